namespace Tiltscape.Wallpaper.Settings;

/// <summary>The conversions of the settings stored in tenths (camera limits and camera delay).</summary>
internal static class SettingConversions
{
    /// <summary>
    /// (v + 0.01) / 10: -4 gives -0.399. Worked out exactly and rounded once to single precision,
    /// so the value is the decimal it stands for (single-precision steps make 0 into 0.0009999999).
    /// </summary>
    public static float Tenths(int v) => (float)((v + 0.01d) / 10d);

    /// <summary>v + 0.01 rounded to the nearest integer (halves to even), then divided by 10: exactly v / 10.</summary>
    public static float RoundedTenths(int v) => (float)Math.Round(v + 0.01d) / 10f;
}
