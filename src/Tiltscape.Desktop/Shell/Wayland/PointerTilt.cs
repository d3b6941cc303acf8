using System.Numerics;
using Tiltscape.Desktop.Tilt;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Wayland;

/// <summary>
/// The pointer over one output's background is the tilt, the way the mouse over a window is; a
/// compositor tells nothing of a pointer over other windows, so the scene rests then.
/// </summary>
public sealed class PointerTilt : IAccelerometer
{
    public Vector3 Acceleration { get; private set; } = TiltPad.Rest;

    /// <summary>The reading while the pointer is elsewhere.</summary>
    public Vector3 Resting { get; set; } = TiltPad.Rest;

    /// <summary>Takes the pointer's place (logical units on a background of <paramref name="width"/> x <paramref name="height"/>), or its absence.</summary>
    public void Update(bool over, double x, double y, int width, int height) =>
        Acceleration = over && width > 0 && height > 0 ? MouseTilt.FromWindow((float)x, (float)y, width, height) : Resting;
}
