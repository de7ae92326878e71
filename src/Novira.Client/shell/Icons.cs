using System.Numerics;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// Small white line icons drawn at start-up (the font has no arrows or check marks): anti-aliased strokes and
/// filled shapes in a unit square, tinted by the image that shows them. Each call draws a new sprite, so a
/// screen owns the icons it shows.
/// </summary>
public static class Icons
{
    private const int Size = 96;

    /// <summary>The sent mark of an own chat line.</summary>
    public static Sprite Check() => Strokes("check", 0.12f, (new(0.2f, 0.52f), new(0.42f, 0.74f)), (new(0.42f, 0.74f), new(0.82f, 0.28f)));

    /// <summary>Back in a right-to-left screen: an arrow pointing right.</summary>
    public static Sprite Back() => Strokes("back", 0.1f,
        (new(0.22f, 0.5f), new(0.78f, 0.5f)), (new(0.52f, 0.24f), new(0.78f, 0.5f)), (new(0.52f, 0.76f), new(0.78f, 0.5f)));

    /// <summary>Send in a right-to-left screen: a paper dart pointing left.</summary>
    public static Sprite Send() => Draw("send", p =>
    {
        var wing = Triangle(p, new(0.14f, 0.5f), new(0.86f, 0.16f), new(0.66f, 0.5f));
        var tail = Triangle(p, new(0.14f, 0.5f), new(0.66f, 0.5f), new(0.86f, 0.84f));
        return MathF.Min(wing, tail);
    });

    /// <summary>Blocking: a ring crossed by a slash.</summary>
    public static Sprite Block() => Draw("block", p =>
    {
        var ring = MathF.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - 0.32f) - 0.06f;
        var slash = Segment(p, new(0.28f, 0.28f), new(0.72f, 0.72f)) - 0.06f;
        return MathF.Min(ring, slash);
    });

    private static Sprite Strokes(string name, float width, params (Vector2 From, Vector2 To)[] lines) => Draw(name, p =>
    {
        var distance = float.MaxValue;
        foreach (var (from, to) in lines)
            distance = MathF.Min(distance, Segment(p, from, to));
        return distance - width / 2;
    });

    /// <summary>Rasterises a signed distance (negative inside, in unit-square units) with a one-pixel soft edge.</summary>
    private static Sprite Draw(string name, Func<Vector2, float> distance)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                var coverage = Math.Clamp(0.5f - distance(p) * Size, 0f, 1f);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        }
        return new Sprite(new RgbaImage(Size, Size, pixels), "icon-" + name);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance to a triangle's edge, negative inside.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var edge = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
        return inside ? -edge : edge;
    }

    private static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;
}
