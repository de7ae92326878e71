using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>Pieces the economy screens share.</summary>
internal static class EconomyViews
{
    /// <summary>A rounded rectangle drawn at a place of a picture, in picture pixels.</summary>
    public readonly record struct Shape(float X, float Y, float Width, float Height, float Radius, Color Color);

    /// <summary>A pill of one colour as a picture of its own (a button face that is swapped by picture).</summary>
    public static Sprite PillSprite(int width, int height, Color color, string name) =>
        Paint(width, height, name, new Shape(0, 0, width, height, height / 2f, color));

    /// <summary>A rounded box as a picture (the daily rewards' boxes).</summary>
    public static Sprite BoxSprite(Color color, string name) =>
        Paint(240, 240, name, new Shape(0, 0, 240, 240, 44, color), new Shape(0, 150, 240, 90, 44, Color.Black.WithAlpha(0.08f)));

    /// <summary>A wrapped gift with a ribbon and a bow.</summary>
    public static Sprite GiftSprite(Color box, Color ribbon, string name) =>
        Paint(160, 160, name,
            new Shape(22, 70, 116, 82, 12, box),
            new Shape(12, 46, 136, 30, 10, box),
            new Shape(12, 68, 136, 8, 0, Color.Black.WithAlpha(0.12f)),
            new Shape(70, 46, 20, 106, 4, ribbon),
            new Shape(38, 14, 40, 34, 17, ribbon),
            new Shape(82, 14, 40, 34, 17, ribbon),
            new Shape(68, 28, 24, 22, 8, ribbon));

    /// <summary>Paints the shapes in order, each over the ones before, with a one-pixel soft edge.</summary>
    public static Sprite Paint(int width, int height, string name, params Shape[] shapes)
    {
        var pixels = new float[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var i = (y * width + x) * 4;
                foreach (var shape in shapes)
                {
                    var alpha = Math.Clamp(0.5f - Outside(p, shape), 0f, 1f) * shape.Color.A;
                    if (alpha <= 0)
                        continue;
                    // Premultiplied "over", turned back to straight alpha when written.
                    pixels[i] = shape.Color.R * alpha + pixels[i] * (1 - alpha);
                    pixels[i + 1] = shape.Color.G * alpha + pixels[i + 1] * (1 - alpha);
                    pixels[i + 2] = shape.Color.B * alpha + pixels[i + 2] * (1 - alpha);
                    pixels[i + 3] = alpha + pixels[i + 3] * (1 - alpha);
                }
            }
        }
        var bytes = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            for (var c = 0; c < 3; c++)
                bytes[i + c] = a > 0 ? (byte)MathF.Round(Math.Clamp(pixels[i + c] / a, 0, 1) * 255) : (byte)0;
            bytes[i + 3] = (byte)MathF.Round(a * 255);
        }
        return new Sprite(new RgbaImage(width, height, bytes), name);
    }

    // Signed distance from a rounded rectangle's edge: negative inside.
    private static float Outside(Vector2 p, Shape s)
    {
        var radius = MathF.Min(s.Radius, MathF.Min(s.Width, s.Height) / 2);
        var centre = new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2);
        var half = new Vector2(s.Width / 2 - radius, s.Height / 2 - radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A gold coin on a soft glow, the mark of the coin panels, <paramref name="size"/> across.</summary>
    public static Node CoinBadge(string name, Vector2 position, float size = 220) => new(name)
    {
        Anchor = Anchor.Top, Position = position, Size = new(size, size),
        Components = { new Image { Round = true, Color = Theme.Coin.WithAlpha(0.22f) } },
        Children =
        {
            new Node("Rim")
            {
                Anchor = Anchor.Center, Size = new(size * 0.68f, size * 0.68f),
                Components = { new Image { Round = true, Color = Theme.AccentDeep } },
                Children =
                {
                    new Node("Face") { Anchor = Anchor.Center, Size = new(size * 0.545f, size * 0.545f), Components = { new Image { Round = true, Color = Theme.Coin } } },
                    new Node("Glint")
                    {
                        Anchor = Anchor.Center, Position = new(-size * 0.1f, -size * 0.1f), Size = new(size * 0.155f, size * 0.155f),
                        Components = { new Image { Round = true, Color = Color.White.WithAlpha(0.6f) } },
                    },
                },
            },
        },
    };

    /// <summary>A rounded tile at a point of the centre of its parent.</summary>
    public static Node Tile(string name, Vector2 position, Vector2 size, Color color) => new(name)
    {
        Anchor = Anchor.Center, Position = position, Size = size,
        Components = { new Image { Color = color, CornerRadius = 18 } },
    };

    /// <summary>
    /// The blue header of the lobby's pages: the home button on the right, the title in the middle; the page
    /// adds what it shows on the left.
    /// </summary>
    public static Node Header(string title, Action onHome)
    {
        var homeFace = new Image { Round = true, Color = Color.White.WithAlpha(0.16f), RaycastTarget = true };
        var homeButton = new Button { TargetGraphic = homeFace, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        homeButton.Clicked += onHome;
        return new Node("Header")
        {
            Anchor = Anchor.Top, Position = new(0, -60), Size = new(1080, 320),
            Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 60 } },
            Children =
            {
                new Node("HomeButton")
                {
                    Anchor = Anchor.BottomRight, Position = new(-Theme.ScreenMargin, -50), Size = new(120, 120),
                    Components = { homeFace, homeButton },
                    Children = { new Node("Icon") { Margin = Margin.All(30), Components = { new Image { Sprite = Icons.Back(), Color = Color.White } } } },
                },
                new Node("Title")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -60), Size = new(560, 110),
                    Components = { new Label { Text = title, Style = Theme.Title, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } },
                },
            },
        };
    }
}
