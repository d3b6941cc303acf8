namespace Tiltscape.Desktop.Host;

/// <summary>
/// Views that go on screen together, in one swap: a window, the monitor areas of the spanning X11
/// window, one Wayland output, a capture, or a headless view with no screen at all. The frame
/// driver runs each group when it is due.
/// </summary>
internal interface ISwapGroup : IDisposable
{
    /// <summary>The view whose wallpaper time the run's limits, the dump and the scene rotation go by; null while it has none.</summary>
    OutputView? Lead { get; }

    /// <summary>Whether the group holds its worlds still (paused by hand): the scene rotation waits too.</summary>
    bool Paused { get; }

    /// <summary>Runs a frame when one is due; <paramref name="now"/> in seconds of a steady clock.</summary>
    FrameTick Tick(double now);

    /// <summary>The lines the group leaves at the end of the run (frames drawn, memory).</summary>
    void Report();
}

/// <summary>What a group's frame came to: whether the run ends, and the seconds until the group wants the next (infinity: only an event brings it).</summary>
internal readonly record struct FrameTick(double NextIn, bool End = false, int Status = 0)
{
    public static FrameTick Ended(int status = 0) => new(0, End: true, status);
}

/// <summary>The window system's news for the frame driver: it waits on them between frames.</summary>
internal interface IFrameEvents
{
    /// <summary>Waits up to <paramref name="seconds"/> for news and reads it; false once the window system is gone.</summary>
    bool Wait(double seconds);

    /// <summary>Brings the driver's groups in line with the outputs now (one plugged in, one gone).</summary>
    void Follow(FrameDriver driver);
}
