using SkiaSharp;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.SceneMaking;

/// <summary>A picture as it is written beside a made scene: its bytes, its file extension and its shape.</summary>
public sealed record LayerPicture(byte[] Bytes, string Extension, int Width, int Height)
{
    public float Aspect => (float)Width / Height;
}

/// <summary>The pictures of a made scene: copied as they are where they can be, else made anew through SkiaSharp.</summary>
public static class LayerPictures
{
    /// <summary>Soft edges of a picture shown whole over its blurred copy: a share of its shorter side.</summary>
    public const float FramedFeather = 0.035f;

    /// <summary>Soft edges of a back picture fading into its blurred copy: wide, so no border shows.</summary>
    public const float BackFeather = 0.14f;

    /// <summary>The long side of the blurred copy: it is soft anyway, and small on disk and on the GPU.</summary>
    private const int BlurredSide = 480;

    /// <summary>The picture as it stands, or scaled down (and encoded again) where it is larger than the wallpaper loads.</summary>
    public static LayerPicture Copy(byte[] bytes)
    {
        using SKBitmap bitmap = PictureFiles.DecodeBitmap(bytes, PictureFiles.MaxLoadedSide);
        using (SKCodec codec = SKCodec.Create(new MemoryStream(bytes, writable: false)) ?? throw new PictureException("not a PNG, JPEG or WebP picture"))
        {
            if (codec.Info.Width == bitmap.Width && codec.Info.Height == bitmap.Height)
            {
                return new LayerPicture(bytes, Extension(codec.EncodedFormat), bitmap.Width, bitmap.Height);
            }
        }
        return Encode(bitmap, Opaque(bitmap) ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Webp, 92);
    }

    /// <summary>The picture with its edges faded out, to stand whole over its blurred copy; fades <paramref name="bitmap"/>'s own alpha.</summary>
    public static LayerPicture Feathered(SKBitmap bitmap, float share)
    {
        Span<byte> pixels = bitmap.GetPixelSpan();
        int w = bitmap.Width;
        int h = bitmap.Height;
        float band = MathF.Max(1f, Math.Min(w, h) * share);
        for (int y = 0; y < h; y++)
        {
            float fy = Ease(MathF.Min(y + 0.5f, h - y - 0.5f) / band);
            for (int x = 0; x < w; x++)
            {
                float f = fy * Ease(MathF.Min(x + 0.5f, w - x - 0.5f) / band);
                if (f < 1f)
                {
                    int i = ((y * w) + x) * 4;
                    pixels[i + 3] = (byte)MathF.Round(pixels[i + 3] * f);
                }
            }
        }
        return Encode(bitmap, SKEncodedImageFormat.Webp, 92);
    }

    /// <summary>A small, strongly blurred copy (darkened a little where it is a backdrop), its edges mirrored so the blur brings in no dark rim.</summary>
    public static LayerPicture Blurred(SKBitmap bitmap, bool darker)
    {
        float fit = Math.Min(1f, (float)BlurredSide / Math.Max(bitmap.Width, bitmap.Height));
        var info = new SKImageInfo(Math.Max(1, (int)MathF.Round(bitmap.Width * fit)), Math.Max(1, (int)MathF.Round(bitmap.Height * fit)), SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using SKBitmap small = bitmap.Resize(info, new SKSamplingOptions(SKCubicResampler.Mitchell)) ?? throw new PictureException("the picture cannot be scaled");
        using var surface = SKSurface.Create(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul)) ?? throw new PictureException("no room to blur the picture");
        float sigma = Math.Max(info.Width, info.Height) / 48f;
        float shade = darker ? 0.78f : 1f;
        float[] matrix =
        [
            shade, 0, 0, 0, 0,
            0, shade, 0, 0, 0,
            0, 0, shade, 0, 0,
            0, 0, 0, 1, 0,
        ];
        using (var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Mirror), ColorFilter = SKColorFilter.CreateColorMatrix(matrix) })
        {
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.DrawBitmap(small, 0, 0, paint);
        }
        using SKImage image = surface.Snapshot();
        using var blurred = SKBitmap.FromImage(image);
        // Lossless: JPEG's blocks, magnified many times on screen, would show as bands in a smooth sky.
        return Encode(blurred, SKEncodedImageFormat.Png, 100);
    }

    private static string Extension(SKEncodedImageFormat format) => format switch
    {
        SKEncodedImageFormat.Jpeg => ".jpg",
        SKEncodedImageFormat.Webp => ".webp",
        _ => ".png",
    };

    private static bool Opaque(SKBitmap bitmap)
    {
        ReadOnlySpan<byte> pixels = bitmap.GetPixelSpan();
        for (int i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return false;
            }
        }
        return true;
    }

    private static LayerPicture Encode(SKBitmap bitmap, SKEncodedImageFormat format, int quality)
    {
        using SKData? data = bitmap.Encode(format, quality);
        if (data is null)
        {
            throw new PictureException("the picture cannot be written");
        }
        return new LayerPicture(data.ToArray(), Extension(format), bitmap.Width, bitmap.Height);
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
