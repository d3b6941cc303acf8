namespace Tiltscape.Desktop.Host;

/// <summary>
/// How often a scene is drawn: at the full frame rate while the camera moves (a tilt needs every
/// frame to feel attached to the hand), at half of it once the view has rested a moment, since
/// the scenes' own motion (drifting, gliding colours, slow turns) reads just as smooth at that
/// rate on an even grid, at half the cost.
/// </summary>
internal sealed class SceneRate
{
    /// <summary>The view has to rest this long before the rate drops.</summary>
    public const float RestSeconds = 0.5f;

    /// <summary>Calm scenes are never drawn less often than this.</summary>
    public const int MinimumCalmRate = 24;

    private float still;

    /// <summary>The rate for the next frame, given the cap and whether the last frame's view moved.</summary>
    public int Decide(int target, bool viewMoved, float dt)
    {
        still = viewMoved ? 0f : still + Math.Max(0f, dt);
        if (still < RestSeconds)
        {
            return target;
        }
        return Math.Min(target, Math.Max(MinimumCalmRate, target / 2));
    }
}
