/*
 * Checks the mapping between text indices and caret places in a TextLayout, in both directions:
 * CaretPosition and SelectionBounds go from index to geometry, HitTest goes back. Indices count
 * UTF-16 units, and a text of length n has caret indices 0 to n. The tests cover right-to-left and
 * mixed lines, line breaks, and characters made of several units, where only some indices are
 * caret stops.
 */
using Novira.Engine.Text;

namespace Novira.Engine.Tests;

public sealed class TextCaretTests : IDisposable
{
    private static readonly TextStyle Field = new(40);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// cached layouts.
    /// </summary>
    private readonly TextRenderer _renderer = TextKit.Renderer();

    public void Dispose() => _renderer.Dispose();

    [Fact]
    public void In_persian_the_caret_moves_right_to_left()
    {
        var layout = _renderer.Layout("سلام", Field);

        // Four letters have five caret places, from before the first to after the last.
        var xs = Enumerable.Range(0, 5).Select(i => layout.CaretPosition(i).X).ToArray();
        Assert.Equal(xs.OrderDescending(), xs);
        // Sorting alone would accept two equal positions; distinct values make the movement
        // strict.
        Assert.Equal(xs.Length, xs.Distinct().Count());
        Assert.Equal(layout.Width, xs[0], 12f);
        Assert.Equal(0, xs[^1], 12f);
    }

    [Fact]
    public void At_bidi_run_boundaries_the_caret_sits_at_the_edge_of_the_run_it_enters()
    {
        // Logical: ش م ا ␠ A l i — drawn as "Ali شما".
        const string text = "شما Ali";
        var layout = _renderer.Layout(text, Field);
        var latin = layout.Runs.Single(r => !r.IsRightToLeft);
        float X(int i) => layout.CaretPosition(i).X;

        // Index 4 is before A, at the left edge of the Latin run; index 7 is after i, at its right
        // edge, although the line itself ends on the left.
        Assert.Equal(latin.X, X(4), 0.01f);
        Assert.Equal(latin.X + latin.Width, X(7), 0.01f);
        Assert.True(X(4) < X(5) && X(5) < X(6) && X(6) < X(7));
        Assert.True(X(0) > X(1) && X(1) > X(2) && X(2) > X(3));
        Assert.True(X(7) <= X(3), "the space after شما lies between the two runs");
    }

    public static TheoryData<string, float> HitTestCases => new()
    {
        { "سلام دنیا", 0 },
        { "شما توسط Ali مسدود شدید", 0 },
        { "امتیاز: 1250 (Ali123)", 0 },
        { "می‌خواهم ۱۲۳۴ بار بازی کنم", 0 },
        { "این یک جملهٔ طولانی فارسی است که Ali باید در چند خط شکسته شود", 300 },
        { "سطر اول\nسطر دوم", 0 },
    };

    [Theory]
    [MemberData(nameof(HitTestCases))]
    public void Hit_testing_a_caret_position_returns_a_caret_at_the_same_place(string text, float maxWidth)
    {
        var layout = _renderer.Layout(text, Field with { MaxWidth = maxWidth });

        for (var i = 0; i <= text.Length; i++)
        {
            // Indices inside a character have no caret of their own, so they are left out of the
            // round trip.
            if (!layout.IsCaretStop(i))
                continue;
            var (x, y, height) = layout.CaretPosition(i);
            // Aiming at half the caret's height keeps the point inside its own line. The
            // comparison is of places and not of indices, so a hit may return another index drawn
            // at the same spot.
            var hit = layout.HitTest(x, y + height / 2);
            var back = layout.CaretPosition(hit);
            Assert.Equal(x, back.X, 0.01f);
            Assert.Equal(y, back.Y);
        }
    }

    [Fact]
    public void Hitting_past_either_end_of_a_persian_line_gives_its_start_or_end()
    {
        var layout = _renderer.Layout("سلام دنیا", Field);

        // The line starts at its right end, so a point beyond the right gives 0 and one beyond the
        // left gives the length, 9.
        Assert.Equal(0, layout.HitTest(layout.Width + 100, 10));
        Assert.Equal(9, layout.HitTest(-100, 10));
    }

