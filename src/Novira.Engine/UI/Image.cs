using System.Numerics;

namespace Novira.Engine.UI;

/// <summary>How an image is partly filled (progress bars, countdown disks).</summary>
public enum FillMethod : byte { None, Horizontal, Vertical, Radial }

/// <summary>Where the fill starts: horizontal fills from Left or Right, vertical from Top or Bottom, radial from Top going clockwise.</summary>
public enum FillOrigin : byte { Left, Right, Top, Bottom }

/// <summary>
/// A sprite or a solid colour (optionally with rounded corners) filling the node's rectangle. With a fill
/// method only <see cref="FillAmount"/> of it is drawn; a radial fill draws a pie of the inscribed ellipse,
/// so a round disk fills like a clock. An image is decorative (takes no hits) unless <see cref="Graphic.RaycastTarget"/>
/// is set; it can draw a drop shadow of its own shape under itself.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a solid colour.</summary>
    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>Radial fills go clockwise unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 share of the image drawn when a fill method is set.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (centred, letterboxed).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas pixels (half the shorter side makes a pill or a circle).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Corners at half the shorter side of the node's own size, whatever it is: a circle, a pill. Overrides <see cref="CornerRadius"/>.</summary>
    public bool Round { get; set; }

    /// <summary>Colour of the drop shadow drawn under the image in its shape (clear: none). Not tinted.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow sits relative to the image, in the node's canvas pixels (positive Y goes down).</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite)
            Node.SetSize(sprite.Width, sprite.Height);
    }

    internal override void Draw(IDrawContext context, Rect rect, float groupAlpha)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var radius = Round ? MathF.Min(Node.LayoutSize.X, Node.LayoutSize.Y) * 0.5f : CornerRadius;
        DrawShadow(context, rect, groupAlpha, radius);
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f)
            return;
        var sprite = Sprite is { IsDisposed: false } live ? live : null;
        if (sprite is not null && PreserveAspect)
            rect = FitAspect(rect, sprite.Width, sprite.Height);
        if (FillMethod == FillMethod.Radial)
        {
            DrawRadial(context, rect, color, sprite);
            return;
        }
        var amount = FillMethod == FillMethod.None ? 1f : _fillAmount;
        if (amount <= 0f)
            return;
        var source = sprite is null ? default : new Rect(0, 0, sprite.Width, sprite.Height);
        if (amount < 1f)
            (rect, source) = Cut(rect, source, amount);
        if (sprite is null)
            context.FillRect(rect, color, radius);
        else
            context.DrawSprite(sprite, source, rect, color, radius);
    }

    private void DrawShadow(IDrawContext context, Rect rect, float groupAlpha, float radius)
    {
        var alpha = ShadowColor.A * groupAlpha;
        if (alpha <= 0f)
            return;
        var scale = Node.LayoutScale;
        var shadow = rect with { X = rect.X + ShadowOffset.X * scale.X, Y = rect.Y + ShadowOffset.Y * scale.Y };
        context.FillRect(shadow, ShadowColor with { A = alpha }, radius);
    }

    private void DrawRadial(IDrawContext context, Rect rect, Color color, Sprite? sprite)
    {
        if (_fillAmount <= 0f)
            return;
        var sweep = 360f * _fillAmount;
        var start = FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        if (!FillClockwise)
            start -= sweep;
        context.FillPie(rect, start, sweep, color, sprite);
    }

    /// <summary>The filled part of the rectangle and the matching part of the sprite.</summary>
    private (Rect Dest, Rect Source) Cut(Rect rect, Rect source, float amount)
    {
        var horizontal = FillMethod == FillMethod.Horizontal;
        var fromEnd = horizontal ? FillOrigin == FillOrigin.Right : FillOrigin == FillOrigin.Bottom;
        if (horizontal)
        {
            var width = rect.Width * amount;
            var sourceWidth = source.Width * amount;
            return fromEnd
                ? (rect with { X = rect.Right - width, Width = width }, source with { X = source.Right - sourceWidth, Width = sourceWidth })
                : (rect with { Width = width }, source with { Width = sourceWidth });
        }
        var height = rect.Height * amount;
        var sourceHeight = source.Height * amount;
        return fromEnd
            ? (rect with { Y = rect.Bottom - height, Height = height }, source with { Y = source.Bottom - sourceHeight, Height = sourceHeight })
            : (rect with { Height = height }, source with { Height = sourceHeight });
    }

    internal static Rect FitAspect(Rect rect, float width, float height)
    {
        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var size = new Vector2(width * scale, height * scale);
        return new Rect(rect.X + (rect.Width - size.X) * 0.5f, rect.Y + (rect.Height - size.Y) * 0.5f, size.X, size.Y);
    }
}
