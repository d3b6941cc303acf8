using System.Diagnostics;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// The one frame loop: runs every group of views when it is due, each at its own rate (the world
/// at 60 Hz, drawing slowed by rest, cover, battery and the scene's rate, see <see cref="ViewPacing"/>),
/// polls the host's per-frame services first, moves the scene rotation on, and sleeps until the
/// soonest group is due or the window system has news.
/// </summary>
internal sealed class FrameDriver : IDisposable
{
    /// <summary>The longest wait with nothing due: outputs plugged in and stop requests are seen this often.</summary>
    public const double IdleSeconds = 0.1;

    private readonly ProcessHost? host;
    private readonly IFrameEvents events;
    private readonly List<ISwapGroup> groups = [];

    public FrameDriver(ProcessHost? host, IFrameEvents? events = null)
    {
        this.host = host;
        this.events = events ?? new SleepEvents();
    }

    public IReadOnlyList<ISwapGroup> Groups => groups;

    /// <summary>Stop once the lead view's world has run this many frames, or this many seconds of wallpaper time.</summary>
    public int? Frames { get; init; }

    public float? Seconds { get; init; }

    /// <summary>Ends when the window system goes, with this status and line.</summary>
    public Action? Lost { get; init; }

    /// <summary>The lead of the first group that has one: its time paces the scene rotation.</summary>
    public OutputView? Lead
    {
        get
        {
            foreach (ISwapGroup g in groups)
            {
                if (g.Lead is { } lead)
                {
                    return lead;
                }
            }
            return null;
        }
    }

    public void Add(ISwapGroup group) => groups.Add(group);

    /// <summary>Lets a group go (its output went away); the others go on as they were.</summary>
    public void Remove(ISwapGroup group)
    {
        if (groups.Remove(group))
        {
            group.Dispose();
        }
    }

    /// <summary>Runs until a group ends the run, a limit is reached, the window system goes or <paramref name="stop"/> is cancelled; the exit status.</summary>
    public int Run(CancellationToken stop)
    {
        double wait = 0;
        while (!stop.IsCancellationRequested)
        {
            if (!events.Wait(wait))
            {
                Lost?.Invoke();
                return 1;
            }
            events.Follow(this);
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            host?.BeforeFrame(now);
            if (host is { StopRequested: true })
            {
                break;
            }
            if (Lead is { } lead && !AnyPaused())
            {
                host?.Rotation?.Update(lead.World.Time.TimeAsDouble, lead.World.Preferences, lead.World.ActiveSceneName);
            }
            double soonest = IdleSeconds;
            foreach (ISwapGroup group in groups)
            {
                FrameTick tick = group.Tick(now);
                if (tick.End)
                {
                    return tick.Status;
                }
                soonest = Math.Min(soonest, tick.NextIn);
            }
            if (Finished())
            {
                break;
            }
            wait = soonest;
        }
        return 0;
    }

    /// <summary>Every group says what it drew.</summary>
    public void Report()
    {
        foreach (ISwapGroup group in groups)
        {
            group.Report();
        }
    }

    public void Dispose()
    {
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            groups[i].Dispose();
        }
        groups.Clear();
    }

    private bool AnyPaused()
    {
        foreach (ISwapGroup g in groups)
        {
            if (g.Paused)
            {
                return true;
            }
        }
        return false;
    }

    private bool Finished()
    {
        foreach (ISwapGroup g in groups)
        {
            if (g.Lead is { } lead && ((Frames is int n && lead.World.Time.FrameCount >= n) || (Seconds is float s && lead.World.Time.Time >= s)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A window system whose news the groups read themselves: waiting is sleeping.</summary>
    private sealed class SleepEvents : IFrameEvents
    {
        public bool Wait(double seconds)
        {
            // Sleep is coarse: a wait this short is better spent drawing.
            if (seconds > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
            }
            return true;
        }

        public void Follow(FrameDriver driver)
        {
        }
    }
}
