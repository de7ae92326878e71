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
            canvas.DrawRect(width * 2 / 3f, 0, width / 3f + 1, height, blue);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }
}
