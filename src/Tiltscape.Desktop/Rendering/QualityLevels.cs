namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Limits of what a target can hold, and the supersampling factor of the reference picture.
/// </summary>
internal static class QualityLevels
{
    /// <summary>The widest and tallest target drawn (GL implementations guarantee at least this much on desktops).</summary>
    public const int MaxTargetSide = 8192;

    /// <summary>Samples in the supersampled target at most (about 150 MB of colour and depth).</summary>
    public const long MaxSamples = 20L * 1024 * 1024;

    public static int SupersamplingFactor(int level, int width, int height) => Fit(Math.Clamp(level, 0, 3) + 1, width, height);

    /// <summary>
    /// The factor for a picture shown at a given size: a render resolution already larger than
    /// the size it is shown at gives samples per shown pixel of its own, so only the rest is
    /// drawn extra (a 1080-wide picture in a 540-wide window is 2x2 supersampled already).
    /// </summary>
    public static int SupersamplingFactor(int level, int width, int height, int shownWidth, int shownHeight)
    {
        int wanted = Math.Clamp(level, 0, 3) + 1;
        int already = shownWidth > 0 && shownHeight > 0 ? Math.Max(1, Math.Min(width / shownWidth, height / shownHeight)) : 1;
        return Fit(Math.Max(1, (wanted + already - 1) / already), width, height);
    }

    private static int Fit(int factor, int width, int height)
    {
        while (factor > 1 && ((long)width * factor > MaxTargetSide || (long)height * factor > MaxTargetSide || (long)width * height * factor * factor > MaxSamples))
        {
            factor--;
        }
        return factor;
    }

    /// <summary>
    /// The render resolution kept within <see cref="MaxTargetSide"/> with its aspect, so that an
    /// outlandish resolution request still gives a picture instead of a failed target.
    /// </summary>
    public static (int Width, int Height) Drawable(int width, int height)
    {
        int w = Math.Max(1, width);
        int h = Math.Max(1, height);
        if (w <= MaxTargetSide && h <= MaxTargetSide)
        {
            return (w, h);
        }
        double scale = Math.Min((double)MaxTargetSide / w, (double)MaxTargetSide / h);
        return (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
    }
}
