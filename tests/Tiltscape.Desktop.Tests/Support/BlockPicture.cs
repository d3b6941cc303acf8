using Raylib_cs;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>
/// A picture's pixels held in memory (a PNG read with raylib on the CPU, or part of an X
/// screenshot), compared by its mean colours over a coarse grid, which any picture of the same
/// scene shares whatever its size, and by how sharp its edges are.
/// </summary>
public sealed class BlockPicture
{
    private const int Grid = 6;
    private readonly byte[] rgb;

    private BlockPicture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public unsafe BlockPicture(string path)
    {
        Image image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} cannot be read");
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            Width = image.Width;
            Height = image.Height;
            rgb = new byte[Width * Height * 3];
            for (int i = 0; i < Width * Height; i++)
            {
                rgb[i * 3] = pixels[i].R;
                rgb[(i * 3) + 1] = pixels[i].G;
                rgb[(i * 3) + 2] = pixels[i].B;
            }
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A rectangle of an X screenshot.</summary>
    public static BlockPicture Of(RootPicture shot, int x, int y, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int j = 0; j < height; j++)
        {
            for (int i = 0; i < width; i++)
            {
                (int r, int g, int b) = shot[x + i, y + j];
                int at = ((j * width) + i) * 3;
                (rgb[at], rgb[at + 1], rgb[at + 2]) = ((byte)r, (byte)g, (byte)b);
            }
        }
        return new BlockPicture(width, height, rgb);
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        int at = ((y * Width) + x) * 3;
        return (rgb[at], rgb[at + 1], rgb[at + 2]);
    }

    /// <summary>Mean difference per channel of the grids' colours.</summary>
    public double Distance(BlockPicture other)
    {
        double[] a = Blocks();
        double[] b = other.Blocks();
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }
        return sum / a.Length;
    }

    /// <summary>How far the grid's colours lie from their mean: 0 for a flat picture.</summary>
    public double Spread()
    {
        double[] a = Blocks();
        double mean = a.Average();
        return a.Average(v => Math.Abs(v - mean));
    }

    /// <summary>
    /// How much detail lies finer than two pixels: the mean difference per channel between each
    /// pixel and the mean of its 2x2 block. A picture drawn smaller and scaled up has little of it.
    /// </summary>
    public double FineDetail()
    {
        long sum = 0;
        for (int y = 0; y + 1 < Height; y += 2)
        {
            for (int x = 0; x + 1 < Width; x += 2)
            {
                for (int c = 0; c < 3; c++)
                {
                    int a = rgb[(((y * Width) + x) * 3) + c], b = rgb[(((y * Width) + x + 1) * 3) + c];
                    int d = rgb[((((y + 1) * Width) + x) * 3) + c], e = rgb[((((y + 1) * Width) + x + 1) * 3) + c];
                    int mean4 = a + b + d + e;
                    sum += Math.Abs((4 * a) - mean4) + Math.Abs((4 * b) - mean4) + Math.Abs((4 * d) - mean4) + Math.Abs((4 * e) - mean4);
                }
            }
        }
        return sum / (4.0 * 3 * (Width / 2 * 2) * (Height / 2 * 2));
    }

    private double[] Blocks()
    {
        var sums = new double[Grid * Grid * 3];
        var counts = new int[Grid * Grid];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int block = (y * Grid / Height * Grid) + (x * Grid / Width);
                int at = ((y * Width) + x) * 3;
                sums[(block * 3) + 0] += rgb[at];
                sums[(block * 3) + 1] += rgb[at + 1];
                sums[(block * 3) + 2] += rgb[at + 2];
                counts[block]++;
            }
        }
        for (int i = 0; i < sums.Length; i++)
        {
            sums[i] /= Math.Max(1, counts[i / 3]);
        }
        return sums;
    }
}
