using System.Numerics;
using Raylib_cs;

namespace Tiltscape.Desktop.Tilt;

/// <summary>
/// The mouse over the window is the tilt: the window's centre is the rest pose, its edges the
/// pad's edges. Outside the window the last reading stays, so that an edge can be held.
/// </summary>
public sealed class MouseTilt : IWindowTilt
{
    public Vector3 Acceleration { get; private set; } = TiltPad.Rest;

    public void Poll()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || !Raylib.IsCursorOnScreen())
        {
            return;
        }
        Vector2 m = Raylib.GetMousePosition();
        Acceleration = FromWindow(m.X, m.Y, w, h);
    }

    /// <summary>The reading for a cursor at (x, y) in a window of w x h pixels (y down).</summary>
    public static Vector3 FromWindow(float x, float y, int width, int height)
    {
        float halfW = MathF.Max(1f, width * 0.5f);
        float halfH = MathF.Max(1f, height * 0.5f);
        return TiltPad.ToReading((x - halfW) / halfW, (halfH - y) / halfH);
    }
}
