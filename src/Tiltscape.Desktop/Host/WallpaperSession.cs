using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Everything one run of the wallpaper needs, built from the command line: the world with its
/// preference store, log and tilt. The window and the headless runner both step this world.
/// </summary>
public sealed class WallpaperSession : IDisposable
{
    public WallpaperSession(World world, PreferenceStore preferences, TiltSelection tilt, IDisposable? resources = null)
    {
        World = world;
        Preferences = preferences;
        Tilt = tilt;
        this.resources = resources;
    }

    private readonly IDisposable? resources;

    public World World { get; }

    /// <summary>The store the world reads (the preference file with this run's overrides on top).</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>
    /// The tilt as asked for. Sources that need no window are already in <see cref="World"/>'s
    /// accelerometer; the window installs the mouse, keys or gamepad source itself.
    /// </summary>
    public TiltSelection Tilt { get; }

    /// <summary>Values the running wallpaper has that their keys do not take, when the run checks them.</summary>
    public Settings.SettingsWatch? Settings { get; init; }

    /// <summary>The seed of the world's random numbers, for the other outputs' worlds to share.</summary>
    public long Seed { get; init; }

    /// <summary>Where the preference file lives, when the run has one.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>The process's watch of the user's scenes, which each loop hands its worlds once a frame; null: none.</summary>
    public UserSceneWatch? SceneWatch { get; init; }

    public void Dispose() => resources?.Dispose();
}
