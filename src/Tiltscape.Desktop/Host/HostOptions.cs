using System.Text.Json;

namespace Tiltscape.Desktop.Host;

/// <summary>What the process host is opened with, as the command line gave it.</summary>
public sealed record HostOptions
{
    public const string SelectedSceneKey = Tiltscape.Wallpaper.Settings.WallpaperSettings.SceneKey;
    public const string DefaultScene = Tiltscape.Wallpaper.Settings.WallpaperSettings.DefaultScene;

    /// <summary>The preference file.</summary>
    public required string PreferencesPath { get; init; }

    /// <summary>Values for this run only, over the file's (--pref, --scene), in the order given.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Overrides { get; init; } = [];

    public TiltSelection Tilt { get; init; } = new(TiltKind.Mouse);

    /// <summary>The random seed; null picks one from the clock.</summary>
    public long? Seed { get; init; }

    /// <summary>The debug log's file; null writes it to <see cref="Output"/>.</summary>
    public string? LogFile { get; init; }

    /// <summary>The log file was chosen by the program, not given with --log.</summary>
    public bool LogFileIsDefault { get; init; }

    /// <summary>How messages name the log file: as the user gave it, or as the program chose it.</summary>
    public string LogFileLabel => LogFileIsDefault ? $"the log file {LogFile}" : $"--log {LogFile}";

    /// <summary>Follow changes of the preference file while the process runs.</summary>
    public bool WatchPreferences { get; init; } = true;

    private string? scenesDirectory;

    /// <summary>The scene folder; the program's own is found (and unpacked) only when first asked for.</summary>
    public string ScenesDirectory
    {
        get => scenesDirectory ??= Shell.Install.ProgramData.ScenesDirectory;
        init => scenesDirectory = value;
    }

    /// <summary>The folder of the user's own scenes; null: only the built-in ones.</summary>
    public string? UserScenesDirectory { get; init; }

    /// <summary>The process's watch of the user's scenes (owned by whoever made it); null: no reloads.</summary>
    public UserSceneWatch? SceneWatch { get; init; }

    /// <summary>Standard output: the debug log unless <see cref="LogFile"/> is given.</summary>
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>How messages name <see cref="Output"/> when the log goes there.</summary>
    public string OutputLabel { get; init; } = "standard output";

    /// <summary>Standard error: the engine's diagnostics and preference warnings.</summary>
    public TextWriter Error { get; init; } = Console.Error;
}
