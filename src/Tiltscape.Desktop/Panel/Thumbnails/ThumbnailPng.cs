using System.Buffers.Binary;
using Raylib_cs;

namespace Tiltscape.Desktop.Panel.Thumbnails;

/// <summary>Thumbnails as PNG bytes, through raylib's own codec; a file whose header gives any other size is never decoded.</summary>
public static unsafe class ThumbnailPng
{
    /// <summary>Far beyond a thumbnail's PNG (at most about its raw 65 KB).</summary>
    public const int MaxBytes = 1024 * 1024;

    private static ReadOnlySpan<byte> FileType => ".png\0"u8;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(byte[] rgba, ThumbnailSize size)
    {
        if (rgba.Length != size.Bytes)
        {
            throw new ArgumentException("the pixels are not of the thumbnail's size", nameof(rgba));
        }
        fixed (byte* pixels = rgba)
        fixed (byte* type = FileType)
        {
            var image = new Image { Data = pixels, Width = size.Width, Height = size.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int length = 0;
            byte* png = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
            if (png is null || length <= 0)
            {
                throw new IOException("the picture could not be encoded as PNG");
            }
            try
            {
                return new ReadOnlySpan<byte>(png, length).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>RGBA rows from the top, or null when the bytes are no PNG of exactly this size.</summary>
    public static byte[]? Decode(byte[] png, ThumbnailSize size)
    {
        // The header is read before the decoder: a planted file cannot make it unpack a huge picture.
        if (png.Length < 33 || png.Length > MaxBytes || !png.AsSpan(0, 8).SequenceEqual(Signature)
            || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)
            || BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)) != size.Width
            || BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)) != size.Height)
        {
            return null;
        }
        Image image;
        fixed (byte* data = png)
        fixed (byte* type = FileType)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, png.Length);
        }
        try
        {
            if (image.Data is null || image.Width != size.Width || image.Height != size.Height)
            {
                return null;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            return new ReadOnlySpan<byte>(image.Data, size.Bytes).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
