using System.Runtime.InteropServices;
using SkiaSharp;

namespace Novira.Engine.Media;

/// <summary>PNG/JPEG decoding, PNG encoding, square cropping and resizing, all through Skia.</summary>
public static class ImageCodec
{
    /// <summary>Pictures larger than this many pixels are refused rather than allocated (400 MB of RGBA).</summary>
    public const long MaxPixels = 100_000_000;

    private static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);

    /// <exception cref="InvalidDataException">The bytes are not an image Skia can decode.</exception>
    public static RgbaImage Decode(ReadOnlySpan<byte> pngOrJpeg) =>
        TryDecode(pngOrJpeg, out var image) ? image! : throw new InvalidDataException("Not a decodable PNG or JPEG image.");

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out RgbaImage? image)
    {
        image = null;
        if (bytes.IsEmpty)
            return false;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0
            || (long)codec.Info.Width * codec.Info.Height > MaxPixels)
            return false;

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // A truncated file would decode with blank rows; report it as undecodable so that a cached
            // copy is fetched again instead of being shown half empty.
            if (codec.GetPixels(info, handle.AddrOfPinnedObject()) != SKCodecResult.Success)
                return false;
        }
        finally
        {
            handle.Free();
        }

        image = new RgbaImage(info.Width, info.Height, pixels);
        return true;
    }

    public static byte[] EncodePng(RgbaImage image)
    {
        Validate(image);
        using var bitmap = Wrap(image);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
                         ?? throw new InvalidOperationException("Skia could not encode the PNG.");
        return data.ToArray();
    }

    /// <summary>The largest centred square of the picture, scaled to size x size when a size is given.</summary>
    public static RgbaImage CropCenterSquare(RgbaImage image, int? size = null)
    {
        Validate(image);
        if (size is <= 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "Size must be positive.");
        var side = Math.Min(image.Width, image.Height);
        var left = (image.Width - side) / 2;
        var top = (image.Height - side) / 2;
        var square = new RgbaImage(side, side);
        for (var row = 0; row < side; row++)
        {
            Buffer.BlockCopy(image.Pixels, ((top + row) * image.Width + left) * 4, square.Pixels, row * side * 4, side * 4);
        }

        return size is { } target && target != side ? Resize(square, target, target) : square;
    }

    public static RgbaImage Resize(RgbaImage image, int width, int height)
    {
        Validate(image);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Scale in premultiplied space so that transparent pixels do not bleed their colour into edges.
        using var source = Wrap(image);
        var premulInfo = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var premulSource = new SKBitmap(premulInfo);
        using (var pixmap = source.PeekPixels())
        {
            if (!pixmap.ReadPixels(premulInfo, premulSource.GetPixels(), premulInfo.RowBytes))
                throw new InvalidOperationException("Skia could not premultiply the picture.");
        }

        using var skImage = SKImage.FromBitmap(premulSource);
        var targetInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var scaled = new SKBitmap(targetInfo);
        using (var canvas = new SKCanvas(scaled))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(skImage, new SKRect(0, 0, width, height), Smooth);
        }

        var result = new RgbaImage(width, height);
        var straightInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(result.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = scaled.PeekPixels();
            if (!pixmap.ReadPixels(straightInfo, handle.AddrOfPinnedObject(), straightInfo.RowBytes))
                throw new InvalidOperationException("Skia could not read back the resized picture.");
        }
        finally
        {
            handle.Free();
        }

        return result;
    }

    /// <summary>A Skia bitmap over a copy of the image's pixels.</summary>
    private static SKBitmap Wrap(RgbaImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        return bitmap;
    }

    private static void Validate(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width <= 0 || image.Height <= 0 || image.Pixels is null || image.Pixels.Length != image.Width * image.Height * 4)
            throw new ArgumentException("Image size and pixel buffer do not agree.", nameof(image));
    }
}
