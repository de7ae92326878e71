using SkiaSharp;

namespace Novira.Backend.Game;

/// <summary>Paints a bot's profile picture: a head and shoulders in a light tone over a coloured ground.</summary>
internal static class BotAvatars
{
    public const int Size = 256;

    private static readonly SKColor[] Grounds =
    [
        new(0xE5, 0x73, 0x73), new(0x64, 0xB5, 0xF6), new(0x81, 0xC7, 0x84), new(0xFF, 0xB7, 0x4D),
        new(0xBA, 0x68, 0xC8), new(0x4D, 0xB6, 0xAC), new(0xF0, 0x62, 0x92), new(0x90, 0xA4, 0xAE),
    ];

    public static byte[] Paint(int index)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        var ground = Grounds[index % Grounds.Length];
        canvas.Clear(ground);
        using var figure = new SKPaint { Color = new SKColor(0xFF, 0xF3, 0xE0), IsAntialias = true };
        canvas.DrawCircle(Size / 2f, Size * 0.40f, Size * 0.19f, figure);
        canvas.DrawOval(new SKRect(Size * 0.18f, Size * 0.66f, Size * 0.82f, Size * 1.15f), figure);
        // A hair band in a darker tone of the ground tells bots of one colour apart.
        using var band = new SKPaint { Color = ground.WithAlpha(255).WithRed((byte)(ground.Red / 2)), IsAntialias = true };
        canvas.DrawArc(new SKRect(Size * 0.31f, Size * 0.21f, Size * 0.69f, Size * 0.59f), 180 + index * 7 % 40, 180, true, band);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
