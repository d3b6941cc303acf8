using System.Numerics;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.X11;

/// <summary>
/// The tilt of one monitor's background from the pointer's place on the desktop: the monitor's
/// middle is the resting pose, its edges the pad's edges. A pointer on another monitor holds the
/// edge it left by, so that each scene leans towards the pointer.
/// </summary>
public sealed class PointerTilt : IAccelerometer
{
    public Vector3 Acceleration { get; private set; } = TiltPad.Rest;

    public MonitorArea Area { get; set; }

    /// <summary>The pointer at (x, y) in desktop pixels.</summary>
    public void Update(int x, int y)
    {
        if (Area.Width <= 0 || Area.Height <= 0)
        {
            return;
        }
        float localX = Math.Clamp(x - Area.X, 0, Area.Width - 1);
        float localY = Math.Clamp(y - Area.Y, 0, Area.Height - 1);
        Acceleration = MouseTilt.FromWindow(localX, localY, Area.Width, Area.Height);
    }
}
