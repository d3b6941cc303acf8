using Raylib_cs;
using Tiltscape.Engine;
using EngineColor = Tiltscape.Engine.Color;
using EngineTexture = Tiltscape.Engine.Texture;

namespace Tiltscape.Desktop.Rendering;

/// <summary>
/// The pictures of a scene on the GPU, one per picture and pixel filter: filtered once on the
/// CPU when they go up (nothing per pixel per frame), mipmapped there with each level's colour
/// weighted by its alpha (so transparent parts leave no dark rim), linear filtered, mirrored past
/// their sides and held past their top and bottom.
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    private readonly Dictionary<(EngineTexture Picture, Func<EngineColor, EngineColor>? Filter), Texture2D> textures = [];

    public int Count => textures.Count;

    /// <summary>GPU bytes, every level included.</summary>
    public long Bytes
    {
        get
        {
            long n = 0;
            foreach (Texture2D t in textures.Values)
            {
                n += (long)t.Width * t.Height * 4 * 4 / 3;
            }
            return n;
        }
    }

    public Texture2D Get(EngineTexture picture, Func<EngineColor, EngineColor>? filter)
    {
        if (!textures.TryGetValue((picture, filter), out Texture2D gpu))
        {
            gpu = Upload(picture, filter);
            textures[(picture, filter)] = gpu;
        }
        return gpu;
    }

    public void Release()
    {
        foreach (Texture2D t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        textures.Clear();
    }

    public void Dispose() => Release();

    private static unsafe Texture2D Upload(EngineTexture picture, Func<EngineColor, EngineColor>? filter)
    {
        byte[] pixels = filter is null ? picture.Pixels : Filtered(picture.Pixels, filter);
        (byte[] chain, int levels) = MipLevels(pixels, picture.Width, picture.Height);
        Texture2D gpu;
        fixed (byte* data = chain)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        // Mirrored sideways, so a layer wider than its picture runs on without a seam; held at the
        // top and bottom rows, so a sky goes on up and the ground on down (a mirror would hang a
        // layer's ground from its sky).
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_MIRROR_REPEAT);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return gpu;
    }

    internal static byte[] Filtered(byte[] pixels, Func<EngineColor, EngineColor> filter)
    {
        byte[] result = new byte[pixels.Length];
        // Pictures have few colours compared with pixels: each is worked out once.
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int rgb = pixels[i] | (pixels[i + 1] << 8) | (pixels[i + 2] << 16);
            if (!seen.TryGetValue(rgb, out int mapped))
            {
                EngineColor c = filter(new EngineColor(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, 1f));
                mapped = ToByte(c.r) | (ToByte(c.g) << 8) | (ToByte(c.b) << 16);
                if (seen.Count < 1 << 20)
                {
                    seen[rgb] = mapped;
                }
            }
            result[i] = (byte)mapped;
            result[i + 1] = (byte)(mapped >> 8);
            result[i + 2] = (byte)(mapped >> 16);
            result[i + 3] = pixels[i + 3];
        }
        return result;
    }

    private static int ToByte(float v) => float.IsFinite(v) ? Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : 0;

    /// <summary>Every level one after the other, each half the one before (rounded down, at least 1), as raylib lays them out.</summary>
    internal static (byte[] Chain, int Levels) MipLevels(byte[] rgba, int width, int height)
    {
        long total = 0;
        int levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }
        byte[] chain = new byte[total];
        Array.Copy(rgba, chain, rgba.Length);
        int source = 0;
        int fw = width;
        int fh = height;
        while (fw > 1 || fh > 1)
        {
            int tw = Math.Max(1, fw / 2);
            int th = Math.Max(1, fh / 2);
            int target = source + (fw * fh * 4);
            for (int y = 0; y < th; y++)
            {
                int y0 = Math.Min(2 * y, fh - 1);
                int y1 = Math.Min((2 * y) + 1, fh - 1);
                for (int x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(2 * x, fw - 1);
                    int x1 = Math.Min((2 * x) + 1, fw - 1);
                    int a = source + (((y0 * fw) + x0) * 4);
                    int b = source + (((y0 * fw) + x1) * 4);
                    int c = source + (((y1 * fw) + x0) * 4);
                    int d = source + (((y1 * fw) + x1) * 4);
                    int alpha = chain[a + 3] + chain[b + 3] + chain[c + 3] + chain[d + 3];
                    int o = target + (((y * tw) + x) * 4);
                    for (int k = 0; k < 3; k++)
                    {
                        chain[o + k] = alpha == 0
                            ? (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) / 4)
                            : (byte)(((chain[a + k] * chain[a + 3]) + (chain[b + k] * chain[b + 3]) + (chain[c + k] * chain[c + 3]) + (chain[d + k] * chain[d + 3]) + (alpha / 2)) / alpha);
                    }
                    chain[o + 3] = (byte)((alpha + 2) / 4);
                }
            }
            source = target;
            fw = tw;
            fh = th;
        }
        return (chain, levels);
    }
}
