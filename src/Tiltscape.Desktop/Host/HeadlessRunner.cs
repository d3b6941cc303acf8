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

/// <summary>Steps a view's world without a surface, through the frame driver.</summary>
public static class HeadlessRunner
{
    /// <summary>Runs until the frame or time limit, or until <paramref name="stop"/> is cancelled; returns the frames run.</summary>
    public static long Run(OutputView view, HeadlessOptions options, CancellationToken stop = default)
    {
        var frames = new HeadlessFrames(view, options);
        using var driver = new FrameDriver(null);
        driver.Add(frames);
        driver.Run(stop);
        return frames.Frames;
    }
}
