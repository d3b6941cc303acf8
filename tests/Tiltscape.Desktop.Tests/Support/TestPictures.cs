/*
 * Builds small images in memory for tests to feed to picture loading. The three picture methods
 * fill an unpremultiplied RGBA bitmap pixel by pixel and hand it to one encoder, so equal
 * arguments give equal pixels. PngHeader goes round SkiaSharp and writes the PNG chunks by hand,
 * because an encoder would not produce a header that disagrees with its image data.
 */
using SkiaSharp;

namespace Tiltscape.Desktop.Tests.Support;

/// <summary>Pictures made for a test: bright everywhere, so any pixel of the camera's dark background that shows is plain to see.</summary>
public static class TestPictures
{
    /// <summary>A sky-like gradient with a bright disc, opaque.</summary>
    public static byte[] Back(int width = 320, int height = 200, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width;
                float v = (float)y / height;
                // Red falls as blue rises from left to right: the left edge is (220, 110, 70) at
                // the top, and near the right edge red is close to 60 and blue close to 220. Green
                // goes from 110 to just under 150 downwards.
                bitmap.SetPixel(x, y, new SKColor((byte)(220 - (160 * u)), (byte)(110 + (40 * v)), (byte)(70 + (150 * u)), 255));
            }
        }
        return Encode(bitmap, format);
    }

    /// <summary>Orange to red from top to bottom, opaque: red far above blue everywhere.</summary>
    public static byte[] Warm(int width = 64, int height = 40)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Integer arithmetic: at height 40, green is 160 in row 0 and 160 - 3900 / 40 = 63
                // in row 39.
                bitmap.SetPixel(x, y, new SKColor(230, (byte)(160 - (100 * y / height)), 50, 255));
            }
        }
        return Encode(bitmap, SKEncodedImageFormat.Png);
    }

    /// <summary>A near layer: its lower third a green ridge, transparent above.</summary>
    public static byte[] Front(int width = 320, int height = 200)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The ridge line waves between 0.60 and 0.72 of the height, so at height 200 the
                // green starts somewhere from row 120 to row 144, depending on the column.
                float ridge = height * (0.66f + (0.06f * MathF.Sin(x * 0.05f)));
                bitmap.SetPixel(x, y, y >= ridge ? new SKColor(70, 200, 90, 255) : new SKColor(0, 0, 0, 0));
            }
        }
        return Encode(bitmap, SKEncodedImageFormat.Png);
    }

    /// <summary>A PNG's signature and header claiming a size, with an image stream of zeros that inflates to nothing much: a forged size or a bomb.</summary>
    public static byte[] PngHeader(int width, int height, int zeroRows = 64)
    {
        using var data = new MemoryStream();
        data.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel, then colour type 6, which is RGBA. The last three header bytes
        // stay zero: standard compression, standard filtering, no interlace.
        header[8] = 8;
        header[9] = 6;
        Chunk(data, "IHDR", header);
        using var compressed = new MemoryStream();
        // This block must close before the bytes are taken, since the compressor writes its final
        // data when disposed.
        using (var z = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One filter byte and four bytes a pixel, so width 100 gives 401 bytes. The pixel part
            // is capped at 1 MiB, and the comparison is made in long so that a huge width cannot
            // overflow it. The number of rows comes from zeroRows and not from the claimed height.
            byte[] row = new byte[1 + ((long)width * 4 > 1 << 20 ? 1 << 20 : width * 4)];
            for (int i = 0; i < zeroRows; i++)
            {
                z.Write(row);
            }
        }
        Chunk(data, "IDAT", compressed.ToArray());
        Chunk(data, "IEND", []);
        return data.ToArray();
    }

    private static void Chunk(Stream to, string kind, byte[] body)
    {
        byte[] length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        to.Write(length);
        // The checksum covers the chunk's type and body but not its length, so those two are
        // joined first.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(kind), .. body];
        to.Write(typed);
        byte[] crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        to.Write(crc);
    }

    private static uint Crc(byte[] bytes)
    {
        // The CRC-32 that PNG prescribes, bit by bit: it starts at all ones, uses the reflected
        // polynomial and is inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>
    /// The quality of 90 matters to lossy formats only; PNG ignores it for the pixels.
    /// </summary>
    private static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format)
    {
        using SKData data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}
