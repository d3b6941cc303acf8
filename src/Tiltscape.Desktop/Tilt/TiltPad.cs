using System.Numerics;

namespace Tiltscape.Desktop.Tilt;

/// <summary>
/// Turns a pad position (x right, y up, each -1..1, 0 at rest) into an accelerometer reading in g.
/// The rest pose is a phone held as people hold one: tilted back from upright so that gravity
/// has -0.4 g on the vertical axis. The wallpaper's free 3D mode adds 0.4 g to that axis, so the
/// camera stands at its centre there; the same -0.4 lies inside the default centre zone of
/// parallax mode (-0.699..0.201), so that mode is centred too. The pad's edges reach 0.6 g
/// sideways and 0.7 g up or down from rest, past every default tilt limit.
/// </summary>
public static class TiltPad
{
    public const float RestVertical = -0.4f;
    public const float HorizontalReach = 0.6f;
    public const float VerticalReach = 0.7f;

    public static Vector3 Rest => ToReading(0f, 0f);

    public static Vector3 ToReading(float x, float y)
    {
        float px = Clamp(x);
        float py = Clamp(y);
        float ax = px * HorizontalReach;
        float ay = RestVertical + (py * VerticalReach);
        // Gravity keeps a length of 1 g while it can; the rest lies on the screen's normal.
        float az = -MathF.Sqrt(MathF.Max(0f, 1f - (ax * ax) - (ay * ay)));
        return new Vector3(ax, ay, az);
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