    [Fact]
    public void Carets_and_hits_follow_their_lines()
    {
        const string text = "سطر اول\nسطر دوم";
        var layout = _renderer.Layout(text, Field);
        var newline = text.IndexOf('\n');

        Assert.Equal(0, layout.LineOf(newline));
        Assert.Equal(1, layout.LineOf(newline + 1));
        Assert.Equal(layout.CaretPosition(0).Y, layout.CaretPosition(newline).Y);
        Assert.True(layout.CaretPosition(newline + 1).Y > layout.CaretPosition(newline).Y);
        // The end of the first line is at its left, as it is read right to left.
        Assert.True(layout.CaretPosition(newline).X < layout.CaretPosition(0).X);
        Assert.InRange(layout.HitTest(layout.Width / 2, layout.Height - 2), newline + 1, text.Length);
        Assert.InRange(layout.HitTest(layout.Width / 2, 2), 0, newline);
    }

    [Fact]
    public void The_caret_never_stops_inside_a_surrogate_pair_or_before_a_mark()
    {
        const string text = "سلام 😀 دنیا بِه";
        var layout = _renderer.Layout(text, Field);
        var lowSurrogate = text.IndexOf("😀", StringComparison.Ordinal) + 1;
        var kasra = text.IndexOf('\u0650');

        Assert.False(layout.IsCaretStop(lowSurrogate));
        Assert.False(layout.IsCaretStop(kasra));
        // Sweeps from just outside one end to just outside the other, so that points within the
        // emoji and the marked letter are tried as well.
        for (var x = -5f; x < layout.Width + 5; x += 1.5f)
        {
            var hit = layout.HitTest(x, layout.Height / 2);
            Assert.True(layout.IsCaretStop(hit), $"hit {hit} at x={x}");
        }
    }

    [Fact]
    public void Stepping_the_caret_skips_whole_characters()
    {
        const string text = "a😀بِه";
        var layout = _renderer.Layout(text, Field);

        var forward = new List<int> { 0 };
        while (forward[^1] < text.Length)
            forward.Add(layout.NextCaretStop(forward[^1]));
        var backward = new List<int> { text.Length };
        while (backward[^1] > 0)
            backward.Add(layout.PreviousCaretStop(backward[^1]));

        // The emoji fills indices 1 and 2, and the kasra at 4 belongs to the letter at 3, so 2 and
        // 4 are skipped both ways.
        Assert.Equal([0, 1, 3, 5, 6], forward);
        Assert.Equal([6, 5, 3, 1, 0], backward);
    }

    [Fact]
    public void A_selection_across_bidi_runs_is_one_rectangle_per_visual_stretch()
    {
        // "ا␠A" of "شما Ali": ا and the space touch, but A sits at the far end of "Ali".
        var layout = _renderer.Layout("شما Ali", Field);

        // The end is exclusive: 2 to 5 covers ا, the space and A.
        var split = layout.SelectionBounds(2, 5);
        var whole = layout.SelectionBounds(0, 7);

        Assert.Equal(2, split.Count);
        var single = Assert.Single(whole);
        // The full selection runs from the caret before A, the left edge of the line, to the caret
        // before the first Persian letter, its right edge.
        Assert.Equal(layout.CaretPosition(4).X, single.X, 0.5f);
        Assert.Equal(layout.CaretPosition(0).X, single.X + single.Width, 0.5f);
        Assert.Empty(layout.SelectionBounds(3, 3));
    }

    [Fact]
    public void A_selection_over_two_lines_has_a_rectangle_on_each()
    {
        var layout = _renderer.Layout("سطر اول\nسطر دوم", Field);

        // Indices 2 to 7 lie on the first line and 8 to 10 on the second.
        var rects = layout.SelectionBounds(2, 11);

        Assert.Equal(2, rects.Count);
        Assert.True(rects[1].Y > rects[0].Y);
    }

    [Fact]
    public void Trailing_spaces_move_the_caret_while_typing()
    {
        var word = _renderer.Layout("سلام", Field);
        var typed = _renderer.Layout("سلام ", Field);

        // The space is index 4, so the caret after it is 5 and must lie further left.
        Assert.True(typed.CaretPosition(5).X < typed.CaretPosition(4).X);
        Assert.True(typed.Width > word.Width);
    }
}
