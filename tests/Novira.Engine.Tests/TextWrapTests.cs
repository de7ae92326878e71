/*
 * Checks how text is broken into lines: where breaks may fall, how the lines are aligned, and how
 * words are ordered within each line. Breaks come from a positive MaxWidth or from newlines in the
 * text. The tests read line starts from the layout and glyph positions through TextKit, and
 * LineRange gives a line's extent without its trailing spaces.
 */
using Novira.Engine.Text;

namespace Novira.Engine.Tests;

public sealed class TextWrapTests : IDisposable
{
    private const string Sentence =
        "این یک جملهٔ طولانی فارسی است که باید در چند خط شکسته شود تا درست نمایش داده شود و راست‌چین باشد.";

    private readonly TextRenderer _renderer = TextKit.Renderer();

    public void Dispose() => _renderer.Dispose();

    [Fact]
    public void A_long_sentence_wraps_into_right_aligned_lines_in_reading_order()
    {
        var style = new TextStyle(48, MaxWidth: 500);
        var layout = _renderer.Layout(Sentence, style);

        Assert.True(layout.LineCount >= 3, $"{layout.LineCount} lines");
        // The layout takes the full wrapping width, not the width of its longest line.
        Assert.Equal(500, layout.Width);
        var rightEdges = new List<float>();
        for (var line = 0; line < layout.LineCount; line++)
        {
            var (start, end) = LineRange(layout, line);
            var glyphs = TextKit.Span(layout, start, end - start);
            // This measures between glyph origins, so it leaves out the advance of the rightmost
            // glyph.
            Assert.True(glyphs.Max - glyphs.Min <= style.MaxWidth);

            // The first word of each line (logically) sits at its right end.
            var firstWordEnd = Sentence.IndexOf(' ', start) is var space and >= 0 && space < end ? space : end;
            var firstWord = TextKit.Span(layout, start, firstWordEnd - start);
            // Exact equality holds because both maxima come from the same glyph, the rightmost on
            // the line.
            Assert.Equal(glyphs.Max, firstWord.Max);

            // The caret before a line's first character marks its right edge, so equal values show
            // that the lines are aligned there.
            rightEdges.Add(layout.CaretPosition(start).X);
            if (line > 0)
                Assert.True(layout.CaretPosition(start).Y > layout.CaretPosition(LineRange(layout, line - 1).Start).Y);
        }

        Assert.All(rightEdges, x => Assert.Equal(rightEdges[0], x, 0.5f));
        Assert.True(rightEdges[0] > 480);
    }

