/*
 * Supplies colours, paints, background effects and closed outlines in canvas coordinates, where y
 * grows downward. No state is kept between calls. Paints and paths are new native objects that the
 * caller owns and must dispose, while the methods that draw on a canvas dispose their own shaders
 * and paints. The outlines are built from fixed ratios of a size, so they scale freely around
 * their anchor point.
 */
using SkiaSharp;

namespace Novira.ContentGenerator.Art;

/// <summary>Paths and paints shared by all pictures.</summary>
internal static class Shapes
{
    /// <summary>
    /// The double modulo brings any hue into 0 to 360, negatives included: -30 becomes 330 and 750
    /// becomes 30. Saturation and value follow Skia's scale of 0 to 100.
    /// </summary>
    public static SKColor Hsv(float hue, float saturation, float value, byte alpha = 255) =>
        SKColor.FromHsv((hue % 360 + 360) % 360, saturation, value).WithAlpha(alpha);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

    public static void Gradient(SKCanvas canvas, SKRect rect, SKColor from, SKColor to, float angleDegrees)
    {
        var a = angleDegrees * MathF.PI / 180f;
        // Half the gradient line, measured from the centre: 0 degrees runs left to right over the
        // full width and 90 degrees top to bottom. At 45 degrees on a 100 by 100 square the ends
        // lie 35.4 from the centre on each axis, and the corners beyond them take the clamped end
        // colours.
        var half = new SKPoint(MathF.Cos(a) * rect.Width / 2, MathF.Sin(a) * rect.Height / 2);
        var c = new SKPoint(rect.MidX, rect.MidY);
        using var shader = SKShader.CreateLinearGradient(c - half, c + half, [from, to], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(rect, paint);
    }

    public static void Glow(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        // Fades to the same colour at zero alpha, because fading to transparent black would darken
        // the outer ring. The circle drawn has the gradient's radius, so no hard edge shows.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, [color, color.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(x, y, radius, paint);
    }

    /// <summary>Darkens the edges, like an old print.</summary>
    public static void Vignette(SKCanvas canvas, SKRect rect, byte strength)
    {
        // On a 100 by 100 square the radius is 75, so the picture stays clear up to about 41 from
        // the centre and the corners, 70.7 away, get about 87 percent of the strength.
        var radius = MathF.Max(rect.Width, rect.Height) * 0.75f;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(rect.MidX, rect.MidY), radius,
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(strength)], [0f, 0.55f, 1f],
            SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(rect, paint);
    }

