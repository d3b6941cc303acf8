namespace Tiltscape.Desktop.Shell.Tray;

/// <summary>
/// What the tray menu needs of a running desktop background. Called on the main thread only,
/// from <see cref="TrayIcon.Drain"/>; the reads are made every frame, so they allocate nothing.
/// </summary>
public interface ITrayHost
{
    /// <summary>The scenes there are, in the catalogue's order.</summary>
    IReadOnlyList<string> Scenes { get; }

    /// <summary>The monitors (X11) or outputs (Wayland) with a picture now.</summary>
    int OutputCount { get; }

    /// <summary>The output's name as its "desktop.scene.NAME" key spells it; empty where unknown.</summary>
    string OutputName(int index);

    /// <summary>The scene the output shows now.</summary>
    string OutputScene(int index);

    bool Paused { get; set; }

    /// <summary>The tilt as it is now becomes the resting pose.</summary>
    void Recentre();
}
