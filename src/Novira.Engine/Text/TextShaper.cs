using HarfBuzzSharp;
using Icu;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Novira.Engine.Text;

/// <summary>
/// Turns a string and a style into a <see cref="TextLayout"/>: bidi analysis with ICU (right-to-left
/// paragraphs), one HarfBuzz buffer per run of one direction, script and size (the whole string is given
/// as context, so joining across run edges is right), greedy wrapping in logical order, then visual
/// reordering of every line.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private const byte RightToLeftParagraph = 1;

    private static readonly Lazy<bool> IcuReady = new(() =>
    {
        Wrapper.Init();
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Language Persian = new("fa");
    private static readonly Language English = new("en");

    private readonly FontFace[] _faces;
    private readonly FontFace? _fallback;
    private readonly HbBuffer _buffer = new();

    public TextShaper(FontSet fonts)
    {
        _ = IcuReady.Value;
        _faces =
        [
            new FontFace(fonts.File(FontWeight.Regular)),
            new FontFace(fonts.File(FontWeight.Medium)),
            new FontFace(fonts.File(FontWeight.Bold)),
        ];
        _fallback = fonts.Fallback is { } fallback ? new FontFace(fallback) : null;
    }

    /// <summary>The font for the characters the main fonts lack, if there is one.</summary>
    public FontFace? Fallback => _fallback;

    /// <summary>How many HarfBuzz shaping calls were made; caching is tested against it.</summary>
    public int ShapeCalls { get; private set; }

    public FontFace Face(FontWeight weight) => _faces[(int)weight];

    public TextLayout Build(string source, in TextStyle style)
    {
        var (text, sizes) = style.RichText ? RichText.Parse(source, style.Size, style.TagScale) : (source, null);
        var context = new BuildContext(text, sizes, style, Face(style.Weight));
        var drafts = new List<LineDraft>();
        foreach (var (start, end) in Paragraphs(text))
            AddParagraph(context, start, end, drafts);
        return Assemble(context, drafts);
    }

    public void Dispose()
    {
        _buffer.Dispose();
        foreach (var face in _faces)
            face.Dispose();
        _fallback?.Dispose();
    }

    /// <summary>Paragraph ranges [start, end), without their line breaks.</summary>
    private static IEnumerable<(int Start, int End)> Paragraphs(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is not ('\n' or '\r' or '\u2029'))
                continue;
            var breakEnd = c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? i + 2 : i + 1;
            yield return (start, i);
            start = breakEnd;
            i = breakEnd - 1;
        }

        yield return (start, text.Length);
    }

    private void AddParagraph(BuildContext context, int start, int end, List<LineDraft> drafts)
    {
        if (end == start)
        {
            drafts.Add(new LineDraft(start, end, [], context.SizeAt(start)));
            return;
        }

        using var bidi = new BiDi();
        bidi.SetPara(context.Text.Substring(start, end - start), RightToLeftParagraph, null);
        var paragraphItems = ShapeRuns(context, ParagraphRuns(bidi, start));
        var lines = Wrap(context, start, end, paragraphItems);
        byte[]? levels = null;
        for (var i = 0; i < lines.Count; i++)
        {
            var (lineStart, contentEnd, lineEnd) = lines[i];
            var lineCaretEnd = i == lines.Count - 1 ? end : lineEnd - 1;
            ShapedItem[] items;
            if (lines.Count == 1)
                items = paragraphItems;
            else
            {
                levels ??= bidi.GetLevels().ToArray();
                items = ShapeRuns(context, LineRuns(levels, start, lineStart, contentEnd));
            }

            drafts.Add(new LineDraft(lineStart, lineCaretEnd, items, context.MaxSizeIn(lineStart, lineEnd)));
        }
    }

    /// <summary>The paragraph's runs in visual order, with indices into the whole text.</summary>
    private static List<(int Start, int Length, bool RightToLeft)> ParagraphRuns(BiDi bidi, int offset)
    {
        var runs = new List<(int, int, bool)>();
        var count = bidi.CountRuns();
        for (var r = 0; r < count; r++)
        {
            var direction = bidi.GetVisualRun(r, out var runStart, out var runLength);
            runs.Add((offset + runStart, runLength, direction == BiDi.BiDiDirection.RTL));
        }

        return runs;
    }

    /// <summary>
    /// The visual runs of one line of a wrapped paragraph, from the paragraph's resolved levels: runs of
    /// equal level, then every sequence at or above each level is reversed, from the highest level down to
    /// the lowest odd one. (icu.net's SetLine hands ICU an unopened line object, so lines are reordered here.)
    /// </summary>
    private static List<(int Start, int Length, bool RightToLeft)> LineRuns(byte[] levels, int paragraphStart,
        int lineStart, int lineEnd)
    {
        var runs = new List<(int Start, int Length, byte Level)>();
        for (var i = lineStart; i < lineEnd;)
        {
            var level = levels[i - paragraphStart];
            var j = i + 1;
            while (j < lineEnd && levels[j - paragraphStart] == level)
                j++;
            runs.Add((i, j - i, level));
            i = j;
        }

        if (runs.Count > 0)
        {
            var highest = runs.Max(r => r.Level);
            var lowestOdd = runs.Where(r => r.Level % 2 == 1).Select(r => (int)r.Level).DefaultIfEmpty(highest + 1).Min();
            for (var level = (int)highest; level >= lowestOdd; level--)
            {
                for (var i = 0; i < runs.Count;)
                {
                    if (runs[i].Level < level)
                    {
                        i++;
                        continue;
                    }

                    var j = i;
                    while (j < runs.Count && runs[j].Level >= level)
                        j++;
                    runs.Reverse(i, j - i);
                    i = j;
                }
            }
        }

        return runs.Select(r => (r.Start, r.Length, r.Level % 2 == 1)).ToList();
    }

    private ShapedItem[] ShapeRuns(BuildContext context, List<(int Start, int Length, bool RightToLeft)> runs)
    {
        var items = new List<ShapedItem>();
        foreach (var (runStart, runLength, rtl) in runs)
        {
            var pieces = Itemize(context, runStart, runLength, rtl);
            // Within a right-to-left run the pieces are drawn from the logical end to the start.
            if (rtl)
                pieces.Reverse();
            foreach (var (start, length, script, fallback) in pieces)
                items.Add(Shape(context, start, length, rtl, script, fallback ? _fallback! : context.Face));
        }

        return items.ToArray();
    }

    /// <summary>
    /// Splits one bidi run where the script, the font size or the font changes: a character the main font lacks
    /// and the fallback has is shaped with the fallback, together with the joiners, variation selectors and
    /// modifiers that follow it (an emoji sequence stays one piece).
    /// </summary>
    private List<(int Start, int Length, Script Script, bool Fallback)> Itemize(BuildContext context, int start, int length, bool rtl)
    {
        var pieces = new List<(int, int, Script, bool)>();
        var text = context.Text;
        var end = start + length;
        var pieceStart = start;
        var pieceScript = Script.Invalid;
        var pieceSize = context.SizeAt(start);
        var pieceFallback = false;
        for (var i = start; i < end;)
        {
            var codepoint = char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[i + 1])
                : text[i];
            var width = codepoint > 0xFFFF ? 2 : 1;
            var script = UnicodeFunctions.Default.GetScript(codepoint);
            var hasOwnScript = script != Script.Common && script != Script.Inherited && script != Script.Unknown;
            var size = context.SizeAt(i);
            var fallback = i > pieceStart && IsSequenceMark(codepoint) ? pieceFallback : NeedsFallback(context.Face, codepoint);
            var scriptChanges = hasOwnScript && pieceScript != Script.Invalid && script != pieceScript;
            if (i > pieceStart && (scriptChanges || size != pieceSize || fallback != pieceFallback))
            {
                pieces.Add((pieceStart, i - pieceStart, Resolve(pieceScript, rtl), pieceFallback));
                pieceStart = i;
                pieceScript = Script.Invalid;
                pieceSize = size;
            }

            pieceFallback = fallback;
            if (hasOwnScript && pieceScript == Script.Invalid)
                pieceScript = script;
            i += width;
        }

        pieces.Add((pieceStart, end - pieceStart, Resolve(pieceScript, rtl), pieceFallback));
        return pieces;
    }

    private bool NeedsFallback(FontFace face, int codepoint) =>
        _fallback is not null && !face.Has(codepoint) && _fallback.Has(codepoint);

    /// <summary>Marks that belong to the character before them: joiner, variation selectors, skin tones, keycap, tags.</summary>
    private static bool IsSequenceMark(int codepoint) =>
        codepoint is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1F3FB and <= 0x1F3FF) or 0x20E3
            or (>= 0xE0020 and <= 0xE007F) or (>= 0xE0100 and <= 0xE01EF);

    // Digits and punctuation alone: shape them as the surrounding writing would.
    private static Script Resolve(Script script, bool rtl) =>
        script != Script.Invalid ? script : rtl ? Script.Arabic : Script.Latin;

    private ShapedItem Shape(BuildContext context, int start, int length, bool rtl, Script script, FontFace face)
    {
        var size = context.SizeAt(start);
        _buffer.ClearContents();
        _buffer.AddUtf16(context.Text, start, length);
        _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.Script = script;
        _buffer.Language = script == Script.Arabic ? Persian : English;
        face.Shaper.Shape(_buffer);
        ShapeCalls++;

        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        var scale = size / face.UnitsPerEm;
        var glyphs = new ushort[infos.Length];
        var clusters = new int[infos.Length];
        var glyphX = new float[infos.Length];
        var glyphY = new float[infos.Length];
        var advances = new float[infos.Length];
        var pen = 0f;
        for (var g = 0; g < infos.Length; g++)
        {
            glyphs[g] = (ushort)infos[g].Codepoint;
            clusters[g] = (int)infos[g].Cluster;
            glyphX[g] = pen + positions[g].XOffset * scale;
            glyphY[g] = -positions[g].YOffset * scale;
            advances[g] = positions[g].XAdvance * scale;
            pen += advances[g];
        }

        var (left, right) = CharExtents(start, length, rtl, clusters, advances);
        return new ShapedItem(start, length, rtl, size, pen, glyphs, clusters, glyphX, glyphY, left, right, face == _fallback);
    }

    /// <summary>
    /// The horizontal extent of every character of an item, relative to its left edge. A cluster that
    /// covers several characters (a ligature such as lam-alef) is shared evenly between them, in reading order.
    /// </summary>
    private static (float[] Left, float[] Right) CharExtents(int start, int length, bool rtl, int[] clusters, float[] advances)
    {
        var left = new float[length];
        var right = new float[length];
        var clusterLeft = new float[length];
        var clusterRight = new float[length];
        var isClusterStart = new bool[length];
        Array.Fill(clusterLeft, float.MaxValue);
        Array.Fill(clusterRight, float.MinValue);
        var pen = 0f;
        for (var g = 0; g < clusters.Length; g++)
        {
            var c = Math.Clamp(clusters[g] - start, 0, length - 1);
            isClusterStart[c] = true;
            clusterLeft[c] = Math.Min(clusterLeft[c], pen);
            clusterRight[c] = Math.Max(clusterRight[c], pen + advances[g]);
            pen += advances[g];
        }

        isClusterStart[0] = true;
        for (var c = 0; c < length;)
        {
            var next = c + 1;
            while (next < length && !isClusterStart[next])
                next++;
            var l = clusterLeft[c] == float.MaxValue ? 0 : clusterLeft[c];
            var r = clusterRight[c] == float.MinValue ? l : clusterRight[c];
            var share = (r - l) / (next - c);
            for (var k = c; k < next; k++)
            {
                var order = k - c;
                left[k] = rtl ? r - (order + 1) * share : l + order * share;
                right[k] = left[k] + share;
            }

            c = next;
        }

        return (left, right);
    }

    /// <summary>
    /// Greedy wrapping in logical order. Lines break after a run of spaces (a zero-width non-joiner is part
    /// of its word); a word wider than the line is split between characters. Returns (start, content end,
    /// end) per line: the spaces between content end and end hang past the line and are not drawn.
    /// </summary>
    private static List<(int Start, int ContentEnd, int End)> Wrap(BuildContext context, int start, int end,
        ShapedItem[] items)
    {
        var lines = new List<(int, int, int)>();
        if (!float.IsFinite(context.WrapWidth))
        {
            lines.Add((start, end, end));
            return lines;
        }

        var advance = new float[end - start];
        foreach (var item in items)
        {
            for (var k = 0; k < item.Length; k++)
                advance[item.Start - start + k] = item.CharRight[k] - item.CharLeft[k];
        }

        float Sum(int from, int to)
        {
            var total = 0f;
            for (var i = from; i < to; i++)
                total += advance[i - start];
            return total;
        }

        var text = context.Text;
        var limit = context.WrapWidth;
        var lineStart = start;
        var lineWidth = 0f;
        var contentEnd = start;
        var lineHasWord = false;
        for (var pos = start; pos < end;)
        {
            var wordEnd = pos;
            while (wordEnd < end && !IsBreakSpace(text[wordEnd]))
                wordEnd++;
            var next = wordEnd;
            while (next < end && IsBreakSpace(text[next]))
                next++;

            var gap = Sum(contentEnd, pos);
            var wordWidth = Sum(pos, wordEnd);
            if (lineHasWord && lineWidth + gap + wordWidth > limit)
            {
                lines.Add((lineStart, contentEnd, pos));
                lineStart = pos;
                lineWidth = gap = 0;
            }

            if (lineWidth + gap + wordWidth > limit)
            {
                // Too long for a line of its own: break it between whole characters (grapheme clusters), so a
                // surrogate pair, a letter and its marks or an emoji and its modifier stay together.
                var chunkWidth = lineWidth + gap;
                for (var k = pos; k < wordEnd;)
                {
                    var elementEnd = Math.Min(k + System.Globalization.StringInfo.GetNextTextElementLength(text, k), wordEnd);
                    var w = Sum(k, elementEnd);
                    if (chunkWidth + w > limit && k > lineStart)
                    {
                        lines.Add((lineStart, k, k));
                        lineStart = k;
                        chunkWidth = 0;
                    }

                    chunkWidth += w;
                    k = elementEnd;
                }

                lineWidth = chunkWidth;
            }
            else
            {
                lineWidth += gap + wordWidth;
            }

            contentEnd = wordEnd;
            lineHasWord |= wordEnd > pos;
            pos = next;
        }

        // The last line keeps its trailing spaces: an input field's caret moves over them as they are typed.
        lines.Add((lineStart, end, end));
        return lines;
    }

    private static bool IsBreakSpace(char c) =>
        c is ' ' or '\t' or '\u1680' or '\u205F' or '\u3000' || (c >= '\u2000' && c <= '\u200A' && c != '\u2007');

    private static TextLayout Assemble(BuildContext context, List<LineDraft> drafts)
    {
        var style = context.Style;
        var face = context.Face;
        var inset = context.Inset;
        var widest = drafts.Max(d => d.Width);
        var width = MathF.Ceiling(style.MaxWidth > 0 ? Math.Max(style.MaxWidth, widest + 2 * inset) : widest + 2 * inset);

        // Line boxes stack from the top; each line's ink (ascent + descent) is centred in its box, and the
        // whole layout moves down if the first line's ink would poke out of the top.
        var tops = new float[drafts.Count];
        var baselines = new float[drafts.Count];
        var y = 0f;
        var inkTop = 0f;
        var bottom = 0f;
        for (var i = 0; i < drafts.Count; i++)
        {
            var size = drafts[i].Size;
            var ascent = face.AscentPerEm * size;
            var descent = face.DescentPerEm * size;
            var height = size * style.LineSpacing;
            tops[i] = y;
            baselines[i] = y + (height - ascent - descent) / 2 + ascent;
            inkTop = Math.Min(inkTop, baselines[i] - ascent);
            bottom = Math.Max(bottom, Math.Max(y + height, baselines[i] + descent));
            y += height;
        }

        var shift = MathF.Ceiling(-inkTop);
        var lines = new LineInfo[drafts.Count];
        var runs = new List<VisualRun>();
        var boxes = new CharBox[context.Text.Length];
        for (var i = 0; i < drafts.Count; i++)
        {
            var draft = drafts[i];
            var baseline = MathF.Round(baselines[i] + shift);
            var height = draft.Size * style.LineSpacing;
            var x = style.Alignment switch
            {
                TextAlignment.Left => inset,
                TextAlignment.Center => (width - draft.Width) / 2,
                _ => width - inset - draft.Width,
            };
            var emptyCaretX = style.Alignment switch
            {
                TextAlignment.Left => inset,
                TextAlignment.Center => width / 2,
                _ => width - inset,
            };
            lines[i] = new LineInfo(draft.Start, draft.CaretEnd, tops[i] + shift, height, baseline, emptyCaretX);
            foreach (var item in draft.Items)
            {
                runs.Add(new VisualRun(i, item.Start, item.Length, item.RightToLeft, style.Weight, item.Size, x,
                    baseline, item.Width, item.Glyphs, item.Clusters, item.GlyphX, item.GlyphY, item.Fallback));
                for (var k = 0; k < item.Length; k++)
                    boxes[item.Start + k] = new CharBox(x + item.CharLeft[k], x + item.CharRight[k], item.RightToLeft, true);
                x += item.Width;
            }
        }

        return new TextLayout(context.Text, style, width, MathF.Ceiling(bottom + shift), lines, runs.ToArray(), boxes);
    }

    private sealed class BuildContext
    {
        private readonly float[]? _sizes;

        public BuildContext(string text, float[]? sizes, TextStyle style, FontFace face)
        {
            Text = text;
            _sizes = sizes;
            Style = style;
            Face = face;
            var largest = sizes is { Length: > 0 } ? Math.Max(sizes.Max(), style.Size) : style.Size;
            // Room at both sides for ink that reaches past the advance (swashes, italics of Latin fallbacks).
            Inset = MathF.Ceiling(largest * 0.08f);
            WrapWidth = style.MaxWidth > 0 ? Math.Max(1, style.MaxWidth - 2 * Inset) : float.PositiveInfinity;
        }

        public string Text { get; }

        public TextStyle Style { get; }

        public FontFace Face { get; }

        public float Inset { get; }

        public float WrapWidth { get; }

        public float SizeAt(int index) =>
            _sizes is null || _sizes.Length == 0 ? Style.Size : _sizes[Math.Clamp(index, 0, _sizes.Length - 1)];

        public float MaxSizeIn(int start, int end)
        {
            if (_sizes is null || end <= start)
                return SizeAt(start);
            var max = 0f;
            for (var i = start; i < end; i++)
                max = Math.Max(max, _sizes[i]);
            return max;
        }
    }

    private sealed record ShapedItem(int Start, int Length, bool RightToLeft, float Size, float Width,
        ushort[] Glyphs, int[] Clusters, float[] GlyphX, float[] GlyphY, float[] CharLeft, float[] CharRight, bool Fallback);

    private sealed record LineDraft(int Start, int CaretEnd, ShapedItem[] Items, float Size)
    {
        public float Width { get; } = Items.Sum(i => i.Width);
    }
}
