namespace Tiltscape.Desktop.Shell;

/// <summary>The wallpaper placed as the desktop background, however the window system does it (X11 window, Wayland layer surface).</summary>
public interface IDesktopBackground : IDisposable
{
    /// <summary>Reads what the window system has said since the last call.</summary>
    void Poll();

    /// <summary>Whether nothing of the background can be seen now (covered, or its monitor is off).</summary>
    bool Unseen { get; }
}
