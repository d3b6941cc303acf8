using System.Numerics;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>An RGBA frame read back from the GPU, rows from the top, with the measures the tests use.</summary>
internal sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>What the picture was taken of (a frame number), for messages.</summary>
    public int Tag { get; init; }

    /// <summary>Pixels whose colour passes the test.</summary>
    public int Count(Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            n += test((Rgba[i], Rgba[i + 1], Rgba[i + 2])) ? 1 : 0;
        }
        return n;
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public (int R, int G, int B) At(Vector2 p) => this[Math.Clamp((int)p.X, 0, Width - 1), Math.Clamp((int)p.Y, 0, Height - 1)];

    /// <summary>Colour as 0..255 channels, rounded the way the GPU stores them.</summary>
    public static (int R, int G, int B) Bytes(float r, float g, float b) =>
        ((int)MathF.Round(Math.Clamp(r, 0f, 1f) * 255f), (int)MathF.Round(Math.Clamp(g, 0f, 1f) * 255f), (int)MathF.Round(Math.Clamp(b, 0f, 1f) * 255f));

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Rows holding at least one pixel within <paramref name="tolerance"/> of <paramref name="colour"/>: (first, last), or null.</summary>
    public (int Top, int Bottom)? RowsOf((int R, int G, int B) colour, int tolerance = 6)
    {
        int top = -1;
        int bottom = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Near(this[x, y], colour, tolerance))
                {
                    top = top < 0 ? y : top;
                    bottom = y;
                    break;
                }
            }
        }
        return top < 0 ? null : (top, bottom);
    }

    /// <summary>Mean absolute 4-neighbour Laplacian of the luminance: how much fine detail there is.</summary>
    public double MeanAbsLaplacian()
    {
        double sum = 0;
        for (int y = 1; y < Height - 1; y++)
        {
            for (int x = 1; x < Width - 1; x++)
            {
                double l = (4 * Luma(x, y)) - Luma(x - 1, y) - Luma(x + 1, y) - Luma(x, y - 1) - Luma(x, y + 1);
                sum += Math.Abs(l);
            }
        }
        return sum / ((Width - 2) * (Height - 2));
    }

    /// <summary>The share of pixels whose largest channel difference from <paramref name="other"/> (same size) is over <paramref name="tolerance"/>.</summary>
    /// With <paramref name="skipEdges"/>, pixels on an edge of <paramref name="other"/> (a sharp change
    /// within one pixel) are left out, where anti-aliasing methods rightly differ.
    public double ShareDifferentFrom(Picture other, int tolerance, bool skipEdges = false)
    {
        int off = 0;
        int counted = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (skipEdges && other.OnEdge(x, y))
                {
                    continue;
                }
                counted++;
                int i = ((y * Width) + x) * 4;
                int d = Math.Max(Math.Abs(Rgba[i] - other.Rgba[i]), Math.Max(Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]), Math.Abs(Rgba[i + 2] - other.Rgba[i + 2])));
                off += d > tolerance ? 1 : 0;
            }
        }
        return counted == 0 ? 0 : off / (double)counted;
    }

    private bool OnEdge(int x, int y)
    {
        (int R, int G, int B) c = this[x, y];
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (!Near(c, this[Math.Clamp(x + dx, 0, Width - 1), Math.Clamp(y + dy, 0, Height - 1)], 32))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The mean difference per channel from <paramref name="other"/> (same size).</summary>
    public double MeanDifference(Picture other, bool skipEdges = false)
    {
        long sum = 0;
        int counted = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (skipEdges && other.OnEdge(x, y))
                {
                    continue;
                }
                int i = ((y * Width) + x) * 4;
                counted++;
                sum += Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]);
            }
        }
        return counted == 0 ? 0 : sum / (3.0 * counted);
    }

    /// <summary>
    /// Pixels darker by more than <paramref name="margin"/> (luma) than at least seven of their
    /// eight neighbours: the dots a line thinner than its pixels leaves where it breaks.
    /// </summary>
    public int IsolatedDarkDots(double margin = 40)
    {
        int dots = 0;
        for (int y = 1; y < Height - 1; y++)
        {
            for (int x = 1; x < Width - 1; x++)
            {
                double l = Luma(x, y);
                int brighter = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        brighter += (dx != 0 || dy != 0) && Luma(x + dx, y + dy) > l + margin ? 1 : 0;
                    }
                }
                dots += brighter >= 7 ? 1 : 0;
            }
        }
        return dots;
    }

    /// <summary>Distinct colours in the picture.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            seen.Add((Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2]);
        }
        return seen.Count;
    }

    private double Luma(int x, int y)
    {
        (int r, int g, int b) = this[x, y];
        return (0.299 * r) + (0.587 * g) + (0.114 * b);
    }
}
