using System.Diagnostics;
using Tiltscape.Desktop.Shell;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// When one view draws and how far its world steps: the world at 60 Hz over the time between
/// frames (none while paused or unseen, its time held), drawn at the rate the scene needs (lower
/// while the camera rests and the picture moves slowly), and, paused, only a few frames after a
/// change so that the last picture stays. A view whose driver sleeps takes its frames on an even
/// grid (<see cref="UntilNextFrame"/>); one the compositor asks for frames draws when due (<see cref="DueIn"/>).
/// </summary>
internal sealed class ViewPacing
{
    /// <summary>While nobody sees the view, the driver looks again this often.</summary>
    public const double UnseenSleepSeconds = 0.1;

    /// <summary>Frames drawn after a change while paused (an overlay lays itself out over a frame or two).</summary>
    private const int PausedSettleFrames = 3;

    /// <summary>While paused with nothing to draw, keys and events are read this often.</summary>
    private const int PausedPollRate = 20;

    /// <summary>Frames put on screen after an overlay came or went: ImGui lays a new window out over two frames.</summary>
    private const int OverlaySettleFrames = 3;

    // A frame may come this much early and still count as due (the compositor's own rhythm).
    private const double EarlySeconds = 0.002;

    private readonly Func<double> clock;
    private readonly SceneRate rate = new();
    private int nextRate = int.MaxValue;
    private bool idle;
    private double lastDraw = double.NaN;
    private int stillFrames;
    private bool wasPaused;
    private bool liveBefore;
    private ShellOverlays overlaysBefore;
    private int overlaySettle;

    public ViewPacing()
        : this(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency)
    {
    }

    /// <param name="clock">Seconds from any fixed origin.</param>
    public ViewPacing(Func<double> clock)
    {
        this.clock = clock;
        Pacer = new FramePacer(clock);
    }

    public FramePacer Pacer { get; }

    /// <summary>The world's 60 Hz steps over the frames of this view.</summary>
    public StepClock Steps { get; } = new();

    /// <summary>A frame starts: the time since the last one.</summary>
    public float BeginFrame() => Pacer.NextDelta(StepClock.StepSeconds);

    /// <summary>The world steps for a frame of <paramref name="dt"/>: none while paused, and none owed afterwards.</summary>
    public int StepsFor(float dt, bool paused) => paused ? Steps.Hold() : Steps.Advance(dt);

    /// <summary>Nobody sees the view: step nothing, draw nothing, hold its time.</summary>
    public void Unseen()
    {
        Pacer.Pause();
        Steps.Hold();
    }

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

    /// <summary>A frame was drawn under a cap of <paramref name="cap"/>; how its view and picture moved over its <paramref name="dt"/> decide the next frame's rate.</summary>
    public void Drawn(int cap, bool viewMoved, float dt, (float Pixels, float Levels) motion)
    {
        nextRate = rate.Decide(cap, viewMoved, dt, motion.Pixels, motion.Levels);
        idle = false;
        lastDraw = clock();
    }

    /// <summary>A frame drew nothing (paused and still): events are read at the polling rate.</summary>
    public void Idle() => idle = true;

    /// <summary>The rate to draw at under a cap of <paramref name="cap"/>, from what the scene needed in the last frame drawn.</summary>
    public int Rate(int cap) => Math.Min(cap, nextRate);

    /// <summary>Seconds until the next frame on an even grid of the rate (the polling rate after a frame that drew nothing).</summary>
    public double UntilNextFrame() => Pacer.UntilNextFrame(idle ? PausedPollRate : nextRate);

    /// <summary>Seconds until the next frame is due at <paramref name="frameRate"/> since the last one drawn; 0 when due now.</summary>
    public double DueIn(int frameRate) =>
        double.IsNaN(lastDraw) ? 0 : Math.Max(0, (1.0 / frameRate) - EarlySeconds - (clock() - lastDraw));
}
