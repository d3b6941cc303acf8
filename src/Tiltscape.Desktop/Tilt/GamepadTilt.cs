/*
 * Reads the left stick of gamepad 0 when Poll runs and keeps the result in Acceleration until the
 * next call. Each axis goes through DeadZoned, and TiltPad.ToReading clamps the pair and turns it
 * into g.
 */
using System.Numerics;
using Raylib_cs;

namespace Tiltscape.Desktop.Tilt;

/// <summary>The first gamepad's left stick is the pad; without a gamepad the tilt rests.</summary>
public sealed class GamepadTilt : IWindowTilt
{
    private const int Pad = 0;
    private const float DeadZone = 0.12f;

    private readonly Action<string> warn;
    private bool missingReported;

    public GamepadTilt(Action<string> warn)
    {
        this.warn = warn;
    }

    public Vector3 Acceleration { get; private set; } = TiltPad.Rest;

    public void Poll()
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            if (!missingReported)
            {
                missingReported = true;
                warn("no gamepad is connected; the tilt rests until one is");
            }
            Acceleration = TiltPad.Rest;
            return;
        }
        // Re-arms the warning, so each later disconnection is reported once rather than on every
        // poll.
        missingReported = false;
        float sx = DeadZoned(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
        // Stick y grows downwards.
        float sy = -DeadZoned(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        Acceleration = TiltPad.ToReading(sx, sy);
    }

    private static float DeadZoned(float v)
    {
        if (!float.IsFinite(v) || MathF.Abs(v) < DeadZone)
        {
            return 0f;
        }
        // Subtracting the dead zone first avoids a jump at its border: 0.12 gives 0, 0.56 gives
        // 0.44 / 0.88 = 0.5, and 1 gives 1.
        return MathF.CopySign((MathF.Abs(v) - DeadZone) / (1f - DeadZone), v);
    }
}
