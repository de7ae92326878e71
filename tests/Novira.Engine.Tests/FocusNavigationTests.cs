/*
 * Drives keyboard focus through a small form laid out for right-to-left reading. The constructor
 * builds three fields and two buttons and steps once; tests then send keys through the host, step
 * it, and ask the PointerRouter which component has focus. Tab bundles those three actions, so
 * consecutive calls walk the form and each depends on where the last one ended. The remaining
 * tests look at the effects of focus: selected text, a button click, and the ring that is drawn.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>Tab order of a right-to-left form, what it skips, and the focused button's ring and keys.</summary>
public sealed class FocusNavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputField _firstName;
    private readonly InputField _lastName;
    private readonly InputField _email;
    private readonly Button _cancel;
    private readonly Button _send;
    private int _sent;

    // Two fields side by side (the right one is read first), one below them, then two buttons in a row.
    public FocusNavigationTests()
    {
        // Positions are offsets from the top centre of a 1080 wide canvas, so x = 280 puts the
        // centre at 820, in the right half, and -280 puts it at 260.
        _firstName = Field("first", new Vector2(280, 300));
        _lastName = Field("last", new Vector2(-280, 300));
        _email = Field("email", new Vector2(0, 500));
        _send = MakeButton("send", new Vector2(280, 800));
        _cancel = MakeButton("cancel", new Vector2(-280, 800));
        _send.Clicked += () => _sent++;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private InputField Field(string name, Vector2 position) =>
        _host.Scene.CreateNode(name).Place(Anchor.Top, position, new(480, 140)).AddComponent(new InputField { RaycastTarget = true });

    private Button MakeButton(string name, Vector2 position)
    {
        var node = _host.Scene.CreateNode(name).Place(Anchor.Top, position, new(480, 140));
        node.AddComponent(new Image { RaycastTarget = true, Round = true });
        return node.AddComponent<Button>();
    }

    private object? Tab(bool back = false)
    {
        if (back)
            _host.PressChord(Key.LeftShift, Key.Tab);
        else
            _host.PressKey(Key.Tab);
        // Focus is read only after the host has run frames with the key press.
        _host.Step(2);
        return Focused();
    }

    private object? Focused() => PointerRouter.Of(_host).Focused;

    [Fact]
    public void Tab_reads_rows_top_to_bottom_each_from_right_to_left_and_goes_round()
    {
        Assert.Equal(
            new object?[] { _firstName, _lastName, _email, _send, _cancel, _firstName },
            [Tab(), Tab(), Tab(), Tab(), Tab(), Tab()]);

        // The six calls above end on the first field after wrapping, so one step back wraps again,
        // to the last button.
        Assert.Equal(new object?[] { _cancel, _send, _email }, [Tab(back: true), Tab(back: true), Tab(back: true)]);
    }

    /// <summary>
    /// Each action takes the test instance because this static data cannot reach the fields of the
    /// running test. The popup spans y 450 to 650, which covers the email field at 500 to 640 but
    /// neither the fields above nor the buttons at 800.
    /// </summary>
    public static TheoryData<string, Action<FocusNavigationTests>> Unreachable => new()
    {
        { "hidden", t => t._email.Node.SetActive(false) },
        { "disabled", t => t._email.Interactable = false },
        { "behind a popup", t => Blocker.Cover(t._host.Scene.CreateNode("popup").Place(Anchor.Top, new Vector2(0, 450), new(1080, 200))) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Tab_skips_what_a_tap_could_not_reach(string why, Action<FocusNavigationTests> hide)
    {
        hide(this);
        _host.Step();

        Tab();
        Tab();

        // The first two tabs land on the name fields, so the third would be the email field if it
        // were not skipped.
        Assert.True(ReferenceEquals(_send, Tab()), why);
    }

    [Fact]
    public void A_field_taken_by_tab_has_its_text_selected()
    {
        _firstName.Text = "سارا";

        Tab();

        Assert.True(_firstName.IsFocused);
        // The text has four characters, so a full selection runs from 0 to 4.
        Assert.Equal((0, 4), (_firstName.SelectionStart, _firstName.SelectionEnd));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    [InlineData(Key.Space)]
    public void A_focused_button_is_pressed_by_enter_and_space(Key key)
    {
        _host.Step();
        PointerRouter.Of(_host).Focus(_send);

        _host.TapKey(key);
        _host.Step();

        // Exactly one click: the press and the release of the key must not both count.
        Assert.Equal(1, _sent);
    }

    [Fact]
    public void A_focused_button_shows_a_ring_round_its_shape_until_the_mouse_is_used()
    {
        // Four tabs from no focus pass the three fields and stop on the send button.
        for (var i = 0; i < 4; i++)
            Tab();
        var drawn = new RecordingDrawContext();
        _host.RenderTo(drawn);

        Assert.Equal(2, drawn.Strokes.Count);
        var rect = _send.Node.WorldRect;
        Assert.All(drawn.Strokes, stroke =>
        {
            Assert.True(stroke.Rect.X < rect.X && stroke.Rect.Right > rect.Right && stroke.Rect.Y < rect.Y && stroke.Rect.Bottom > rect.Bottom);
            // Half the height is the corner radius of the round button, 70 here; a ring lying
            // outside it needs a larger one.
            Assert.True(stroke.Radius > rect.Height / 2);
        });

        // This point is far below the buttons, which end at y 940, so the click lands on no
        // control.
        _host.Click(new Vector2(540, 1800));
        _host.Step();
        drawn = new RecordingDrawContext();
        _host.RenderTo(drawn);
        Assert.Empty(drawn.Strokes);
    }
}
