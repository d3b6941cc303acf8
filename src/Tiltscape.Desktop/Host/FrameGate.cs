using System.Diagnostics;
using Raylib_cs;
using Tiltscape.Desktop.Shell;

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

    /// <summary>Frames put on screen after an overlay came or went: ImGui lays a new window out over two frames.</summary>
    private const int OverlaySettleFrames = 3;

    private readonly SceneRate rate = new();
    private readonly Action<double> sleep;
    private int stillFrames;
    private bool wasPaused;
    private bool liveBefore;
    private ShellOverlays overlaysBefore;
    private int overlaySettle;

    public FrameGate()
        : this(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, static seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds)))
    {
    }

    /// <param name="clock">Seconds from any fixed origin.</param>
    /// <param name="sleep">Waits this many seconds.</param>
    internal FrameGate(Func<double> clock, Action<double> sleep)
    {
        Pacer = new FramePacer(clock);
        this.sleep = sleep;
    }

    public FramePacer Pacer { get; }

    /// <summary>The world's 60 Hz steps over the frames of this loop.</summary>
    public StepClock Steps { get; } = new();

    /// <summary>Nobody sees the wallpaper: step nothing, draw nothing, hold its time, let the process sleep.</summary>
    public void Unseen()
    {
        Pacer.Pause();
        Steps.Hold();
        Raylib.PollInputEvents();
        sleep(UnseenSleepMilliseconds / 1000.0);
    }

    /// <summary>The world steps for a frame of <paramref name="dt"/>: none while paused, and none owed afterwards.</summary>
    public int StepsFor(float dt, bool paused) => paused ? Steps.Hold() : Steps.Advance(dt);

    /// <summary>
    /// Whether the picture on screen has to be put there again whatever the scene did: part of it
    /// was exposed; an overlay whose content changes by itself (<paramref name="live"/>) is on show
    /// or was in the last frame (whose trace has to go); or an overlay came or went a moment ago,
    /// so that it shows at once, even over a paused picture, and its going leaves nothing behind.
    /// </summary>
    public bool MustShow(ShellOverlays overlays, bool live, bool exposed)
    {
        if (!overlays.Equals(overlaysBefore))
        {
            overlaysBefore = overlays;
            overlaySettle = OverlaySettleFrames;
        }
        bool must = exposed || live || liveBefore || overlaySettle > 0;
        overlaySettle = Math.Max(0, overlaySettle - 1);
        liveBefore = live;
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
            sleep(wait);
        }
    }
}
