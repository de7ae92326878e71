using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The pieces the screens on the road into a round share, so that they read as one journey.</summary>
internal static class MatchViews
{
    /// <summary>The blue gradient that takes the taps behind everything, with two soft glows on it.</summary>
    public static Node Backdrop(string name) => new(name)
    {
        Components = { new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true } },
        Children =
        {
            new Circle("GlowTop") { Anchor = Anchor.TopRight, Position = new(320, -260), Diameter = 860, Color = Color.White.WithAlpha(0.07f) },
            new Circle("GlowBottom") { Anchor = Anchor.BottomLeft, Position = new(-340, 300), Diameter = 760, Color = Color.White.WithAlpha(0.06f) },
        },
    };

    /// <summary>A dot of one colour as a picture (a picture's corners are not rounded when drawn, so the dot is cut out).</summary>
    public static Sprite Dot(Color color, string name) => AccountViews.Disc(Sprite.Solid(64, 64, color).Image, name);

    /// <summary>A tick drawn into a picture of <paramref name="size"/> pixels (the font has no tick glyph).</summary>
    public static Sprite Tick(int size, Color color)
    {
        Vector2 a = new(0.24f, 0.52f), b = new(0.43f, 0.71f), c = new(0.77f, 0.33f);
        var halfWidth = size * 0.07f;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var point = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                var distance = MathF.Min(DistanceToSegment(point, a, b), DistanceToSegment(point, b, c)) * size;
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(color.R * 255);
                pixels[i + 1] = (byte)(color.G * 255);
                pixels[i + 2] = (byte)(color.B * 255);
                pixels[i + 3] = (byte)(Math.Clamp(halfWidth - distance + 0.5f, 0f, 1f) * color.A * 255);
            }
        }
        return new Sprite(new Novira.Engine.Media.RgbaImage(size, size, pixels), "tick");
    }

    private static float DistanceToSegment(Vector2 point, Vector2 from, Vector2 to)
    {
        var along = to - from;
        var t = Math.Clamp(Vector2.Dot(point - from, along) / along.LengthSquared(), 0f, 1f);
        return Vector2.Distance(point, from + along * t);
    }

    /// <summary>A one-line text in a node of its own.</summary>
    public static Node Text(string name, string text, TypeStyle style, Color color, Anchor anchor, Vector2 position, Vector2 size,
        out Label label) => new(name)
    {
        Anchor = anchor, Position = position, Size = size,
        Components = { (label = new Label { Text = text, Style = style, Color = color, Alignment = TextAlignment.Center }) },
    };

    /// <summary>The way back to the lobby, hidden until something has gone wrong.</summary>
    public static PillButton BackToLobby(out Button button, Action clicked, float bottom) =>
        new("BackToLobby", out button)
        {
            Text = MatchTexts.BackToLobby, Kind = ButtonKind.Quiet, Clicked = clicked, Active = false,
            Anchor = Anchor.Bottom, Position = new(0, bottom), Size = new(480, 130),
        };
}
