using SkiaSharp;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Shell.Install;

/// <summary>
/// The pictures of a scene's folder, read as every outside file is (a regular file of bounded
/// size) and decoded through SkiaSharp after its header has been looked at: a picture too large
/// to hold is refused before any pixel is decoded, so a forged size or a decompression bomb costs
/// no more than its header.
/// </summary>
public static class PictureFiles
{
    public const int MaxBytes = 64 * 1024 * 1024;

    public const int MaxSide = 16384;

    public const long MaxPixels = 64L * 1000 * 1000;

    /// <summary>Larger pictures are scaled down to this long side: a wallpaper shows no more, and the GPU holds every level.</summary>
    public const int MaxLoadedSide = 4096;

    /// <summary>A picture of <paramref name="folder"/> by its plain file name.</summary>
    /// <exception cref="PictureException">Missing, not a plain name, a link out of the folder, unreadable, too large, or not a picture.</exception>
    public static Picture Read(string folder, string file) => Decode(ReadBytes(folder, file), MaxLoadedSide);

    /// <summary>The file's bytes, with the same refusals as <see cref="Read"/>.</summary>
    public static byte[] ReadBytes(string folder, string file)
    {
        if (PictureNames.Refusal(file) is string refusal)
        {
            throw new PictureException(refusal);
        }
        string path = Path.Combine(folder, file);
        try
        {
            RefuseLinkOut(folder, path);
            return GuardedFile.ReadAll(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PictureException(GuardedFile.Reason(e));
        }
    }

    /// <summary>Decodes a PNG, JPEG or WebP into RGBA, its long side at most <paramref name="maxSide"/>.</summary>
    public static Picture Decode(byte[] bytes, int maxSide = MaxLoadedSide)
    {
        using SKBitmap bitmap = DecodeBitmap(bytes, maxSide);
        return new Picture(bitmap.Width, bitmap.Height, bitmap.Bytes);
    }

    /// <summary>As <see cref="Decode"/>, as a bitmap to draw with (unpremultiplied RGBA).</summary>
    public static SKBitmap DecodeBitmap(byte[] bytes, int maxSide)
    {
        using SKCodec? codec = SKCodec.Create(new MemoryStream(bytes, writable: false), out SKCodecResult opened);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp))
        {
            throw new PictureException(opened == SKCodecResult.IncompleteInput ? "the picture is cut short" : "not a PNG, JPEG or WebP picture");
        }
        SKImageInfo info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
        {
            throw new PictureException($"{info.Width}x{info.Height} pixels is too large (at most {MaxSide} a side and {MaxPixels / 1000000} million pixels)");
        }
        // A JPEG decodes straight to a smaller size; the rest is scaled after.
        float scale = Math.Min(1f, (float)maxSide / Math.Max(info.Width, info.Height));
        SKSizeI decoded = scale < 1f ? codec.GetScaledDimensions(scale) : info.Size;
        if (decoded.Width < 1 || decoded.Height < 1 || Math.Max(decoded.Width, decoded.Height) < Math.Max(1, (int)(Math.Max(info.Width, info.Height) * scale)))
        {
            decoded = info.Size;
        }
        var target = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(target);
        try
        {
            SKCodecResult result = codec.GetPixels(target, bitmap.GetPixels());
            if (result == SKCodecResult.IncompleteInput)
            {
                throw new PictureException("the picture is cut short");
            }
            if (result != SKCodecResult.Success)
            {
                throw new PictureException($"the picture cannot be decoded ({result})");
            }
            int longSide = Math.Max(bitmap.Width, bitmap.Height);
            if (longSide <= maxSide)
            {
                return bitmap;
            }
            double fit = (double)maxSide / longSide;
            var smaller = new SKImageInfo(Math.Max(1, (int)Math.Round(bitmap.Width * fit)), Math.Max(1, (int)Math.Round(bitmap.Height * fit)), SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKBitmap resized = bitmap.Resize(smaller, new SKSamplingOptions(SKCubicResampler.Mitchell)) ?? throw new PictureException("the picture cannot be scaled");
            bitmap.Dispose();
            return resized;
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
    }

    /// <summary>A link is followed only to a file of the same folder.</summary>
    private static void RefuseLinkOut(string folder, string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null)
        {
            return;
        }
        FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
        string? targetFolder = target is null ? null : Path.GetDirectoryName(Path.GetFullPath(target.FullName));
        string realFolder = new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(folder);
        if (targetFolder is null || !string.Equals(Path.TrimEndingDirectorySeparator(targetFolder), Path.TrimEndingDirectorySeparator(realFolder), StringComparison.Ordinal))
        {
            throw new IOException("it is a link out of the scene's folder");
        }
    }
}
