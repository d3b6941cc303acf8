using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell;

/// <summary>The program's own settings for power and motion, under keys the wallpaper never reads.</summary>
public readonly record struct PowerSettings(int BatteryFrameRate, bool SlowWhenCovered, bool ReduceMotion)
{
    public const string BatteryFrameRateKey = WallpaperSettings.BatteryFrameRateKey;
    public const string SlowWhenCoveredKey = WallpaperSettings.SlowWhenCoveredKey;
    public const string ReduceMotionKey = WallpaperSettings.ReduceMotionKey;

    public static PowerSettings Read(IPreferences preferences) => new(
        preferences.GetInt(WallpaperSettings.BatteryFrameRate.Key, WallpaperSettings.BatteryFrameRate.Default),
        preferences.GetBool(WallpaperSettings.SlowWhenCovered.Key, WallpaperSettings.SlowWhenCovered.DefaultBool),
        preferences.GetBool(WallpaperSettings.ReduceMotion.Key, WallpaperSettings.ReduceMotion.DefaultBool));
}

/// <summary>The frame rate in force and why.</summary>
public readonly record struct FrameCap(int FramesPerSecond, string Reason)
{
    /// <summary>
    /// The wallpaper's own target, lowered to the battery rate on battery and, when asked for,
    /// while nobody can see the window. A battery rate below 1 means no lowering.
    /// </summary>
    public static FrameCap Decide(int target, PowerSettings settings, bool onBattery, bool hidden, string hiddenReason = "covered")
    {
        int fps = target > 0 ? target : 60;
        var cap = new FrameCap(fps, "the wallpaper's target");
        int low = settings.BatteryFrameRate;
        if (low < 1 || low >= fps)
        {
            return cap;
        }
        if (onBattery)
        {
            return new FrameCap(low, "on battery");
        }
        if (hidden && settings.SlowWhenCovered)
        {
            return new FrameCap(low, hiddenReason);
        }
        return cap;
    }
}
