using Novira.Engine.Text;

namespace Novira.Engine.UI;

public enum VerticalAlignment : byte { Top, Middle, Bottom }

/// <summary>Something that can tell a layout group how big it wants to be (canvas pixels; negative = no preference).</summary>
public interface ILayoutSize
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>
/// A text in the node's rectangle: Persian and mixed text, right-aligned by default, wrapped to the rectangle's
/// width unless <see cref="Wrap"/> is off. Size tags ("&lt;size=40&gt;") are honoured only with
/// <see cref="RichText"/>, which must stay off for anything a player wrote. The rasterised sprite is cached and
/// asked for again only when the text, its style, the width or the atlas changes.
/// </summary>
public sealed class Label : Graphic, ILayoutSize
{
    private string _text = "";
    private TextSprite _sprite;
    private bool _hasSprite;
    private string? _spriteText;
    private TextStyle _spriteStyle;
    private int _spriteGeneration = -1;
    private TextLayout? _layout;
    private string? _layoutText;
    private TextStyle _layoutStyle;
    private TextRenderer? _layoutRenderer;

    /// <summary>The text; assigning the text it already shows changes nothing, so a screen may assign it every frame.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // Keeps the cached layout and sprite, which are checked by reference.
            if (value != _text)
                _text = value;
        }
    }

    /// <summary>Font size in canvas pixels.</summary>
    public float Size { get; set; } = 40f;

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    /// <summary>Size and weight at once, as a step of a type scale.</summary>
    public TypeStyle Style
    {
        get => new(Size, Weight);
        set => (Size, Weight) = (value.Size, value.Weight);
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Right;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Wrap lines at the rectangle's width (default); off keeps one line per hard line break.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Honour size tags. Never for player-written text (chat, nicknames).</summary>
    public bool RichText { get; set; }

    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The shaped text at canvas scale, or null when the host has no text service (headless).</summary>
    public TextLayout? Layout => TryGetLayout(out var layout, out _) ? layout : null;

    /// <summary>Lines the text takes now (0 without a text service).</summary>
    public int LineCount => Layout?.LineCount ?? 0;

    public float PreferredWidth => TryGetLayout(out var layout, out var scale) ? layout.Width / scale : -1;

    public float PreferredHeight => TryGetLayout(out var layout, out var scale) ? layout.Height / scale : -1;

    /// <summary>The layout at render scale and that scale (render pixels per canvas pixel).</summary>
    internal bool TryGetLayout(out TextLayout layout, out float scale)
    {
        layout = null!;
        scale = 1f;
        if (AttachedNode?.Scene?.Host is not { Text: { } renderer } host || _text.Length == 0)
            return false;
        scale = host.TextScale;
        var style = StyleAt(scale);
        // Layout groups ask every frame; the renderer's cache would hash the whole text each time.
        if (_layout is null || !ReferenceEquals(_layoutText, _text) || _layoutStyle != style || _layoutRenderer != renderer)
        {
            _layout = renderer.Layout(_text, style);
            _layoutText = _text;
            _layoutStyle = style;
            _layoutRenderer = renderer;
        }
        layout = _layout;
        return true;
    }

    /// <summary>Top-left of the text inside <paramref name="rect"/>, for a text of the given canvas size.</summary>
    internal (float X, float Y) TextOrigin(Rect rect, float width, float height)
    {
        var x = Wrap ? rect.X : Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Center => rect.X + (rect.Width - width) * 0.5f,
            _ => rect.Right - width,
        };
        var y = VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - height,
            _ => rect.Y + (rect.Height - height) * 0.5f,
        };
        return (x, y);
    }

    private TextStyle StyleAt(float scale)
    {
        var width = Wrap && AttachedNode is { } node ? node.LayoutSize.X : 0f;
        return new TextStyle(Size * scale, Weight, Wrap ? MathF.Max(1f, width * scale) : 0f, Alignment, RichText, LineSpacing, scale);
    }

    internal override void Prepare(float scale)
    {
        if (_text.Length == 0 || AttachedNode?.Scene?.Host.Text is not { } renderer)
        {
            _hasSprite = false;
            return;
        }
        var style = StyleAt(scale);
        if (_hasSprite && ReferenceEquals(_spriteText, _text) && _spriteStyle == style && _spriteGeneration == renderer.Atlas.Generation)
            return;
        _sprite = renderer.Rasterize(_text, style);
        _spriteText = _text;
        _spriteStyle = style;
        _spriteGeneration = _sprite.Generation;
        _hasSprite = true;
    }

    internal override void Draw(IDrawContext context, Rect rect, float groupAlpha)
    {
        if (!_hasSprite || _text.Length == 0 || !ReferenceEquals(_spriteText, _text))
            return;
        // Cleared by a later text this frame and not rasterised again: blank beats someone else's pixels.
        if (AttachedNode?.Scene?.Host.Text is not { } renderer || renderer.Atlas.Generation != _spriteGeneration)
            return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f)
            return;
        var nodeScale = Node.LayoutScale;
        var scale = _spriteStyle.Size / MathF.Max(Size, 1e-6f);
        var width = _sprite.Width / scale * nodeScale.X;
        var height = _sprite.Height / scale * nodeScale.Y;
        var (x, y) = TextOrigin(rect, width, height);
        context.DrawText(_sprite, new Rect(x, y, width, height), color);
    }
}
