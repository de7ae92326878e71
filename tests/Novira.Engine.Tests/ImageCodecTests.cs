/*
 * Tests decoding, encoding, cropping and resizing of images held as RGBA bytes, four to a pixel,
 * row by row, with alpha not multiplied into the colour. Helpers at the end build the inputs:
 * Gradient for pixels that reveal their position, Solid for scaling, Noise for data that hardly
 * compresses, and Skia for a JPEG. PixelAt reads one pixel back for comparison. The other half of
 * the tests feeds in broken data and checks that it is refused with the right exception.
 */
using Novira.Engine.Media;
using SkiaSharp;

namespace Novira.Engine.Tests;

public sealed class ImageCodecTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_including_straight_alpha()
    {
        var image = Gradient(7, 5);
        image.Pixels[3] = 0;          // fully transparent
        // Index 7 is the alpha of the second pixel and index 4 its red. Stored premultiplied, red
        // 200 would become 100 and come back as 199, so the exact comparison below would catch it.
        image.Pixels[7] = 128;        // half transparent: colour must not be premultiplied away
        image.Pixels[4] = 200;

        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(image));

        Assert.Equal((7, 5), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_opaque_rgba_close_to_its_colours()
    {
        var jpeg = EncodeWithSkia(SolidBitmap(16, 8, new SKColor(200, 40, 90)), SKEncodedImageFormat.Jpeg);

        var decoded = ImageCodec.Decode(jpeg);

        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        for (var i = 0; i < decoded.Pixels.Length; i += 4)
        {
            // JPEG is lossy, so each colour may be off by 10; alpha has to be exactly 255, since
            // the format carries none.
            Assert.InRange(decoded.Pixels[i], 190, 210);
            Assert.InRange(decoded.Pixels[i + 1], 30, 50);
            Assert.InRange(decoded.Pixels[i + 2], 80, 100);
            Assert.Equal(255, decoded.Pixels[i + 3]);
        }
    }

    /// <summary>
    /// The offset is half of the surplus, rounded down: 7 by 2 leaves 5 columns over, so the square
    /// starts at column 2.
    /// </summary>
    [Theory]
    [InlineData(6, 4, 1, 0)]
    [InlineData(4, 6, 0, 1)]
    [InlineData(5, 5, 0, 0)]
    [InlineData(7, 2, 2, 0)]
    public void Cropping_keeps_the_centred_square(int width, int height, int left, int top)
    {
        var image = Gradient(width, height);

        var square = ImageCodec.CropCenterSquare(image);

        var side = Math.Min(width, height);
        Assert.Equal((side, side), (square.Width, square.Height));
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
                Assert.Equal(PixelAt(image, x + left, y + top), PixelAt(square, x, y));
        }
    }

    [Fact]
    public void Cropping_to_a_size_scales_the_square()
    {
        var image = Solid(300, 200, 10, 120, 230, 255);

        var avatar = ImageCodec.CropCenterSquare(image, 64);

        Assert.Equal((64, 64), (avatar.Width, avatar.Height));
        // With one colour throughout, any averaging gives that colour again, so the comparison can
        // be exact whatever filter is used.
        Assert.All(Enumerable.Range(0, 64 * 64), p => Assert.Equal((10, 120, 230, 255), PixelAt(avatar, p % 64, p / 64)));
    }

    [Fact]
    public void Resizing_a_transparent_edge_does_not_darken_it()
    {
        // Left half opaque white, right half fully transparent black: straight-alpha filtering would
        // drag grey into the edge pixels.
        var image = new RgbaImage(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 4; x++)
                image.Pixels[(y * 8 + x) * 4 + 0] = image.Pixels[(y * 8 + x) * 4 + 1] =
                    image.Pixels[(y * 8 + x) * 4 + 2] = image.Pixels[(y * 8 + x) * 4 + 3] = 255;
        }

        // Eight columns become five, 1.6 source columns each. The middle one covers 3.2 to 4.8 and
        // so straddles the edge at 4, where white and transparent black mix.
        var resized = ImageCodec.Resize(image, 5, 3);

        Assert.Equal((5, 3), (resized.Width, resized.Height));
        for (var i = 0; i < resized.Pixels.Length; i += 4)
        {
            // Almost transparent pixels are skipped because their colour is imprecise: at alpha
            // 16, one rounding step in a premultiplied value shifts the colour by about 16.
            if (resized.Pixels[i + 3] > 16)
                Assert.True(resized.Pixels[i] > 240, $"edge pixel darkened to {resized.Pixels[i]}");
        }
    }

    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        "not an image at all"u8.ToArray(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 },
        new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 },
        Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 % 251)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bytes_that_are_no_image_are_reported_not_crashed_on(byte[] bytes)
    {
        Assert.False(ImageCodec.TryDecode(bytes, out var image));
        Assert.Null(image);
        // Both entry points have to agree: TryDecode returns false with a null image, and Decode
        // throws for the same bytes.
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(bytes));
    }

    [Fact]
    public void A_truncated_png_is_not_passed_off_as_a_picture()
    {
        // Noise barely compresses, so nearly all of the file is pixel data and cutting it in half
        // is sure to lose part of the picture.
        var png = ImageCodec.EncodePng(Noise(64, 64));

        Assert.False(ImageCodec.TryDecode(png.AsSpan(0, png.Length / 2), out _));
    }

    [Fact]
    public void A_png_claiming_a_gigantic_size_is_refused_before_allocating()
    {
        var png = ImageCodec.EncodePng(Gradient(1, 1));
        // IHDR data starts at byte 16: width and height, big-endian, then the chunk's CRC at byte 29.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60000);
        // The checksum covers the chunk's type and its data, 4 + 13 = 17 bytes from byte 12. It is
        // computed again so that the size, which would need 60000 * 60000 * 4 bytes, is the reason
        // for refusal and not a wrong checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));

        Assert.False(ImageCodec.TryDecode(png, out _));
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png));
    }

    [Fact]
    public void Malformed_images_are_refused_by_the_operations()
    {
        // A 4 by 4 image needs 64 bytes. Assert.Throws demands the exact type, so the wrong buffer
        // length must not raise the derived ArgumentOutOfRangeException that the zero sizes below
        // do.
        var broken = new RgbaImage { Width = 4, Height = 4, Pixels = new byte[10] };

        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(broken));
        Assert.Throws<ArgumentException>(() => ImageCodec.CropCenterSquare(broken));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.CropCenterSquare(Gradient(4, 4), 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.Resize(Gradient(4, 4), 0, 3));
    }

    /// <summary>
    /// Red grows with x and green with y, so a shifted or swapped pixel shows up. The casts would
    /// wrap from x = 9 or y = 7 on; the sizes used here stay below that.
    /// </summary>
    private static RgbaImage Gradient(int width, int height)
    {
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                image.Pixels[i] = (byte)(x * 30);
                image.Pixels[i + 1] = (byte)(y * 40);
                image.Pixels[i + 2] = (byte)(x * 7 + y * 11);
                image.Pixels[i + 3] = 255;
            }
        }

        return image;
    }

    private static RgbaImage Noise(int width, int height)
    {
        var image = new RgbaImage(width, height);
        // The fixed seed gives the same bytes on every run with the same runtime.
        new Random(7).NextBytes(image.Pixels);
        return image;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: the register starts with all bits set, takes in each byte
    /// lowest bit first, and is inverted at the end. No input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }

        return ~crc;
    }

    private static RgbaImage Solid(int width, int height, byte r, byte g, byte b, byte a)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
            (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = (r, g, b, a);
        return image;
    }

    /// <summary>
    /// Returns the four channels as one tuple, so that a single assertion compares the whole pixel.
    /// The coordinates have to lie inside the image: an x past the width would read from the next
    /// row.
    /// </summary>
    private static (int, int, int, int) PixelAt(RgbaImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    private static SKBitmap SolidBitmap(int width, int height, SKColor colour)
    {
        var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        return bitmap;
    }

    /// <summary>
    /// Takes over the bitmap and disposes it, so the caller must not use it afterwards. ToArray
    /// copies the encoded bytes out before the Skia data is released.
    /// </summary>
    private static byte[] EncodeWithSkia(SKBitmap bitmap, SKEncodedImageFormat format)
    {
        using (bitmap)
        using (var data = bitmap.Encode(format, 95))
            return data.ToArray();
    }
}
