using System.Diagnostics;

namespace Tiltscape.Desktop.Host;

/// <summary>A view with no surface (<c>run --headless</c>): its world steps a fixed time step, as fast as it goes or paced at the target frame rate.</summary>
internal sealed class HeadlessFrames : ISwapGroup
{
    private const int FallbackFrameRate = 60;

    private readonly OutputView view;
    private readonly HeadlessOptions options;
    private readonly long? frameLimit;
    private readonly Stopwatch clock = new();
    private double next;

    public HeadlessFrames(OutputView view, HeadlessOptions options)
    {
        this.view = view;
        this.options = options;
        frameLimit = options.Frames;
        if (options.Seconds is float seconds)
        {
            // Counted in frames, so that float sums of the step do not add or drop one.
            long bySeconds = (long)Math.Ceiling((seconds / (double)options.Dt) - 1e-6);
            frameLimit = frameLimit is long f ? Math.Min(f, bySeconds) : bySeconds;
        }
    }

    public OutputView? Lead => view;

    public bool Paused => false;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    public FrameTick Tick(double now)
    {
        if (frameLimit is long limit && Frames >= limit)
        {
            return FrameTick.Ended();
        }
        clock.Start();
        view.World.Step(options.Dt);
        Frames++;
        if (!options.Realtime)
        {
            return new FrameTick(0);
        }
        int rate = view.World.Application.TargetFrameRate > 0 ? view.World.Application.TargetFrameRate : FallbackFrameRate;
        next += 1.0 / rate;
        double at = clock.Elapsed.TotalSeconds;
        if (next > at)
        {
            return new FrameTick(next - at);
        }
        if (at - next > 0.25)
        {
            // Far behind (a stall): start pacing afresh rather than rush to catch up.
            next = at;
        }
        return new FrameTick(0);
    }

    public void Report()
    {
    }

    // The view is the caller's.
    public void Dispose()
    {
    }
}
