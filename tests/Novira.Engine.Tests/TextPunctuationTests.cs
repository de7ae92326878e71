/*
 * Checks the place of closing punctuation in right-to-left text twice: from glyph origins in the
 * layout, wrapped and unwrapped, and from the pixels of a rendered bitmap. The second check
 * renders a word with and without its mark and compares the outermost inked columns.
 */
using Novira.Engine.Text;
using SkiaSharp;

namespace Novira.Engine.Tests;

/// <summary>
/// Neutral characters at the end of a right-to-left paragraph ("!", ".", "؟") take the paragraph's
/// direction, so they are drawn at the left end of their line, after (visually before) the last word.
/// </summary>
public sealed class TextPunctuationTests : IDisposable
{
    private readonly TextRenderer _renderer = TextKit.Renderer();

    public void Dispose() => _renderer.Dispose();

    public static TheoryData<string, float> TrailingMarkCases => new()
    {
        // Text, wrapping width (0 = one line).
        { "بردی!", 0 },
        { "آهنگ‌ها را بشناس، حریف را ببر!", 0 },
        { "آهنگ‌ها را بشناس، حریف را ببر!", 420 },
        { "آهنگ‌ها را بشناس، حریف را ببر!", 260 },
        { "نسخه 1.4.0 رسید!", 0 },
        { "برنده: Ali!", 0 },
        { "آماده‌ای؟", 0 },
        { "خوش آمدی.", 200 },
    };

    [Theory]
    [MemberData(nameof(TrailingMarkCases))]
    public void A_trailing_mark_is_the_leftmost_glyph_of_the_last_line(string text, float maxWidth)
    {
        var layout = _renderer.Layout(text, new TextStyle(48, MaxWidth: maxWidth));
        var mark = text.Length - 1;

        var lastLine = layout.LineOf(mark);
        // The mark must not be dropped or left on an earlier line when the text wraps.
        Assert.Equal(layout.LineCount - 1, lastLine);
        var lineStart = layout.LineStart(lastLine);
        var markX = TextKit.OriginOf(layout, mark)!.Value;
        // Covers the last line up to but not including the mark, so earlier lines cannot affect
        // the comparison.
        var rest = TextKit.Span(layout, lineStart, mark - lineStart);
        Assert.True(markX < rest.Min, $"'{text[mark]}' at {markX} should be left of the line's letters (from {rest.Min})");
    }

    [Fact]
    public void The_rasterised_mark_adds_ink_on_the_left_and_leaves_the_right_edge_in_place()
    {
        // A fixed width gives both texts the same box; otherwise the added mark would widen the
        // layout and shift the right edge being compared.
        var style = new TextStyle(48, MaxWidth: 400);

        var (plainLeft, plainRight) = InkColumns("بردی", style);
        var (markedLeft, markedRight) = InkColumns("بردی!", style);

        Assert.Equal(plainRight, markedRight);
        Assert.True(markedLeft < plainLeft - 5, $"ink starts at {markedLeft} with the mark, {plainLeft} without");
    }

    /// <summary>
    /// Returns the first and last columns that hold ink, both inclusive.
    /// </summary>
    private (int Left, int Right) InkColumns(string text, in TextStyle style)
    {
        using var bitmap = _renderer.RenderToBitmap(text, style);
        int left = int.MaxValue, right = -1;
        for (var x = 0; x < bitmap.Width; x++)
        {
            for (var y = 0; y < bitmap.Height; y++)
            {
                // Faint pixels, alpha 40 or less, are ignored so that soft glyph edges do not move
                // the result.
                if (bitmap.GetPixel(x, y).Alpha <= 40)
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }

        Assert.True(right >= 0, $"\"{text}\" drew no ink");
        return (left, right);
    }
}
