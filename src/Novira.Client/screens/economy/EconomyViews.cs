using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Menus;

/// <summary>Pieces the economy screens share.</summary>
internal static class EconomyViews
{
    /// <summary>A pill of one colour as a picture of its own (a button face that is swapped by picture).</summary>
    public static Sprite PillSprite(int width, int height, Color color, string name)
    {
        var pixels = new byte[width * height * 4];
        var radius = height / 2f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Distance outside the pill's edge, for a one-pixel soft rim.
                var cx = Math.Clamp(x + 0.5f, radius, width - radius);
                var outside = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, radius)) - radius;
                var coverage = Math.Clamp(0.5f - outside, 0f, 1f) * color.A;
                var i = (y * width + x) * 4;
                pixels[i] = (byte)MathF.Round(color.R * 255);
                pixels[i + 1] = (byte)MathF.Round(color.G * 255);
                pixels[i + 2] = (byte)MathF.Round(color.B * 255);
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        }
        return new Sprite(new RgbaImage(width, height, pixels), name);
    }

    /// <summary>A big gold coin on a soft glow, the mark of the coin panels.</summary>
    public static Node CoinBadge(string name, Vector2 position) => new(name)
    {
        Anchor = Anchor.Top, Position = position, Size = new(220, 220),
        Components = { new Image { Round = true, Color = Theme.Coin.WithAlpha(0.22f) } },
        Children =
        {
            new Node("Rim")
            {
                Anchor = Anchor.Center, Size = new(150, 150),
                Components = { new Image { Round = true, Color = Theme.AccentDeep } },
                Children =
                {
                    new Node("Face") { Anchor = Anchor.Center, Size = new(120, 120), Components = { new Image { Round = true, Color = Theme.Coin } } },
                    new Node("Glint") { Anchor = Anchor.Center, Position = new(-22, -22), Size = new(34, 34), Components = { new Image { Round = true, Color = Color.White.WithAlpha(0.6f) } } },
                },
            },
        },
    };
}
