using SkiaSharp;

namespace Novira.Backend.Web;

/// <summary>Turns an uploaded picture into the stored avatar: its centre square as a 256 x 256 PNG.</summary>
public static class AvatarImage
{
    public const int Size = 256;

    /// <summary>Pictures larger than this are refused before decoding, so a small file cannot ask for gigabytes.</summary>
    private const long MaxPixels = 40_000_000;

    /// <summary>The PNG, or null when the bytes are empty, not smaller than the limit, or not a picture.</summary>
    public static byte[]? ToPng(byte[] data, int maxBytes)
    {
        if (data.Length == 0 || data.Length >= maxBytes) return null;
        using var codec = SKCodec.Create(new MemoryStream(data));
        if (codec is null || (long)codec.Info.Width * codec.Info.Height > MaxPixels) return null;
        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap is null || bitmap.Width == 0 || bitmap.Height == 0) return null;

        var side = Math.Min(bitmap.Width, bitmap.Height);
        var source = SKRect.Create((bitmap.Width - side) / 2f, (bitmap.Height - side) / 2f, side, side);
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var image = SKImage.FromBitmap(bitmap);
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(image, source, SKRect.Create(Size, Size), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
