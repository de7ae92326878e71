/*
 * Builds picture files in memory for tests that need image input. Striped draws with SkiaSharp and
 * encodes in a chosen format, while HugeBlankPng writes the PNG chunks by hand, so that a picture
 * with very large dimensions never has to exist as a bitmap. WriteChunk and Crc32 supply the
 * framing that makes the result a valid file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Novira.Backend.Tests;

internal static class ImageFixtures
{
    /// <summary>A picture whose left and right thirds are red and blue, so a centre crop shows only green.</summary>
    public static byte[] Striped(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Lime);
            using var red = new SKPaint { Color = SKColors.Red };
            using var blue = new SKPaint { Color = SKColors.Blue };
            canvas.DrawRect(0, 0, width / 3f, height, red);
            // One extra pixel of width keeps rounding from leaving a green edge on the right. At
            // width 100 the stripe runs from about 66.7 to 101, and the canvas clips the rest.
            canvas.DrawRect(width * 2 / 3f, 0, width / 3f + 1, height, blue);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// A valid black-and-white PNG of <paramref name="side"/> x <paramref name="side"/> pixels that compresses to a
    /// few kilobytes: decoding it would ask for side * side * 4 bytes.
    /// </summary>
    public static byte[] HugeBlankPng(int side)
    {
        // One bit per pixel, rounded up to whole bytes: a side of 9 gives (9 + 7) / 8 = 2.
        var rowBytes = (side + 7) / 8;
        using var pixels = new MemoryStream();
        // The stream must be disposed before the buffer is read, because that writes out the last
        // compressed bytes; leaveOpen keeps the buffer usable afterwards.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Each PNG row starts with a filter byte, and zero there means the row is unfiltered.
            var row = new byte[1 + rowBytes];
            for (var y = 0; y < side; y++) zlib.Write(row);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 1; // bit depth 1, colour type 0 (grey)
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", pixels.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers the chunk type and the data but not the length in front of them.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32([.. typeBytes, .. data]));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // PNG's CRC-32 takes the lowest bit first, hence the shifts to the right.
            for (var bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
