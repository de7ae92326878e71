namespace Novira.Engine.Text;

/// <summary>
/// One shaped, wrapped and visually ordered paragraph. Pure CPU data; <see cref="TextRenderer"/> caches
/// it by text and style. Caret queries use indices into <see cref="Text"/> (the text without size tags).
/// </summary>
public sealed class TextLayout
{
    private readonly LineInfo[] _lines;
    private readonly CharBox[] _boxes;

    internal TextLayout(string text, TextStyle style, float width, float height, LineInfo[] lines,
        VisualRun[] runs, CharBox[] boxes)
    {
        Text = text;
        Style = style;
        Width = width;
        Height = height;
        _lines = lines;
        Runs = runs;
        _boxes = boxes;
    }

    public string Text { get; }

    public TextStyle Style { get; }

    public float Width { get; }

    public float Height { get; }

    public int LineCount => _lines.Length;

    /// <summary>Baseline of the first line, from the top.</summary>
    public float Baseline => _lines[0].Baseline;

    public IReadOnlyList<VisualRun> Runs { get; }

    /// <summary>First character (logical) of each line.</summary>
    public int LineStart(int line) => _lines[line].Start;

    /// <summary>The line a caret at <paramref name="logicalIndex"/> sits on.</summary>
    public int LineOf(int logicalIndex)
    {
        logicalIndex = Math.Clamp(logicalIndex, 0, Text.Length);
        for (var i = 0; i < _lines.Length - 1; i++)
        {
            if (logicalIndex < _lines[i + 1].Start)
                return i;
        }

        return _lines.Length - 1;
    }

    /// <summary>
    /// Where the caret for <paramref name="logicalIndex"/> is drawn: before the character at that index,
    /// which is its right edge for right-to-left characters and its left edge otherwise.
    /// </summary>
    public (float X, float Y, float Height) CaretPosition(int logicalIndex)
    {
        logicalIndex = Math.Clamp(logicalIndex, 0, Text.Length);
        var line = _lines[LineOf(logicalIndex)];
        return (CaretX(line, logicalIndex), line.Top, line.Height);
    }

    /// <summary>The logical index of the caret stop nearest to (x, y).</summary>
    public int HitTest(float x, float y)
    {
        var line = _lines[LineAt(y)];
        var best = line.Start;
        var bestDistance = float.MaxValue;
        for (var i = line.Start; i <= line.CaretEnd; i++)
        {
            if (!IsCaretStop(i))
                continue;
            var distance = Math.Abs(CaretX(line, i) - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Whether the caret may rest before this index: not inside a surrogate pair and not between a letter
    /// and the marks that sit on it.
    /// </summary>
    public bool IsCaretStop(int logicalIndex)
    {
        if (logicalIndex <= 0 || logicalIndex >= Text.Length)
            return logicalIndex >= 0 && logicalIndex <= Text.Length;
        var c = Text[logicalIndex];
        if (char.IsLowSurrogate(c) && char.IsHighSurrogate(Text[logicalIndex - 1]))
            return false;
        return char.GetUnicodeCategory(c) is not (System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark);
    }

    /// <summary>The next caret stop after the index (logical order), or the text's end.</summary>
    public int NextCaretStop(int logicalIndex)
    {
        var i = Math.Clamp(logicalIndex, 0, Text.Length);
        do
            i++;
        while (i < Text.Length && !IsCaretStop(i));
        return Math.Min(i, Text.Length);
    }

    /// <summary>The caret stop before the index (logical order), or 0.</summary>
    public int PreviousCaretStop(int logicalIndex)
    {
        var i = Math.Clamp(logicalIndex, 0, Text.Length);
        do
            i--;
        while (i > 0 && !IsCaretStop(i));
        return Math.Max(i, 0);
    }

    /// <summary>
    /// Rectangles covering the characters [start, end) as drawn: one per stretch of adjacent characters
    /// on a line, so a selection across bidi runs may be several rectangles.
    /// </summary>
    public IReadOnlyList<(float X, float Y, float Width, float Height)> SelectionBounds(int start, int end)
    {
        (start, end) = (Math.Clamp(Math.Min(start, end), 0, Text.Length), Math.Clamp(Math.Max(start, end), 0, Text.Length));
        var result = new List<(float X, float Y, float Width, float Height)>();
        foreach (var line in _lines)
        {
            var spans = new List<(float Left, float Right)>();
            for (var i = Math.Max(start, line.Start); i < Math.Min(end, line.CaretEnd); i++)
            {
                if (_boxes[i].Drawn)
                    spans.Add((_boxes[i].Left, _boxes[i].Right));
            }

            spans.Sort();
            for (var k = 0; k < spans.Count;)
            {
                var (left, right) = spans[k++];
                while (k < spans.Count && spans[k].Left <= right + 0.5f)
                    right = Math.Max(right, spans[k++].Right);
                result.Add((left, line.Top, right - left, line.Height));
            }
        }

        return result;
    }

    private int LineAt(float y)
    {
        for (var i = 0; i < _lines.Length - 1; i++)
        {
            if (y < _lines[i].Top + _lines[i].Height)
                return i;
        }

        return _lines.Length - 1;
    }

    private float CaretX(in LineInfo line, int index)
    {
        // Before the character at the index, if that character is drawn on this line.
        if (index < _boxes.Length && _boxes[index].Drawn)
            return _boxes[index].RightToLeft ? _boxes[index].Right : _boxes[index].Left;

        // At the end of the line: after the last drawn character before the index.
        for (var i = index - 1; i >= line.Start; i--)
        {
            if (_boxes[i].Drawn)
                return _boxes[i].RightToLeft ? _boxes[i].Left : _boxes[i].Right;
        }

        return line.EmptyCaretX;
    }
}

/// <summary>Where one character was drawn, for caret placement.</summary>
internal readonly record struct CharBox(float Left, float Right, bool RightToLeft, bool Drawn);

/// <summary>
/// One line: caret indices Start..CaretEnd (inclusive) sit on it. A soft break's hanging spaces and a hard
/// break's newline belong to the line but are not drawn.
/// </summary>
internal readonly record struct LineInfo(int Start, int CaretEnd, float Top, float Height, float Baseline,
    float EmptyCaretX);
