namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// Anti-aliasing per quality level: the scene is drawn at a multiple of the render resolution and
/// box-filtered down. Level 0 draws at the resolution itself; each level above adds one to the
/// factor (2x2, 3x3, 4x4 samples per pixel), within what the GPU can hold.
/// </summary>
internal static class QualityLevels
{
    /// <summary>The widest and tallest target drawn (GL implementations guarantee at least this much on desktops).</summary>
    public const int MaxTargetSide = 8192;

    /// <summary>Samples in the supersampled target at most (about 150 MB of colour and depth).</summary>
    public const long MaxSamples = 20L * 1024 * 1024;

    public static int SupersamplingFactor(int level, int width, int height)
    {
        int factor = Math.Clamp(level, 0, 3) + 1;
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
