namespace Tiltscape.Desktop.Host;

/// <summary>Opens the wallpaper window and runs the session's world in it until closed.</summary>
public static class WindowRunner
{
    /// <summary>Runs the window; returns the process exit status (2 without a display).</summary>
    public static int Run(WallpaperSession session, WindowOptions options)
    {
        _ = session;
        _ = options;
        Console.Error.WriteLine("tiltscape: the window is not built yet");
        return 1;
    }
}
