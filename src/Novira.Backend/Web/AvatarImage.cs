using SkiaSharp;

namespace Novira.Backend.Web;

/// <summary>Turns an uploaded picture into the stored avatar: its centre square as a 256 x 256 PNG.</summary>
public static class AvatarImage
{
    public const int Size = 256;

    /// <summary>
    /// The most pixels one decode may produce (32 MB as RGBA). A small file can describe gigapixels, so the
    /// size is read from the header first; formats that decode at a fraction of their size (JPEG, WebP) are
    /// decoded just large enough for the avatar, and anything still above the bound is refused undecoded.
    /// </summary>
    internal const long MaxDecodedPixels = 8L * 1024 * 1024;

    /// <summary>Decodes at once: a burst of uploads waits its turn instead of multiplying the memory above.</summary>
    internal const int MaxConcurrentDecodes = 2;

    private static readonly SemaphoreSlim Decodes = new(MaxConcurrentDecodes, MaxConcurrentDecodes);

    /// <summary>The PNG, or null when the bytes are empty, not smaller than the limit, too many pixels, or not a picture.</summary>
    public static byte[]? ToPng(byte[] data, int maxBytes)
    {
        if (data.Length == 0 || data.Length >= maxBytes) return null;
        using var codec = SKCodec.Create(new MemoryStream(data));
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return null;
        // Twice the avatar's side is enough for a sharp downscale.
        var scale = Math.Min(1f, 2f * Size / Math.Min(codec.Info.Width, codec.Info.Height));
        var decoded = codec.GetScaledDimensions(scale);
        if (decoded.Width <= 0 || decoded.Height <= 0 || (long)decoded.Width * decoded.Height > MaxDecodedPixels) return null;

        Decodes.Wait();
        try
        {
            return Encode(codec, new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        }
        finally
        {
            Decodes.Release();
        }
    }

    private static byte[]? Encode(SKCodec codec, SKImageInfo info)
    {
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;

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
