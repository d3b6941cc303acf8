using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tilt;

/// <summary>A tilt source that reads the window's input; the window polls it once per frame, before the world's update.</summary>
public interface IWindowTilt : IAccelerometer
{
    void Poll();
}
