namespace Novira.Engine.Text;

/// <summary>
/// A piece of one line with a single direction, script, weight and size, as it is drawn: its glyphs are
/// in visual (left-to-right drawing) order. Coordinates are layout pixels from the layout's top-left.
/// </summary>
public sealed class VisualRun
{
    internal VisualRun(int line, int start, int length, bool isRightToLeft, FontWeight weight, float size,
        float x, float baseline, float width, ushort[] glyphs, int[] clusters, float[] glyphX, float[] glyphY,
        bool usesFallbackFont = false)
    {
        UsesFallbackFont = usesFallbackFont;
        Line = line;
        Start = start;
        Length = length;
        IsRightToLeft = isRightToLeft;
        Weight = weight;
        Size = size;
        X = x;
        Baseline = baseline;
        Width = width;
        GlyphArray = glyphs;
        ClusterArray = clusters;
        GlyphX = glyphX;
        GlyphY = glyphY;
    }

    public int Line { get; }

    /// <summary>First character of the run in the layout's text (logical order).</summary>
    public int Start { get; }

    public int Length { get; }

    public bool IsRightToLeft { get; }

    public FontWeight Weight { get; }

    /// <summary>The glyphs are the fallback font's (characters the main fonts lack, such as emoji).</summary>
    public bool UsesFallbackFont { get; }

    public float Size { get; }

    /// <summary>Left edge of the run.</summary>
    public float X { get; private set; }

    public float Baseline { get; }

    public float Width { get; }

    public IReadOnlyList<ushort> Glyphs => GlyphArray;

    /// <summary>For each glyph, the index in the layout's text of the first character it was shaped from.</summary>
    public IReadOnlyList<int> Clusters => ClusterArray;

    internal ushort[] GlyphArray { get; }

    internal int[] ClusterArray { get; }

    /// <summary>Glyph origins relative to <see cref="X"/>.</summary>
    internal float[] GlyphX { get; }

    /// <summary>Glyph origins relative to <see cref="Baseline"/> (down is positive).</summary>
    internal float[] GlyphY { get; }

    internal void MoveBy(float dx) => X += dx;
}
