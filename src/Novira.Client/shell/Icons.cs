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

    /// <summary>Close: two crossed strokes.</summary>
    public static Sprite Close() => Strokes("close", 0.1f, (new(0.26f, 0.26f), new(0.74f, 0.74f)), (new(0.74f, 0.26f), new(0.26f, 0.74f)));

    /// <summary>Send in a right-to-left screen: a paper dart pointing left.</summary>
    public static Sprite Send() => Draw("send", p =>
    {
        var wing = Triangle(p, new(0.14f, 0.5f), new(0.86f, 0.16f), new(0.66f, 0.5f));
        var tail = Triangle(p, new(0.14f, 0.5f), new(0.66f, 0.5f), new(0.86f, 0.84f));
        return MathF.Min(wing, tail);
    });

    /// <summary>A player without a picture: a head and shoulders.</summary>
    public static Sprite Person() => Draw("person", p =>
    {
        var head = Vector2.Distance(p, new(0.5f, 0.36f)) - 0.18f;
        var shoulders = MathF.Max(Vector2.Distance(p, new(0.5f, 1.02f)) - 0.36f, p.Y - 0.86f);
        return MathF.Min(head, shoulders);
    });

    /// <summary>Blocking: a ring crossed by a slash.</summary>
    public static Sprite Block() => Draw("block", p =>
    {
        var ring = MathF.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - 0.32f) - 0.06f;
        var slash = Segment(p, new(0.28f, 0.28f), new(0.72f, 0.72f)) - 0.06f;
        return MathF.Min(ring, slash);
    });

    // The three results of a quiz answer differ in shape as well as in mark, so that they read without colour:
    // right is a round badge with a check, wrong a square one with a cross, missed an open ring with clock hands.

    /// <summary>A right answer: a disc with a check cut out of it.</summary>
    public static Sprite CheckBadge() => Draw("check-badge", p =>
    {
        var disc = Vector2.Distance(p, new(0.5f, 0.5f)) - 0.46f;
        var check = MathF.Min(Segment(p, new(0.27f, 0.52f), new(0.44f, 0.69f)), Segment(p, new(0.44f, 0.69f), new(0.74f, 0.34f))) - 0.055f;
        return MathF.Max(disc, -check);
    });

    /// <summary>A wrong answer: a rounded square with a cross cut out of it.</summary>
    public static Sprite CrossBadge() => Draw("cross-badge", p =>
    {
        var square = RoundedBox(p, new(0.5f, 0.5f), new(0.42f, 0.42f), 0.12f);
        var cross = MathF.Min(Segment(p, new(0.32f, 0.32f), new(0.68f, 0.68f)), Segment(p, new(0.68f, 0.32f), new(0.32f, 0.68f))) - 0.055f;
        return MathF.Max(square, -cross);
    });

    /// <summary>A question left unanswered: an open ring with the hands of a clock.</summary>
    public static Sprite MissedBadge() => Draw("missed-badge", p =>
    {
        var ring = MathF.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - 0.4f) - 0.055f;
        var hands = MathF.Min(Segment(p, new(0.5f, 0.5f), new(0.5f, 0.27f)), Segment(p, new(0.5f, 0.5f), new(0.67f, 0.6f))) - 0.05f;
        return MathF.Min(ring, hands);
    });

    /// <summary>Someone online: a filled dot.</summary>
    public static Sprite Dot() => Draw("dot", p => Vector2.Distance(p, new(0.5f, 0.5f)) - 0.44f);

    /// <summary>Someone offline: an empty ring, so the two read apart without their colours.</summary>
    public static Sprite Ring() => Draw("ring", p => MathF.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - 0.36f) - 0.09f);

    /// <summary>The powerup that takes two wrong answers away: a round bomb with its cap and fuse.</summary>
    public static Sprite Bomb() => Draw("bomb", p =>
    {
        var body = Vector2.Distance(p, new(0.44f, 0.58f)) - 0.3f;
        var cap = RoundedBox(p, new(0.62f, 0.31f), new(0.09f, 0.07f), 0.02f);
        var fuse = Segment(p, new(0.66f, 0.26f), new(0.8f, 0.12f)) - 0.035f;
        return MathF.Min(body, MathF.Min(cap, fuse));
    });

    /// <summary>The powerup that answers at once: a bolt of lightning.</summary>
    public static Sprite Bolt() => Draw("bolt", p =>
    {
        var top = Triangle(p, new(0.62f, 0.08f), new(0.24f, 0.56f), new(0.56f, 0.5f));
        var bottom = Triangle(p, new(0.44f, 0.5f), new(0.76f, 0.44f), new(0.38f, 0.92f));
        var join = RoundedBox(p, new(0.5f, 0.5f), new(0.12f, 0.06f), 0);
        return MathF.Min(MathF.Min(top, bottom), join);
    });

    /// <summary>A wrong answer: a cross.</summary>
    public static Sprite Cross() => Strokes("cross", 0.12f, (new(0.26f, 0.26f), new(0.74f, 0.74f)), (new(0.74f, 0.26f), new(0.26f, 0.74f)));

    /// <summary>A drawn round: an equals sign.</summary>
    public static Sprite Equal() => Strokes("equal", 0.12f, (new(0.24f, 0.38f), new(0.76f, 0.38f)), (new(0.24f, 0.62f), new(0.76f, 0.62f)));

    /// <summary>A round won: a crown.</summary>
    public static Sprite Crown() => Draw("crown", p => Polygon(p,
        new(0.12f, 0.78f), new(0.12f, 0.3f), new(0.33f, 0.5f), new(0.5f, 0.2f), new(0.67f, 0.5f), new(0.88f, 0.3f), new(0.88f, 0.78f)));

    /// <summary>A round lost: a skull with two eyes and a toothed jaw.</summary>
    public static Sprite Skull() => Draw("skull", p =>
    {
        var head = Vector2.Distance(p, new(0.5f, 0.42f)) - 0.32f;
        var jaw = RoundedBox(p, new(0.5f, 0.72f), new(0.18f, 0.14f), 0.05f);
        var eyes = MathF.Min(Vector2.Distance(p, new(0.37f, 0.44f)) - 0.085f, Vector2.Distance(p, new(0.63f, 0.44f)) - 0.085f);
        var gaps = MathF.Min(Segment(p, new(0.44f, 0.74f), new(0.44f, 0.9f)), Segment(p, new(0.56f, 0.74f), new(0.56f, 0.9f))) - 0.025f;
        return MathF.Max(MathF.Min(head, jaw), -MathF.Min(eyes, gaps));
    });

    /// <summary>What the opponent has not played yet: a padlock with its keyhole.</summary>
    public static Sprite Lock() => Draw("lock", p =>
    {
        var body = RoundedBox(p, new(0.5f, 0.66f), new(0.28f, 0.22f), 0.06f);
        var shackle = MathF.Min(
            p.Y < 0.36f ? MathF.Abs(Vector2.Distance(p, new(0.5f, 0.36f)) - 0.17f) : float.MaxValue,
            MathF.Min(Segment(p, new(0.33f, 0.36f), new(0.33f, 0.46f)), Segment(p, new(0.67f, 0.36f), new(0.67f, 0.46f)))) - 0.05f;
        var keyhole = MathF.Min(Vector2.Distance(p, new(0.5f, 0.62f)) - 0.06f, Segment(p, new(0.5f, 0.62f), new(0.5f, 0.76f)) - 0.03f);
        return MathF.Max(MathF.Min(body, shackle), -keyhole);
    });

    /// <summary>A round waiting for the player: a sword, blade up.</summary>
    public static Sprite Sword() => Draw("sword", p =>
    {
        var blade = Polygon(p, new(0.84f, 0.16f), new(0.78f, 0.3f), new(0.36f, 0.72f), new(0.28f, 0.64f), new(0.7f, 0.22f));
        var guard = Segment(p, new(0.2f, 0.56f), new(0.44f, 0.8f)) - 0.05f;
        var grip = Segment(p, new(0.3f, 0.7f), new(0.16f, 0.84f)) - 0.045f;
        var pommel = Vector2.Distance(p, new(0.13f, 0.87f)) - 0.06f;
        return MathF.Min(MathF.Min(blade, guard), MathF.Min(grip, pommel));
    });

    /// <summary>The chat: a speech bubble.</summary>
    public static Sprite Chat() => Draw("chat", p => MathF.Min(
        RoundedBox(p, new(0.5f, 0.44f), new(0.36f, 0.26f), 0.12f),
        Polygon(p, new(0.26f, 0.6f), new(0.46f, 0.6f), new(0.22f, 0.88f))));

    /// <summary>Play: a triangle pointing right.</summary>
    public static Sprite Play() => Draw("play", p => Polygon(p, new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)));

    /// <summary>Download: an arrow into a tray.</summary>
    public static Sprite Download() => Strokes("download", 0.1f,
        (new(0.5f, 0.14f), new(0.5f, 0.62f)), (new(0.3f, 0.44f), new(0.5f, 0.64f)), (new(0.7f, 0.44f), new(0.5f, 0.64f)),
        (new(0.18f, 0.7f), new(0.18f, 0.84f)), (new(0.18f, 0.84f), new(0.82f, 0.84f)), (new(0.82f, 0.84f), new(0.82f, 0.7f)));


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

    /// <summary>Distance to a box with rounded corners (centre, half size, corner radius), negative inside.</summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Distance to a simple polygon's edge, negative inside (even-odd rule).</summary>
    private static float Polygon(Vector2 p, params Vector2[] points)
    {
        var edge = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (a, b) = (points[i], points[j]);
            edge = MathF.Min(edge, Segment(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside ? -edge : edge;
    }

    private static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;
}
