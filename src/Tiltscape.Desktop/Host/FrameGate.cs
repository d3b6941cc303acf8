using System.Diagnostics;
using Raylib_cs;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Which frames a desktop loop draws and when the next one starts: none while nobody sees the
/// wallpaper (its time held), only a few after a change while paused (the last picture stays),
/// and otherwise at the rate the scene needs, sleeping in between rather than spinning.
/// </summary>
internal sealed class FrameGate
{
    private const int UnseenSleepMilliseconds = 100;

    /// <summary>Frames drawn after a change while paused (an overlay lays itself out over a frame or two).</summary>
    private const int PausedSettleFrames = 3;

    /// <summary>While paused with nothing to draw, keys and events are read this often.</summary>
    private const int PausedPollRate = 20;

    private readonly SceneRate rate = new();
    private int stillFrames;
    private bool wasPaused;
    private bool overlaidBefore;

    public FramePacer Pacer { get; } = new(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    /// <summary>Nobody sees the wallpaper: step nothing, draw nothing, hold its time, let the process sleep.</summary>
    public void Unseen()
    {
        Pacer.Pause();
        Raylib.PollInputEvents();
        Thread.Sleep(UnseenSleepMilliseconds);
    }

    /// <summary>
    /// Whether the picture on screen has to be put there again whatever the scene did: part of it
    /// was exposed, or something is drawn over it now or was in the last frame (whose trace has to go).
    /// </summary>
    public bool MustShow(bool overlaid, bool exposed)
    {
        bool must = exposed || overlaid || overlaidBefore;
        overlaidBefore = overlaid;
        return must;
    }

    /// <summary>Whether this frame is drawn: always while running; paused, only while something over the picture changes and a few frames after.</summary>
    public bool Draws(bool paused, bool changed)
    {
        changed |= paused != wasPaused;
        wasPaused = paused;
        stillFrames = changed ? 0 : stillFrames + 1;
        return !paused || stillFrames < PausedSettleFrames;
    }

    /// <summary>
    /// Sleeps until the next frame: at the scene's rate after a drawn frame (its picture's motion
    /// over the frame, in pixels and colour steps, when known), at the polling rate after one that drew nothing.
    /// </summary>
    public void WaitForNext(bool drew, int target, bool viewMoved, float dt, (float Pixels, float Levels) motion = default)
    {
        int framesPerSecond = drew ? rate.Decide(target, viewMoved, dt, motion.Pixels, motion.Levels) : PausedPollRate;
        double wait = Pacer.UntilNextFrame(framesPerSecond);
        if (wait > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
