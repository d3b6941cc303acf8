using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// The wallpaper's time in a desktop loop: the world steps at 60 Hz whatever the drawing rate.
/// A frame runs as many steps as the time since the last one holds, rounded to the nearest step
/// with the rest carried, so that a frame a little early or late (sleep is coarse) neither drops
/// nor doubles one. The scenes ease by a fixed amount per step, so a picture drawn at 15 frames
/// a second shows what the 60 Hz run shows at that moment; only drawing slows.
/// </summary>
internal sealed class StepClock
{
    public const int StepsPerSecond = 60;

    public const float StepSeconds = 1f / StepsPerSecond;

    /// <summary>The most steps one frame catches up; beyond that (a stall) the time is dropped, not raced through.</summary>
    public const int MaxStepsPerFrame = (int)(FramePacer.MaxDelta * StepsPerSecond);

    // In steps; within half a step of zero after each frame.
    private double carry;

    /// <summary>The steps this frame runs for the <paramref name="frameSeconds"/> since the last one.</summary>
    public int Advance(float frameSeconds)
    {
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds))
        {
            return 0;
        }
        carry += frameSeconds * (double)StepsPerSecond;
        int steps = (int)Math.Floor(carry + 0.5);
        if (steps > MaxStepsPerFrame)
        {
            carry = 0;
            return MaxStepsPerFrame;
        }
        carry -= steps;
        return steps;
    }

    /// <summary>Paused or unseen: the world's time stands still, and nothing of it is owed afterwards.</summary>
    public int Hold()
    {
        carry = 0;
        return 0;
    }

    /// <summary>The steps of a frame that still fit under a limit of <paramref name="limit"/> world frames in all (--frames).</summary>
    public static int Within(int steps, World world, int? limit) =>
        limit is int n ? (int)Math.Clamp(n - world.Time.FrameCount, 0, steps) : steps;

    /// <summary>
    /// Runs <paramref name="steps"/> steps of the world. Each but the last ends its frame at once, so
    /// a scene load it asks for takes effect before the next; the last is ended by the caller with
    /// <see cref="World.EndFrame"/> after the picture is drawn, so the picture is of the stepped scene.
    /// </summary>
    public static void Run(World world, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            if (i > 0)
            {
                world.EndFrame();
            }
            world.Update(StepSeconds);
        }
    }
}
