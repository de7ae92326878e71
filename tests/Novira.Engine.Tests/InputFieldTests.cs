/*
 * Drives an InputField with simulated keys, typed text, clicks and clipboard chords on a headless
 * host, and checks its text, caret, selection, focus and events. xUnit builds a new instance for
 * each test case, so the host, field and event list start fresh. Most tests put the field in a
 * known state with Focused, feed input, step the host so that a frame handles it, and then assert.
 * Caret positions and selection bounds are UTF-16 indices, while movement, deletion and the
 * character limit work on whole visible characters.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

public sealed class InputFieldTests : IDisposable
{
    private const string Zwnj = "\u200C";
    private readonly HeadlessHost _host = new();
    private readonly InputField _field;
    private readonly Node _placeholder;
    /// <summary>
    /// Holds the raised events in order, prefixed with their kind, so comparing the whole list also
    /// proves that nothing extra was raised.
    /// </summary>
    private readonly List<string> _events = [];

    public InputFieldTests()
    {
        var node = _host.Scene.CreateNode("field").Place(Anchor.Top, new(0, 200), new(800, 120));
        node.AddComponent(new Image { RaycastTarget = true });
        var label = new Node("text", node).AddComponent<Label>();
        _placeholder = new Node("placeholder", node);
        _field = node.AddComponent(new InputField { TextLabel = label, Placeholder = _placeholder });
        _field.ValueChanged += t => _events.Add($"changed:{t}");
        _field.EndEdit += t => _events.Add($"end:{t}");
        _field.Submitted += t => _events.Add($"submit:{t}");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps the host after the key, because queued input reaches the field only when a frame runs;
    /// callers can assert straight away.
    /// </summary>
    private void Press(Key key)
    {
        _host.PressKey(key);
        _host.Step(2);
    }

    /// <summary>
    /// Sets the text without notifying, so _events holds only what the test itself causes. The
    /// caret is placed last, when the text is there to index into and focusing can no longer move
    /// it.
    /// </summary>
    private void Focused(string text, int caret)
    {
        _field.SetTextWithoutNotify(text);
        _field.Focus();
        _field.MoveCaret(caret, extend: false);
    }

    /// <summary>
    /// Indices count UTF-16 units: in "a😀b" the emoji fills 1 and 2, so Right from 1 lands on 3.
    /// The family is three surrogate pairs and two joiners, 3 × 2 + 2 = 8 units. In right-to-left
    /// text Left raises the index.
    /// </summary>
    public static TheoryData<string, string, int, string, int> CaretSteps => new()
    {
        // text, description, caret, key, caret after
        { "a😀b", "over a surrogate pair forwards", 1, "Right", 3 },
        { "a😀b", "over a surrogate pair backwards", 3, "Left", 1 },
        { "می" + Zwnj + "خواهم", "a letter and its ZWNJ are one step (RTL: Left goes forward)", 1, "Left", 3 },
        { "می" + Zwnj + "خواهم", "back over the ZWNJ in one step", 3, "Right", 1 },
        { "سلا\u064Bم", "a letter with its vowel mark is one step", 2, "Left", 4 },
        { "👨‍👩‍👧x", "a joined emoji family is one step", 0, "Right", 8 },
        { "abc", "stops at the end", 3, "Right", 3 },
        { "سلام", "Home goes to the start", 3, "Home", 0 },
        { "سلام", "End goes to the end", 1, "End", 4 },
    };

    [Theory]
    [MemberData(nameof(CaretSteps))]
    public void The_caret_moves_over_whole_characters(string text, string description, int caret, string key, int expected)
    {
        Focused(text, caret);

        Press(Enum.Parse<Key>(key));

        // Compares inside Assert.True so that a failure shows the row's description.
        Assert.True(expected == _field.CaretIndex, description);
    }

    /// <summary>
    /// Backspace at 3 in the ZWNJ row removes the letter at 1 together with the joiner at 2. At
    /// index 0 there is nothing before the caret, so the text stays as it is.
    /// </summary>
    public static TheoryData<string, int, string, string> Deletions => new()
    {
        { "a😀b", 3, "Backspace", "ab" },
        { "a😀b", 1, "Delete", "ab" },
        { "می" + Zwnj + "خواهم", 3, "Backspace", "مخواهم" },
        { "سلا\u064Bم", 4, "Backspace", "سلم" },
        { "abc", 0, "Backspace", "abc" },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void Deleting_removes_a_whole_character(string text, int caret, string key, string expected)
    {
        Focused(text, caret);

        Press(Enum.Parse<Key>(key));

        Assert.Equal(expected, _field.Text);
    }

    /// <summary>
    /// Typing between the second and third letters moves the caret from 2 to 3. The single change
    /// event shows that Focused raised none.
    /// </summary>
    [Fact]
    public void Typing_goes_in_at_the_caret_and_raises_value_changed()
    {
        Focused("سلام", 2);

        _host.TypeText("ب");
        _host.Step();

        Assert.Equal("سلبام", _field.Text);
        Assert.Equal(3, _field.CaretIndex);
        Assert.Equal(["changed:سلبام"], _events);
        Assert.False(_placeholder.ActiveSelf);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty()
    {
        Assert.True(_placeholder.ActiveSelf);
        // No Step is needed here: the setter switches the placeholder at once.
        _field.Text = "x";
        Assert.False(_placeholder.ActiveSelf);
        _field.Text = "";
        Assert.True(_placeholder.ActiveSelf);
    }

    /// <summary>
    /// A limit of 0 means no limit. Other limits count visible characters, so three emoji pass a
    /// limit of 3 although they take 6 UTF-16 units. A digits field keeps Persian and Arabic digits
    /// in their own form and drops line breaks; a standard single-line field drops control
    /// characters and turns a run of line breaks into one space.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Digits, 0, "09a12-۳۴٥\n", "0912۳۴٥")]
    [InlineData(InputContentType.Standard, 5, "سلام دنیا", "سلام ")]
    [InlineData(InputContentType.Standard, 3, "😀😀😀😀", "😀😀😀")]
    [InlineData(InputContentType.Standard, 0, "line\u0007\nbreak", "line break")]
    [InlineData(InputContentType.Standard, 0, "سلام\r\n\r\nخوبی؟", "سلام خوبی؟")]
    [InlineData(InputContentType.Digits, 0, "0912\n345", "0912345")]
    public void Typed_text_is_filtered_and_cut_to_the_limit(InputContentType type, int limit, string typed, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        _field.Focus();

        _host.TypeText(typed);
        _host.Step();

        Assert.Equal(expected, _field.Text);
    }

    /// <summary>
    /// The order matters to listeners: submit comes first, then the end of editing, and focus is
    /// gone afterwards.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_editing_of_a_single_line_field()
    {
        Focused("0912", 4);

        Press(Key.Enter);

        Assert.Equal(["submit:0912", "end:0912"], _events);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void Shift_enter_breaks_the_line_in_a_multi_line_field()
    {
        _field.MultiLine = true;
        Focused("اول", 3);

        // Shift is held by hand around Press so that it is still down in the frames that handle
        // Enter.
        _host.KeyDown(Key.LeftShift);
        Press(Key.Enter);
        _host.KeyUp(Key.LeftShift);
        _host.TypeText("دوم");
        _host.Step();
        Press(Key.Enter);

        Assert.Equal("اول\nدوم", _field.Text);
        // Only the last event is checked, since the edits before it raise change events. Plain
        // Enter submits here too, but the field keeps focus.
        Assert.Equal("submit:اول\nدوم", _events[^1]);
        Assert.True(_field.IsFocused);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        Focused("abc😀", 0);
        _host.PressChord(Key.LeftControl, Key.A);
        _host.Step(2);
        _host.PressChord(Key.LeftControl, Key.X);
        _host.Step(2);
        Assert.Equal("", _field.Text);
        Assert.Equal("abc😀", _host.Clipboard.GetText());

        // The field is single-line, so the pasted line break arrives as a space.
        _host.Clipboard.SetText("x\ny");
        _host.PressChord(Key.LeftControl, Key.V);
        _host.Step(2);

        Assert.Equal("x y", _field.Text);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        Focused("abcd", 1);
        _host.KeyDown(Key.LeftShift);
        Press(Key.Right);
        Press(Key.Right);
        _host.KeyUp(Key.LeftShift);
        _host.Step();
        // The end is exclusive: from caret 1, two steps right select "bc", indices 1 and 2, which
        // the typed letter then replaces.
        Assert.Equal((1, 3), (_field.SelectionStart, _field.SelectionEnd));

        _host.TypeText("X");
        _host.Step();

        Assert.Equal("aXd", _field.Text);
    }

    /// <summary>
    /// When filtering leaves nothing of the typed text, the selection must survive. In the last row
    /// the field is full at 4 of 4, yet the digit goes in because the limit is measured without the
    /// selected text: 4 - 4 + 1 = 1.
    /// </summary>
    public static TheoryData<InputContentType, int, string, string, string> RejectedReplacements => new()
    {
        // type, limit, text (all selected), typed, text after
        { InputContentType.Digits, 0, "0912", "a", "0912" },
        { InputContentType.Standard, 0, "سلام", "\u0007", "سلام" },
        { InputContentType.Digits, 4, "0912", "۵", "۵" },
    };

    [Theory]
    [MemberData(nameof(RejectedReplacements))]
    public void A_selection_is_replaced_only_by_what_the_field_accepts(InputContentType type, int limit, string text, string typed, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        Focused(text, 0);
        _field.SelectAll();

        _host.TypeText(typed);
        _host.Step();

        Assert.Equal(expected, _field.Text);
    }

    /// <summary>
    /// Index 2 is valid in "abcd" but splits the emoji's surrogate pair in "a😀d", so the caret
    /// falls back to 1. Backspace then removes the "a" and not half an emoji.
    /// </summary>
    [Fact]
    public void Setting_the_text_keeps_the_caret_off_the_middle_of_a_character()
    {
        Focused("abcd", 2);

        _field.Text = "a😀d";
        Assert.Equal(1, _field.CaretIndex);
        Press(Key.Backspace);

        Assert.Equal("😀d", _field.Text);
    }

    [Fact]
    public void Tapping_focuses_and_tapping_elsewhere_ends_editing()
    {
        _field.SetTextWithoutNotify("متن");
        // Gives the second click something to hit outside the field. The root lies behind its
        // children, so the first click still reaches the field.
        _host.Scene.Root.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });

        _host.Click(_field.Node);
        _host.Step();
        Assert.True(_field.IsFocused);
        Assert.Equal(3, _field.CaretIndex);

        // The field spans y 200 to 320, so this point is well below it.
        _host.Click(new Vector2(540, 1800));
        _host.Step();
        Assert.False(_field.IsFocused);
        Assert.Equal(["end:متن"], _events);
    }

    /// <summary>
    /// Focus is never called here, so neither typing nor Backspace may change the text or raise an
    /// event.
    /// </summary>
    [Fact]
    public void Keys_do_nothing_while_not_focused()
    {
        _field.SetTextWithoutNotify("abc");

        _host.TypeText("x");
        Press(Key.Backspace);

        Assert.Equal("abc", _field.Text);
        Assert.Empty(_events);
    }
}