    [Theory]
    [InlineData(TextAlignment.Right)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Left)]
    public void Every_line_follows_the_requested_alignment(TextAlignment alignment)
    {
        var layout = _renderer.Layout(Sentence, new TextStyle(40, MaxWidth: 420, Alignment: alignment));

        var edges = Enumerable.Range(0, layout.LineCount).Select(line =>
        {
            var (start, end) = LineRange(layout, line);
            var runs = layout.Runs.Where(r => r.Line == line).ToArray();
            return (Left: runs.Min(r => r.X), Right: runs.Max(r => r.X + r.Width));
        }).ToArray();
        // Lines of one width would satisfy any alignment, so the check needs at least two
        // different widths.
        Assert.True(edges.Select(e => e.Right - e.Left).Distinct().Count() > 1, "lines should differ in width");

        foreach (var (left, right) in edges)
        {
            switch (alignment)
            {
                case TextAlignment.Right:
                    // Right and left compare each line with the first on one edge, while the
                    // centred case compares each line's midpoint with that of the layout.
                    Assert.Equal(edges[0].Right, right, 0.5f);
                    break;
                case TextAlignment.Left:
                    Assert.Equal(edges[0].Left, left, 0.5f);
                    break;
                default:
                    Assert.Equal(layout.Width / 2, (left + right) / 2, 0.5f);
                    break;
            }
        }
    }

    [Fact]
    public void Lines_break_only_at_spaces_never_at_a_zero_width_non_joiner()
    {
        const string text = "راست‌چین می‌خواهم نیم‌فاصله‌ها را درست‌تر ببینم و می‌روم";
        // Starting above the widest word means each word fits on a line, so no break inside a word
        // can be forced.
        var widestWord = text.Split(' ').Max(w => _renderer.Layout(w, new TextStyle(40)).Width);

        // Trying many widths moves the breaks through the text, bringing the non-joiners near the
        // line end at some of them.
        for (var width = (int)widestWord + 10; width < 900; width += 15)
        {
            var layout = _renderer.Layout(text, new TextStyle(40, MaxWidth: width));
            for (var line = 1; line < layout.LineCount; line++)
            {
                var start = layout.LineStart(line);
                // The space stays at the end of the line it closes, and the next line starts with
                // a letter.
                Assert.Equal(' ', text[start - 1]);
                Assert.NotEqual(' ', text[start]);
            }
        }
    }

    [Fact]
    public void A_word_longer_than_the_line_is_split_between_characters()
    {
        const string text = "Supercalifragilisticexpialidocious";
        var layout = _renderer.Layout(text, new TextStyle(40, MaxWidth: 160));

        Assert.True(layout.LineCount >= 3);
        for (var line = 0; line < layout.LineCount; line++)
        {
            var runs = layout.Runs.Where(r => r.Line == line).ToArray();
            // With no spaces to break at, the word must be cut, and each piece has to fit the
            // width.
            Assert.True(runs.Sum(r => r.Width) <= 160);
        }
    }

    /// <summary>A word split to fit is split between whole characters: never inside a surrogate pair, never a letter from its marks.</summary>
    [Theory]
    [InlineData("😀")]
    [InlineData("بِّ")]
    [InlineData("👍🏽")]
    [InlineData("e\u0301\u0323")]
    public void A_word_longer_than_the_line_is_split_only_between_whole_characters(string character)
    {
        // Forty copies without a space force cuts inside the run of characters.
        var text = string.Concat(Enumerable.Repeat(character, 40));
        var layout = _renderer.Layout(text, new TextStyle(40, MaxWidth: 160));

        Assert.True(layout.LineCount >= 3, $"{layout.LineCount} lines");
        // Gives the start index of each whole character: for "e" with two marks, three units long,
        // these are 0, 3, 6 and so on. Line starts must be among them.
        var boundaries = System.Globalization.StringInfo.ParseCombiningCharacters(text).ToHashSet();
        for (var line = 1; line < layout.LineCount; line++)
            Assert.Contains(layout.LineStart(line), boundaries);
    }

    [Theory]
    [InlineData("یک\nدو", 2)]
    [InlineData("یک\r\nدو\nسه", 3)]
    [InlineData("یک\n\nدو", 3)]
    [InlineData("یک\n", 2)]
    public void Line_breaks_start_new_lines_even_without_wrapping(string text, int lines)
    {
        // A carriage return with its newline counts as one break, two newlines leave an empty line
        // between them, and a newline at the end opens an empty last line.
        var layout = _renderer.Layout(text, new TextStyle(40));

        Assert.Equal(lines, layout.LineCount);
        // Each line takes at least 1.25 times the size, empty ones too: two lines need 2 * 40 *
        // 1.25 = 100, less 1 for rounding.
        Assert.True(layout.Height >= lines * 40 * 1.25f - 1);
    }

    [Fact]
    public void Mixed_text_reorders_each_wrapped_line_on_its_own()
    {
        // Each line must hold its own words only, and a Latin name keeps its letters in order.
        const string text = "بازیکن Ali برنده شد و بازیکن Sara دوم شد و بازی تمام شد";
        var layout = _renderer.Layout(text, new TextStyle(40, MaxWidth: 330));

        Assert.True(layout.LineCount >= 2);
        foreach (var name in new[] { "Ali", "Sara" })
        {
            var start = text.IndexOf(name, StringComparison.Ordinal);
            var origins = Enumerable.Range(start, name.Length).Select(i => TextKit.OriginOf(layout, i)!.Value).ToArray();
            // Rising positions show that the Latin letters keep their order inside a right-to-left
            // line.
            Assert.Equal(origins.Order(), origins);
            // Words are reordered within a line, so the name is compared only with words on the
            // line that holds its first letter.
            var line = layout.Runs.Single(r => r.Start <= start && start < r.Start + r.Length).Line;
            var before = TextKit.Span(layout, layout.LineStart(line), start - layout.LineStart(line));
            Assert.True(origins[^1] < before.Min || start == layout.LineStart(line), $"{name} should be left of the words before it");
        }
    }

    private static (int Start, int End) LineRange(TextLayout layout, int line)
    {
        var start = layout.LineStart(line);
        // A line ends where the next one starts, and the last ends with the text.
        var end = line + 1 < layout.LineCount ? layout.LineStart(line + 1) : layout.Text.Length;
        // Trailing spaces hang past the last word and would distort its extent. Stopping at start
        // leaves an empty range for a line of spaces alone.
        while (end > start && layout.Text[end - 1] == ' ')
            end--;
        return (start, end);
    }
}
