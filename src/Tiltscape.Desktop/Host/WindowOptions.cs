namespace Tiltscape.Desktop.Host;

/// <summary>How to open the wallpaper window.</summary>
public sealed record WindowOptions
{
    /// <summary>Initial window size; null picks 540 x 960 or what fits the monitor.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Stop after this many frames of wallpaper time (1/60 s each, whatever is drawn), or this many seconds of it; null runs until closed.</summary>
    public int? Frames { get; init; }

    public float? Seconds { get; init; }

    /// <summary>Open with the settings panel showing.</summary>
    public bool ShowPanel { get; init; }

    /// <summary>X11: become the desktop background.</summary>
    public bool Wallpaper { get; init; }

    /// <summary>A desktop background shows its icon and menu in the desktop's tray.</summary>
    public bool Tray { get; init; } = true;

    /// <summary>The one monitor to cover in desktop-background mode; null covers every monitor.</summary>
    public int? Monitor { get; init; }

    /// <summary>Ends the desktop background's loop (SIGTERM, another instance taking over).</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>Called once the first frame has been presented (the bench times start-up by it).</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>The run's X connection, opened before the window; null lets the window's shell open one.</summary>
    internal Shell.X11.X11Connection? X11 { get; init; }
}

/// <summary>How <c>tiltscape render</c> writes frames.</summary>
public sealed record RenderOptions
{
    public required int Width { get; init; }

    public required int Height { get; init; }

    public required int Frames { get; init; }

    /// <summary>Frames stepped, not drawn, before the first of <see cref="Frames"/>; files are numbered from the start.</summary>
    public int Settle { get; init; }

    /// <summary>Write frames K, 2K, 3K ... (1-based), so 120 frames every 60 give two files.</summary>
    public int Every { get; init; } = 1;

    public required string OutputDirectory { get; init; }

    public float Dt { get; init; } = 1f / 60f;
}
