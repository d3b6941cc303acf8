/*
 * Lists the X11 monitors with the scene each would show and the preference key that decides it.
 * The action reads the preference file, the monitors and the scene catalogue once, then has Line
 * format one row per monitor. An unreadable preference file costs only a warning, while a missing
 * display ends the command. Warnings go to standard error, so standard output holds nothing but
 * the rows.
 */
using System.CommandLine;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Shell.Monitors;
using Tiltscape.Desktop.Shell.X11;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape monitors</c>: the X11 monitors with their names, places and the scene each shows.</summary>
public sealed class MonitorsCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    public MonitorsCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("monitors", "List the monitors of the X11 display (RandR; under Wayland, the ones XWayland shows), one line each: number for --monitor, name, size and place, the scene it shows and the key that picks it (desktop.scene.NAME, else scenes_selection)");
        command.Options.Add(shared.Prefs);
        command.SetAction(parse =>
        {
            string path = PreferenceLocation.Resolve(parse.GetValue(shared.Prefs), context.Environment);
            PreferenceFileRead read = PreferenceFile.Read(path);
            // Not fatal, because names and places are still useful; the store below then starts
            // without values and the rows fall back to the default scene.
            if (read.State == PreferenceFileState.Invalid)
            {
                context.Error.WriteLine($"tiltscape: the preference file could not be read ({read.Error}); the scenes shown are not known");
            }
            IReadOnlyList<MonitorArea>? monitors = MonitorNames.Read();
            if (monitors is null)
            {
                context.Error.WriteLine("tiltscape: monitors: no X11 display (DISPLAY is not set or cannot be opened)");
                // A missing display is status 2 by the command line's convention, not the general
                // failure 1.
                return 2;
            }
            // A warning only: the list is still printed and the status stays 0.
            if (!string.IsNullOrWhiteSpace(context.Environment("WAYLAND_DISPLAY")))
            {
                context.Error.WriteLine("tiltscape: a Wayland session: these are the monitors XWayland shows; the background names each output by the compositor's name (wl_output), usually the same");
            }
            SceneCatalogue catalogue = Shell.Install.SceneFiles.Catalogue(context.ScenesDirectory, Shell.Install.UserScenes.Folder(context.Environment));
            var store = new PreferenceStore(read.State == PreferenceFileState.Invalid ? null : read.Values);
            // The index in this list, not in the one read from the display, is the number printed
            // for --monitor.
            IReadOnlyList<MonitorArea> shown = MonitorChoice.Choose(monitors, null);
            for (int i = 0; i < shown.Count; i++)
            {
                context.Output.WriteLine(Line(i, shown[i], store, catalogue));
            }
            return CommandLine.Success;
        });
        return command;
    }

    /// <summary>"0  DP-1  1920x1080+0+0  Scene 3  (scenes_selection)".</summary>
    public static string Line(int number, MonitorArea monitor, PreferenceStore store, SceneCatalogue catalogue)
    {
        // The view reads the store as this one monitor sees it, so asking for the general scene
        // key can give the monitor's own scene.
        using var view = new OutputPreferences(store, monitor.Name);
        string own = view.OutputSceneKey!;
        string scene = view.GetString(WallpaperSettings.SceneKey, WallpaperSettings.DefaultScene);
        // The source is looked up in the plain store, where the two keys can be told apart. For
        // DP-1, desktop.scene.DP-1 is named if it is set, else scenes_selection, else "default".
        string from = store.TryGetRaw(own, out _) ? own : store.TryGetRaw(WallpaperSettings.SceneKey, out _) ? WallpaperSettings.SceneKey : "default";
        if (!catalogue.Contains(scene))
        {
            // The wallpaper keeps the scene it showed; at start, that is the default.
            from = $"\"{scene}\" is no scene; {from}";
            // Replaced only after the message has taken the unknown name: a stored "Foo" prints
            // the default scene with ("Foo" is no scene; scenes_selection).
            scene = WallpaperSettings.DefaultScene;
        }
        return $"{number}  {monitor.Name}  {monitor.Width}x{monitor.Height}+{monitor.X}+{monitor.Y}  {scene}  ({from})";
    }
}