    /// <summary>Film grain from Skia's noise shader; its seed keeps it the same on every run.</summary>
    public static void Grain(SKCanvas canvas, SKRect rect, float seed, byte alpha)
    {
        using var shader = SKShader.CreatePerlinNoiseFractalNoise(0.8f, 0.8f, 2, seed);
        // The paint's alpha scales the noise, and the overlay blend lets it lighten and darken
        // what is already drawn, so grain has to come after the picture it covers.
        using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithAlpha(alpha) };
        canvas.DrawRect(rect, paint);
    }

    /// <summary>
    /// Walks round the centre, alternating outer tips and inner notches. Five points give ten
    /// vertices 36 degrees apart, and a rotation of -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -90)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }

        path.Close();
        return path.Detach();
    }

    /// <summary>The eight-pointed star of Persian tilework: two squares, one turned by 45 degrees.</summary>
    public static SKPath EightPointStar(float cx, float cy, float radius) => Star(cx, cy, radius, radius * 0.7654f, 8, -90);

    /// <summary>
    /// Two mirrored curves join the bottom tip, 0.9 of the size below the centre, to the notch 0.35
    /// above it. Change both together to keep the symmetry. The control points lie outside the
    /// outline, which reaches only about 0.84 of the size to each side.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float size)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(cx, cy + size * 0.9f);
        path.CubicTo(cx - size * 1.4f, cy, cx - size * 0.8f, cy - size * 1.0f, cx, cy - size * 0.35f);
        path.CubicTo(cx + size * 0.8f, cy - size * 1.0f, cx + size * 1.4f, cy, cx, cy + size * 0.9f);
        path.Close();
        return path.Detach();
    }

    public static SKPath Bolt(float cx, float cy, float size)
    {
        // The corners are written on a grid where 100 units equal the size. They reach 100 units
        // above and below the centre, so the bolt is twice as tall as the size: 50 gives a height
        // of 100.
        var s = size / 100f;
        using var path = new SKPathBuilder();
        path.MoveTo(cx + 15 * s, cy - 100 * s);
        path.LineTo(cx - 45 * s, cy + 10 * s);
        path.LineTo(cx - 2 * s, cy + 10 * s);
        path.LineTo(cx - 20 * s, cy + 100 * s);
        path.LineTo(cx + 45 * s, cy - 15 * s);
        path.LineTo(cx + 3 * s, cy - 15 * s);
        path.Close();
        return path.Detach();
    }

    public static SKPath Flame(float cx, float cy, float size)
    {
        using var path = new SKPathBuilder();
        // Runs from the tip down the right side, round the base and up the left. The last two
        // curves meet in a small side lick, so the outline is deliberately uneven, and the final
        // one must end on the starting point.
        path.MoveTo(cx, cy - size);
        path.CubicTo(cx + size * 0.2f, cy - size * 0.4f, cx + size * 0.75f, cy - size * 0.3f, cx + size * 0.6f, cy + size * 0.35f);
        path.CubicTo(cx + size * 0.5f, cy + size * 0.85f, cx - size * 0.5f, cy + size * 0.85f, cx - size * 0.6f, cy + size * 0.35f);
        path.CubicTo(cx - size * 0.7f, cy - size * 0.1f, cx - size * 0.3f, cy - size * 0.3f, cx - size * 0.1f, cy - size * 0.55f);
        path.CubicTo(cx + size * 0.05f, cy - size * 0.7f, cx - size * 0.05f, cy - size * 0.85f, cx, cy - size);
        path.Close();
        return path.Detach();
    }

    public static SKPath Crown(float cx, float cy, float size)
    {
        using var path = new SKPathBuilder();
        // The outline reaches 0.7 of the size above cy but only 0.5 below, so cy is not its
        // vertical middle. The width is twice the size.
        path.MoveTo(cx - size, cy + size * 0.5f);
        path.LineTo(cx - size, cy - size * 0.4f);
        path.LineTo(cx - size * 0.5f, cy + size * 0.05f);
        path.LineTo(cx, cy - size * 0.7f);
        path.LineTo(cx + size * 0.5f, cy + size * 0.05f);
        path.LineTo(cx + size, cy - size * 0.4f);
        path.LineTo(cx + size, cy + size * 0.5f);
        path.Close();
        return path.Detach();
    }

    public static SKPath Trophy(float cx, float top, float size)
    {
        // Anchored at the rim, not the centre: the size is the rim's width and the base ends 1.45
        // sizes below top, so a size of 200 needs a height of 290.
        var s = size / 100f;
        using var path = new SKPathBuilder();
        path.MoveTo(cx - 50 * s, top);
        path.LineTo(cx + 50 * s, top);
        path.CubicTo(cx + 50 * s, top + 60 * s, cx + 25 * s, top + 85 * s, cx + 8 * s, top + 90 * s);
        path.LineTo(cx + 8 * s, top + 115 * s);
        path.LineTo(cx + 35 * s, top + 130 * s);
        path.LineTo(cx + 35 * s, top + 145 * s);
        path.LineTo(cx - 35 * s, top + 145 * s);
        path.LineTo(cx - 35 * s, top + 130 * s);
        path.LineTo(cx - 8 * s, top + 115 * s);
        path.LineTo(cx - 8 * s, top + 90 * s);
        path.CubicTo(cx - 25 * s, top + 85 * s, cx - 50 * s, top + 60 * s, cx - 50 * s, top);
        path.Close();
        return path.Detach();
    }
}
