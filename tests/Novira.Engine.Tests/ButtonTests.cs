/*
 * Checks Button and Toggle through simulated pointer input on a headless host. Pointer calls are
 * followed by Step, which gives the interface frames to react in, and longer runs of steps let
 * tints and scales settle before they are compared. ButtonTests shares one centred button whose
 * look is carried by a child face, counting clicks in _clicks; ToggleTests builds its toggles
 * through MakeToggle, with or without a group.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

public sealed class ButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Button _button;
    private readonly Image _image;
    private readonly Node _face;
    private int _clicks;

    public ButtonTests()
    {
        var node = _host.Scene.CreateNode("button").Place(Anchor.Center, Vector2.Zero, new(400, 150));
        // The raycast target is the child, not the button's node, so taps land on the face and
        // have to reach the Button on its parent.
        _face = new Node("face", node);
        _image = _face.AddComponent(new Image { RaycastTarget = true });
        _button = node.AddComponent(new Button { TargetGraphic = _image });
        _button.Clicked += () => _clicks++;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The centre of the button, which is 400 x 150 and so spans 340 to 740 across and 885 to 1035
    /// down.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);

    [Fact]
    public void A_tap_clicks_once()
    {
        _host.Click(Middle);
        _host.Step(2);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_disabled_button_does_not_click_and_shows_its_disabled_look()
    {
        _button.Interactable = false;
        _host.Click(Middle);
        _host.Step(30);

        Assert.Equal(0, _clicks);
        Assert.Equal(_button.DisabledTint, _image.Tint);
        // Clicking from code is refused as well, not just the pointer.
        _button.Click();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_is_no_click()
    {
        _host.PointerDown(Middle);
        _host.Step();
        Assert.True(_button.IsPressed);
        // Well above the button's upper edge at 885. The press ends there too, though it does not
        // count as a click.
        _host.PointerUp(new Vector2(540, 100));
        _host.Step();

        Assert.Equal(0, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void While_pressed_it_darkens_and_its_face_shrinks_then_comes_back_to_the_hover_look()
    {
        _host.PointerDown(Middle);
        _host.Step(20);
        Assert.Equal(_button.PressedTint, _image.Tint);
        Assert.Equal(_button.PressedScale, _face.WorldScale.X, 3);
        // The button's own node keeps its scale; the shrinking is confined to the face.
        Assert.Equal(Vector2.One, _button.Node.LocalScale);

        _host.PointerUp(Middle);
        _host.Step(20);
        // The pointer is released over the button and stays there, so it returns to the hover look
        // and not to the idle one.
        Assert.Equal(_button.HoverTint, _image.Tint);
        Assert.Equal(Vector2.One, _face.LocalScale);
    }

    [Fact]
    public void A_face_scaled_by_something_else_gets_exactly_that_scale_back_after_a_press()
    {
        _face.LocalScale = new Vector2(1.2f, 0.8f);
        _host.PointerDown(Middle);
        _host.Step(20);
        // The pressed scale multiplies whatever scale the face already had instead of replacing
        // it.
        Assert.Equal(1.2f * _button.PressedScale, _face.LocalScale.X, 3);

        _host.PointerUp(Middle);
        _host.Step(20);
        // Compared without tolerance, so a scale that came back with a rounding error would fail.
        Assert.Equal(new Vector2(1.2f, 0.8f), _face.LocalScale);
    }

    [Fact]
    public void Hiding_a_pressed_button_gives_its_face_back_its_scale()
    {
        _host.PointerDown(Middle);
        _host.Step(5);
        Assert.NotEqual(Vector2.One, _face.LocalScale);

        _button.Node.SetActive(false);

        // No frame passes after the hide, so the scale has to be restored by the deactivation
        // itself, in the middle of the press.
        Assert.Equal(Vector2.One, _face.LocalScale);
    }

    [Fact]
    public void A_throwing_click_handler_does_not_stop_the_others()
    {
        _button.Clicked += () => throw new InvalidOperationException("handler failed");
        _button.Clicked += () => _clicks += 10;

        _host.Click(Middle);
        _host.Step();

        // 1 from the handler added in the constructor plus 10 from the one after the throwing
        // handler; the exception ends up in the log.
        Assert.Equal(11, _clicks);
        Assert.True(_host.MemoryLog.Contains("handler failed"));
    }

    [Fact]
    public void Hidden_buttons_take_no_taps()
    {
        _button.Node.SetActive(false);
        _host.Click(Middle);
        _host.Step();

        Assert.Equal(0, _clicks);
    }
}

public sealed class ToggleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The toggle's own node takes the taps. At 100 high, toggles placed at 0 and 200 do not
    /// overlap; a null group makes one that stands alone.
    /// </summary>
    private (Toggle Toggle, Node Mark) MakeToggle(string name, float y, ToggleGroup? group)
    {
        var node = _host.Scene.CreateNode(name).Place(Anchor.Top, new(0, y), new(200, 100));
        node.AddComponent(new Image { RaycastTarget = true });
        var mark = new Node("mark", node);
        var toggle = node.AddComponent(new Toggle { Checkmark = mark });
        toggle.Group = group;
        return (toggle, mark);
    }

    [Fact]
    public void In_a_group_only_the_tapped_toggle_stays_on()
    {
        var group = _host.Scene.CreateNode("group").AddComponent<ToggleGroup>();
        var (a, aMark) = MakeToggle("a", 0, group);
        var (b, bMark) = MakeToggle("b", 200, group);
        var changes = new List<string>();
        a.ValueChanged += on => changes.Add($"a={on}");
        b.ValueChanged += on => changes.Add($"b={on}");
        a.IsOn = true;

        _host.Click(b.Node);
        _host.Step();
        // A second tap on the toggle that is already on must neither switch it off nor report a
        // change.
        _host.Click(b.Node);
        _host.Step();

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.False(aMark.ActiveSelf);
        Assert.True(bMark.ActiveSelf);
        // The toggle losing its place reports before the one that takes it, and the second tap
        // adds nothing.
        Assert.Equal(["a=True", "a=False", "b=True"], changes);
        Assert.Same(b, group.ActiveToggle);
    }

    [Fact]
    public void Alone_a_toggle_flips_and_without_notify_is_silent()
    {
        var (toggle, mark) = MakeToggle("t", 0, null);
        var changes = 0;
        toggle.ValueChanged += _ => changes++;

        _host.Click(toggle.Node);
        _host.Step();
        Assert.True(toggle.IsOn);
        Assert.True(mark.ActiveSelf);
        toggle.SetIsOnWithoutNotify(false);

        Assert.False(mark.ActiveSelf);
        // The one change is the tap; the silent call still updated the checkmark.
        Assert.Equal(1, changes);
    }
}
