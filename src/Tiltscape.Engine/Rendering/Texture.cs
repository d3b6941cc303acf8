namespace Tiltscape.Engine;

/// <summary>The generated images the sprites use.</summary>
public enum TextureKind
{
    /// <summary>Opaque white.</summary>
    White,

    /// <summary>A disc with a soft rim.</summary>
    SoftDisc,

    /// <summary>A glow falling off smoothly from the centre.</summary>
    Glow,

    /// <summary>A ring with soft edges.</summary>
    Ring,

    /// <summary>A picture read from a file beside the scene.</summary>
    Picture,
}

/// <summary>A square texture generated from a kind and a few numbers, or a picture read from a file.</summary>
public sealed class Texture
{
    private byte[]? pixels;

    public Texture(string name, TextureKind kind, int size = 128, float softness = 0.3f, float thickness = 0.15f)
    {
        Name = name;
        Kind = kind;
        Size = Math.Clamp(size, 1, 2048);
        Softness = Math.Clamp(softness, 0.001f, 1f);
        Thickness = Math.Clamp(thickness, 0.001f, 1f);
        Width = Size;
        Height = Size;
    }

    /// <summary>A picture texture; <paramref name="file"/> is the picture's file name beside the scene.</summary>
    public Texture(string name, string file, Picture picture)
    {
        Name = name;
        Kind = TextureKind.Picture;
        File = file;
        Width = picture.Width;
        Height = picture.Height;
        Size = Math.Max(Width, Height);
        Softness = 0.3f;
        Thickness = 0.15f;
        pixels = picture.Pixels;
    }

    /// <summary>
    /// The first and last rows (from the top) with any pixel that is not fully transparent; (0, -1)
    /// when none is. A picture layer leaves out what lies beyond them.
    /// </summary>
    public (int Top, int Bottom) ShownRows => shownRows ??= FindShownRows();

    private (int Top, int Bottom)? shownRows;

    private (int Top, int Bottom) FindShownRows()
    {
        byte[] data = Pixels;
        int top = -1;
        int bottom = -1;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                if (data[row + (x * 4) + 3] != 0)
                {
                    top = top < 0 ? y : top;
                    bottom = y;
                    break;
                }
            }
        }
        return top < 0 ? (0, -1) : (top, bottom);
    }

    /// <summary>The picture's file name; null for a generated texture.</summary>
    public string? File { get; }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    public TextureKind Kind { get; }

    /// <summary>The side of a generated square; the longer side of a picture.</summary>
    public int Size { get; }

    /// <summary>Fraction of the radius over which the edge fades.</summary>
    public float Softness { get; }

    /// <summary>Ring width as a fraction of the radius.</summary>
    public float Thickness { get; }

    /// <summary>RGBA bytes, row by row from the top; white with the shape in alpha.</summary>
    public byte[] Pixels => pixels ??= Generate();

    private byte[] Generate()
    {
        byte[] data = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = ((x + 0.5f) / Size * 2f) - 1f;
                float dy = ((y + 0.5f) / Size * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float alpha = Kind switch
                {
                    TextureKind.White => 1f,
                    TextureKind.SoftDisc => SmoothStep(1f, 1f - Softness, r),
                    TextureKind.Glow => MathF.Pow(MathUtil.Clamp01(1f - r), 1f + (4f * Softness)),
                    TextureKind.Ring => SmoothStep(Thickness, Thickness * (1f - Softness), MathF.Abs(r - (1f - Thickness))),
                    _ => 1f,
                };
                int i = ((y * Size) + x) * 4;
                data[i] = 255;
                data[i + 1] = 255;
                data[i + 2] = 255;
                data[i + 3] = (byte)MathF.Round(MathUtil.Clamp01(alpha) * 255f);
            }
        }
        return data;
    }

    /// <summary>0 at edge0, 1 at edge1, smooth between (either order).</summary>
    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - (2f * t));
    }

    public override string ToString() => Name;
}
