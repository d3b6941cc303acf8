using System.Numerics;
using Raylib_cs;

namespace Tiltscape.Desktop.Tilt;

/// <summary>
/// The arrow keys tilt: a held key moves the pad towards its edge, released keys let it come back
/// to rest, at a speed that crosses the pad in about half a second.
/// </summary>
public sealed class KeysTilt : IWindowTilt
{
    private const float Speed = 4f;

    private float x;
    private float y;

    public Vector3 Acceleration { get; private set; } = TiltPad.Rest;

    public void Poll()
    {
        float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        float targetX = Axis(KeyboardKey.Right, KeyboardKey.Left);
        float targetY = Axis(KeyboardKey.Up, KeyboardKey.Down);
        x = Step(x, targetX, Speed * dt);
        y = Step(y, targetY, Speed * dt);
        Acceleration = TiltPad.ToReading(x, y);
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);

    private static float Step(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.CopySign(maxDelta, to - from);
}
