namespace Tiltscape.Desktop.Rendering;

/// <summary>How the scene's edges are smoothed.</summary>
public enum AntiAliasing
{
    /// <summary>Nothing: the scene is drawn straight into the window when nothing else needs a target.</summary>
    None,

    /// <summary>A one-pass edge filter over the finished picture.</summary>
    EdgeFilter,

    /// <summary>
    /// Edges by coverage where they are drawn: outlines and folds of meshes faded out across a
    /// pixel, thin bands at least a pixel wide. No pass over the picture, no target of its own.
    /// </summary>
    Coverage,

    /// <summary>Four samples per pixel (a multisampled target, resolved into the window).</summary>
    Multisample,

    /// <summary>Four samples per pixel, then the edge filter.</summary>
    MultisampleAndFilter,

    /// <summary>
    /// The scene drawn at 2x2 its size in data order and box-filtered down: the costly picture that
    /// the faster paths are held against.
    /// </summary>
    Reference,
}

/// <summary>The anti-aliasing of each quality level, and the render size of a window.</summary>
public static class RenderQuality
{
    /// <summary>The render width that stands for a window's (or monitor's) full width.</summary>
    public const int FullWidth = 1080;

    /// <summary>
    /// Level 0 draws none; 1 (the default) edges by coverage; 2 four samples per pixel; 3 four
    /// samples and the edge filter. On a software rasteriser four samples cost about three times
    /// the whole frame, the filter about one full-size pass, the edges by coverage a few rows of
    /// pixels along the outlines.
    /// </summary>
    public static AntiAliasing For(int level) => Math.Clamp(level, 0, 3) switch
    {
        0 => AntiAliasing.None,
        1 => AntiAliasing.Coverage,
        2 => AntiAliasing.Multisample,
        _ => AntiAliasing.MultisampleAndFilter,
    };

    /// <summary>
    /// The size the scene is drawn at for an output of <paramref name="outputWidth"/> x
    /// <paramref name="outputHeight"/> pixels. A render resolution the wallpaper asked for is a
    /// share of the output (1080 wide is all of it, 720 two thirds, 540 half), with the output's
    /// shape, so the picture is never stretched; without a request the output's own pixels.
    /// <paramref name="clipped"/> tells that the size was more than a target can hold.
    /// </summary>
    public static (int Width, int Height) DrawnSize(int screenWidth, bool requested, int outputWidth, int outputHeight, out bool clipped)
    {
        int w = Math.Max(1, outputWidth);
        int h = Math.Max(1, outputHeight);
        if (requested && screenWidth > 0 && screenWidth < FullWidth)
        {
            double share = screenWidth / (double)FullWidth;
            w = Math.Max(1, (int)Math.Round(w * share));
            h = Math.Max(1, (int)Math.Round(h * share));
        }
        (int dw, int dh) = QualityLevels.Drawable(w, h);
        clipped = dw != w || dh != h;
        return (dw, dh);
    }
}
