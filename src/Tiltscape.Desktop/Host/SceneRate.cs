namespace Tiltscape.Desktop.Host;

/// <summary>
/// How often a scene is drawn: at the full frame rate while the camera moves (a tilt needs every
/// frame to feel attached to the hand), at half of it once the view has rested a moment, since
/// the scenes' own motion (drifting, gliding colours, slow turns) reads just as smooth at that
/// rate on an even grid, at half the cost; and at a third or a quarter of it where the picture's
/// measured motion is slow enough that each drawn frame still moves it by a fraction of a pixel.
/// </summary>
internal sealed class SceneRate
{
    /// <summary>The view has to rest this long before the rate drops.</summary>
    public const float RestSeconds = 0.5f;

    /// <summary>Calm scenes whose motion is not measured are never drawn less often than this.</summary>
    public const int MinimumCalmRate = 24;

    /// <summary>Slow scenes are never drawn less often than this: a tilt is then seen within one such frame.</summary>
    public const int SlowestRate = 15;

    /// <summary>The most a drawn frame may move any part of the picture, in pixels, at a lowered rate.</summary>
    public const float StepPixels = 0.5f;

    /// <summary>The most a drawn frame may change a colour, in steps of 1/255, at a lowered rate.</summary>
    public const float StepLevels = 2f;

    private float still;

    /// <summary>
    /// The rate for the next frame, given the cap, whether the last frame's view moved, and how
    /// far its picture moved (<paramref name="pixels"/>) and changed colour (<paramref name="levels"/>)
    /// over the frame's <paramref name="dt"/>; infinite where that is not known.
    /// </summary>
    public int Decide(int target, bool viewMoved, float dt, float pixels = float.PositiveInfinity, float levels = float.PositiveInfinity)
    {
        still = viewMoved ? 0f : still + Math.Max(0f, dt);
        if (still < RestSeconds)
        {
            return target;
        }
        int calm = Math.Min(target, Math.Max(MinimumCalmRate, target / 2));
        if (!(dt > 0f) || !float.IsFinite(pixels) || !float.IsFinite(levels))
        {
            return calm;
        }
        // Frames a second the motion needs; the rate stays a whole share of the cap, on its grid.
        float needed = MathF.Max(pixels / StepPixels, levels / StepLevels) / dt;
        int rate = calm;
        for (int share = 3; share <= 4; share++)
        {
            int slower = target / share;
            if (slower >= SlowestRate && slower >= needed && target % share == 0)
            {
                rate = slower;
            }
        }
        return rate;
    }
}
