namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The mipmap levels of a square RGBA image, made on the CPU with a 2x2 box filter: the sprite
/// images are small, and a software rasteriser spends far longer setting up its own generation
/// the first time than the filter takes here.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a square of <paramref name="size"/> pixels has, down to one pixel.</summary>
    public static int Levels(int size)
    {
        int levels = 1;
        while (size > 1)
        {
            size /= 2;
            levels++;
        }
        return levels;
    }

    /// <summary>Every level of <paramref name="rgba"/> one after the other, the image itself first, each half the size before (rounded down).</summary>
    public static byte[] Build(byte[] rgba, int size)
    {
        int total = 0;
        for (int s = size; ; s /= 2)
        {
            total += s * s * 4;
            if (s == 1)
            {
                break;
            }
        }
        byte[] chain = new byte[total];
        Array.Copy(rgba, chain, size * size * 4);
        int source = 0;
        int from = size;
        while (from > 1)
        {
            int to = from / 2;
            int target = source + (from * from * 4);
            for (int y = 0; y < to; y++)
            {
                // An odd row or column at the end is left out, as a halving that rounds down does.
                int y0 = source + (2 * y * from * 4);
                int y1 = y0 + (from * 4);
                for (int x = 0; x < to; x++)
                {
                    int a = y0 + (2 * x * 4);
                    int b = y1 + (2 * x * 4);
                    int o = target + (((y * to) + x) * 4);
                    for (int c = 0; c < 4; c++)
                    {
                        chain[o + c] = (byte)((chain[a + c] + chain[a + 4 + c] + chain[b + c] + chain[b + 4 + c] + 2) / 4);
                    }
                }
            }
            source = target;
            from = to;
        }
        return chain;
    }
}
