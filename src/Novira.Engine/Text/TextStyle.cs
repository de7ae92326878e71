namespace Novira.Engine.Text;

public enum FontWeight : byte { Regular, Medium, Bold }

/// <summary>Horizontal alignment of each line. Right is the default because paragraphs are right-to-left.</summary>
public enum TextAlignment : byte { Right, Center, Left }

/// <param name="Size">Font size in pixels (em height).</param>
/// <param name="MaxWidth">Wrapping width in pixels; 0 keeps the text on one line (hard line breaks still apply).</param>
/// <param name="RichText">Honour <c>&lt;size=N&gt;..&lt;/size&gt;</c> tags. Never enable it for player-written text.</param>
/// <param name="LineSpacing">Line advance as a multiple of the largest font size on the line.</param>
/// <param name="TagScale">
/// What the sizes of rich-text tags are multiplied by: a label drawn at a scale passes it, so that a tag's
/// size is in the same canvas pixels as the label's own <paramref name="Size"/>.
/// </param>
public readonly record struct TextStyle(float Size, FontWeight Weight = FontWeight.Regular,
    float MaxWidth = 0, TextAlignment Alignment = TextAlignment.Right,
    bool RichText = false, float LineSpacing = 1.25f, float TagScale = 1f);

/// <summary>
/// Where a rasterised text lives in the shared atlas. The rectangle is the text's layout box (rounded up),
/// so layout coordinates such as caret positions map straight onto it. Stale once <see cref="Generation"/> differs from
/// <see cref="TextAtlas.Generation"/>: rasterise again to get a fresh slot.
/// </summary>
public readonly record struct TextSprite(int Page, int X, int Y, int Width, int Height, int Generation);
