using Novira.Engine.Text;

namespace Novira.Engine.UI;

/// <summary>What graphics draw with. The window host implements it on the GPU; Y grows downwards.</summary>
public interface IDrawContext
{
    /// <summary>Screen pixels per canvas pixel (texts are rasterised at this scale to stay crisp).</summary>
    float Scale { get; }

    void FillRect(Rect rect, Color color, float cornerRadius = 0);

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> canvas pixels wide inside its edge.</summary>
    void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0);

    /// <summary>Draws the <paramref name="source"/> part (in sprite pixels) of a sprite into <paramref name="dest"/>.</summary>
    void DrawSprite(Sprite sprite, Rect source, Rect dest, Color tint, float cornerRadius = 0);

    /// <summary>A pie slice of the ellipse inside <paramref name="bounds"/>; angles in degrees, 0 = up, clockwise.</summary>
    void FillPie(Rect bounds, float startDegrees, float sweepDegrees, Color color, Sprite? sprite = null);

    /// <summary>Draws a rasterised text from the atlas into <paramref name="dest"/>, tinted.</summary>
    void DrawText(in TextSprite text, Rect dest, Color color);

    /// <summary>Clips everything drawn until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(Rect rect);

    void PopClip();
}

/// <summary>
/// Something drawn in a node's rectangle, in tree order (a node's graphics in component order, then its
/// children). A graphic with <see cref="RaycastTarget"/> takes pointer hits, so it stops clicks reaching what is
/// drawn under it. Graphics are decorative by default: only controls (a button's face, a field, a blocker, a
/// backdrop or card that must swallow the taps on it) turn it on.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Base colour (straight alpha).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied with <see cref="Color"/>; buttons use it for their pressed, hover and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether this graphic takes pointer hits (off by default).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Drawn in place of <see cref="Color"/> while set: the look a control gives it while disabled.</summary>
    internal Color? StateColor { get; set; }

    /// <summary>Colour to draw with: base (or state) colour times tint times the inherited group alpha.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var color = (StateColor ?? Color) * Tint;
        return color with { A = color.A * groupAlpha };
    }

    // Whatever is drawn can take a tap or the keyboard focus, so the host routes pointer events and Tab from the
    // first graphic on; and from then on it draws only the frames that look different.
    internal override void JoinedScene(Host host)
    {
        PointerRouter.Of(host);
        FocusNavigator.Of(host);
        DrawFingerprint.Of(host);
    }

    /// <summary>Gets ready to draw (e.g. rasterise text) before any drawing starts this frame.</summary>
    internal virtual void Prepare(float scale) { }

    internal abstract void Draw(IDrawContext context, Rect rect, float groupAlpha);
}

/// <summary>Fades, disables or lets clicks through a whole subtree (a popup's fade, say).</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, buttons and fields below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below takes pointer hits (clicks go to what is underneath).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips drawing and pointer hits of the node's children to its rectangle (scroll viewports).</summary>
public sealed class RectMask : Component
{
}
