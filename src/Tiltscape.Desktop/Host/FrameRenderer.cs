namespace Tiltscape.Desktop.Host;

/// <summary>Renders frames of the session's world in a hidden window and writes them as PNG files.</summary>
public static class FrameRenderer
{
    /// <summary>Writes the frames; returns the process exit status (2 without a display).</summary>
    public static int Render(WallpaperSession session, RenderOptions options)
    {
        _ = session;
        _ = options;
        Console.Error.WriteLine("tiltscape: rendering is not built yet");
        return 1;
    }
}
