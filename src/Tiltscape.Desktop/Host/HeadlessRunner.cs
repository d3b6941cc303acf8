using System.Diagnostics;

namespace Tiltscape.Desktop.Host;

/// <summary>How a headless run steps the world.</summary>
public sealed record HeadlessOptions
{
    /// <summary>The fixed frame time in seconds.</summary>
    public float Dt { get; init; } = 1f / 60f;

    /// <summary>Stop after this many frames; with <see cref="Seconds"/> too, whichever comes first.</summary>
    public int? Frames { get; init; }

    /// <summary>Stop once this much wallpaper time has passed.</summary>
    public float? Seconds { get; init; }

    /// <summary>Pace frames at the target frame rate, as a window would.</summary>
    public bool Realtime { get; init; }
}

/// <summary>Steps a session's world without a window: a fixed time step, as fast as it goes or paced.</summary>
public static class HeadlessRunner
{
    private const int FallbackFrameRate = 60;

    /// <summary>Runs until the frame or time limit, or until <paramref name="stop"/> is cancelled; returns the frames run.</summary>
    public static long Run(WallpaperSession session, HeadlessOptions options, CancellationToken stop = default)
    {
        var world = session.World;
        long frames = 0;
        long? frameLimit = options.Frames;
        if (options.Seconds is float seconds)
        {
            // Counted in frames, so that float sums of the step do not add or drop one.
            long bySeconds = (long)Math.Ceiling((seconds / (double)options.Dt) - 1e-6);
            frameLimit = frameLimit is long f ? Math.Min(f, bySeconds) : bySeconds;
        }
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!stop.IsCancellationRequested && (frameLimit is not long limit || frames < limit))
        {
            world.Step(options.Dt);
            frames++;
            if (options.Realtime)
            {
                int rate = world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : FallbackFrameRate;
                next += 1.0 / rate;
                double now = clock.Elapsed.TotalSeconds;
                if (next > now)
                {
                    stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(next - now));
                }
                else if (now - next > 0.25)
                {
                    // Far behind (a stall): start pacing afresh rather than rush to catch up.
                    next = now;
                }
            }
        }
        return frames;
    }
}
