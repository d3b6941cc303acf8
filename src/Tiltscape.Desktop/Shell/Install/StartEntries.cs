using System.Globalization;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>The entries that start the program: the login autostart of the desktop background, and the application menu's settings window.</summary>
public sealed class StartEntries
{
    public const string FileName = "tiltscape.desktop";

    private readonly XdgFolders folders;

    public StartEntries(XdgFolders folders)
    {
        this.folders = folders;
    }

    public string AutostartFile => Path.Combine(folders.Config, "autostart", FileName);

    public string MenuFile => Path.Combine(folders.Data, "applications", FileName);

    public string IconFile => Path.Combine(folders.Data, "icons", "hicolor", "scalable", "apps", AppIcon.Name + ".svg");

    /// <summary>The window class of every window of the program, which docks and task bars match entries by.</summary>
    public const string WindowClass = "tiltscape";

    public static string Autostart(string exec) => string.Create(CultureInfo.InvariantCulture, $"""
        [Desktop Entry]
        Type=Application
        Name=Tiltscape wallpaper
        Comment=The animated 3D desktop background, started at login
        Exec={exec}
        Icon={AppIcon.Name}
        Terminal=false
        NoDisplay=true
        StartupWMClass={WindowClass}
        X-GNOME-Autostart-enabled=true

        """);

    public static string Menu(string exec) => string.Create(CultureInfo.InvariantCulture, $"""
        [Desktop Entry]
        Type=Application
        Name=Tiltscape
        GenericName=Live wallpaper
        Comment=Choose the scene, colours and camera of the Tiltscape live wallpaper
        Exec={exec}
        Icon={AppIcon.Name}
        Terminal=false
        StartupWMClass={WindowClass}
        Categories=Settings;DesktopSettings;
        Keywords=wallpaper;background;live;3D;parallax;

        """);

    /// <summary>An autostart entry as earlier versions wrote it, before entries carried a checksum.</summary>
    public static bool IsEarlierAutostart(string text) =>
        DesktopEntry.Read(text, "Exec") is string exec && text == Autostart(exec).Replace($"StartupWMClass={WindowClass}\n", string.Empty, StringComparison.Ordinal);

    /// <summary>A menu entry as earlier versions wrote it.</summary>
    public static bool IsEarlierMenu(string text) =>
        DesktopEntry.Read(text, "Exec") is string exec && text == Menu(exec).Replace($"StartupWMClass={WindowClass}\n", string.Empty, StringComparison.Ordinal);

    /// <summary>Whether an autostart entry's text leaves it turned on (desktops turn one off with Hidden or their own key).</summary>
    public static bool Enabled(string text) =>
        !string.Equals(DesktopEntry.Read(text, "Hidden"), "true", StringComparison.OrdinalIgnoreCase)
        && !string.Equals(DesktopEntry.Read(text, "X-GNOME-Autostart-enabled"), "false", StringComparison.OrdinalIgnoreCase);
}
