using System.Numerics;
using System.Text;
using Raylib_cs;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The immediate-mode overlay: text labels placed in rectangles of the render resolution, mapped
/// onto the rectangle the picture is shown in, so they sit where the wallpaper put them at any
/// window size. Drawn with a system TrueType font where there is one, else raylib's own.
/// </summary>
public sealed class TextOverlay : IOverlay, IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;
    private const int MaxCachedSizes = 12;
    private const int DefaultFontSize = 14;

    // Printable ASCII and Latin-1: enough for numbers, names and labels.
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];

    private readonly string? fontPath;
    private readonly Dictionary<int, Font> fonts = [];
    private byte[] utf8 = new byte[256];
    private bool fontFailed;
    private float offsetX;
    private float offsetY;
    private float scale = 1f;

    public TextOverlay(string? fontPath)
    {
        this.fontPath = fontPath;
    }

    /// <summary>A TrueType font of the system, or null.</summary>
    public static string? FindSystemFont() => SystemFont.Find();

    /// <summary>Whether labels are drawn with a TrueType font (false: raylib's built-in font).</summary>
    public bool UsesSystemFont => fontPath is not null && !fontFailed;

    /// <summary>Maps the render resolution onto <paramref name="area"/> for the labels that follow.</summary>
    public void Begin(PixelRect area, int renderWidth, int renderHeight)
    {
        scale = renderWidth > 0 ? (float)area.Width / renderWidth : 1f;
        if (renderHeight > 0 && area.Height > 0)
        {
            scale = MathF.Min(scale, (float)area.Height / renderHeight);
        }
        offsetX = area.X;
        offsetY = area.Y;
    }

    public unsafe void Label(RectInt rect, ReadOnlySpan<char> text, TextStyle style)
    {
        if (text.IsEmpty)
        {
            return;
        }
        int size = Math.Clamp((int)MathF.Round((style.FontSize > 0 ? style.FontSize : DefaultFontSize) * scale), MinSize, MaxSize);
        (Font font, bool builtIn) = FontFor(size);
        float spacing = builtIn ? size / 10f : 0f;
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        fixed (byte* p = utf8)
        {
            Vector2 measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            float x = offsetX + (rect.X * scale);
            float y = offsetY + (rect.Y * scale);
            float w = rect.Width * scale;
            float h = rect.Height * scale;
            float px = Column(style.Alignment) switch
            {
                0 => x,
                1 => x + ((w - measured.X) * 0.5f),
                _ => x + w - measured.X,
            };
            float py = Row(style.Alignment) switch
            {
                0 => y,
                1 => y + ((h - measured.Y) * 0.5f),
                _ => y + h - measured.Y,
            };
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(px), MathF.Round(py)), size, spacing, SceneRenderer.ToRaylib(style.TextColor));
        }
    }

    public void Dispose()
    {
        foreach (Font f in fonts.Values)
        {
            Raylib.UnloadFont(f);
        }
        fonts.Clear();
    }

    private static int Column(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => 0,
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 1,
        _ => 2,
    };

    private static int Row(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => 0,
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => 1,
        _ => 2,
    };

    private unsafe (Font Font, bool BuiltIn) FontFor(int size)
    {
        if (fontPath is null || fontFailed)
        {
            return (Raylib.GetFontDefault(), true);
        }
        if (fonts.TryGetValue(size, out Font cached))
        {
            return (cached, false);
        }
        if (fonts.Count >= MaxCachedSizes)
        {
            // A window dragged through many sizes: start the cache afresh rather than grow it.
            Dispose();
        }
        Font font;
        byte[] path = Encoding.UTF8.GetBytes(fontPath + "\0");
        fixed (byte* p = path)
        fixed (int* cp = Codepoints)
        {
            font = Raylib.LoadFontEx((sbyte*)p, size, cp, Codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            fontFailed = true;
            return (Raylib.GetFontDefault(), true);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[size] = font;
        return (font, false);
    }
}
