using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell;

/// <summary>"desktop.pause_when": whether a desktop background rests while nobody can see it ("covered", the default) or draws on ("never").</summary>
public static class RestSettings
{
    public const string PauseWhenKey = WallpaperSettings.PauseWhenKey;
    public const string WhenCovered = WallpaperSettings.PauseWhenCovered;
    public const string Never = WallpaperSettings.PauseNever;

    /// <summary>Whether a covered background rests; any value but "never" means it does.</summary>
    public static bool RestsWhenCovered(IPreferences preferences) =>
        !string.Equals(preferences.GetString(PauseWhenKey, WallpaperSettings.PauseWhen.DefaultText).Trim(), Never, StringComparison.OrdinalIgnoreCase);
}
