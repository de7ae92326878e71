/*
 * Counts how many frames the host really draws, as opposed to how many it steps. The constructor
 * builds a panel with a button and steps once, so each test starts with FramesDrawn at 1. A test
 * then changes something, or nothing, steps further and compares the counter: a visible change has
 * to raise it, and a settled scene has to leave it alone.
 */
using System.Numerics;
using Novira.Engine.Animation;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>A frame that would look like the one on screen is not drawn again; any visible change is drawn at once.</summary>
public sealed class IdleDrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Image _panel;
    private readonly Button _button;

    public IdleDrawingTests()
    {
        _panel = _host.Scene.CreateNode("panel").Place(Anchor.Top, new(0, 200), new(600, 300))
            .AddComponent(new Image { Color = Color.FromHex("#336699") });
        var button = new Node("button", _panel.Node).Place(Anchor.Center, Vector2.Zero, new(300, 120));
        button.AddComponent(new Image { RaycastTarget = true });
        _button = button.AddComponent<Button>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_static_screen_draws_its_first_frame_and_then_none()
    {
        Assert.Equal(1, _host.FramesDrawn);

        _host.Step(120);

        Assert.Equal(1, _host.FramesDrawn);
    }

    /// <summary>
    /// Each action changes the scene of the test instance it is given; the name serves as the
    /// failure message.
    /// </summary>
    public static TheoryData<string, Action<IdleDrawingTests>> Changes => new()
    {
        { "colour", t => t._panel.Color = Color.White },
        { "position", t => t._panel.Node.AnchoredPosition = new Vector2(0, 260) },
        { "hidden", t => t._button.Node.SetActive(false) },
        { "disabled look", t => t._button.Interactable = false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_visible_change_is_drawn_in_its_frame(string change, Action<IdleDrawingTests> apply)
    {
        apply(this);
        _host.Step();
        Assert.True(_host.FramesDrawn == 2, change);

        // Once a fade to the new look has settled, nothing more is drawn.
        _host.Step(30);
        var settled = _host.FramesDrawn;
        _host.Step(60);
        Assert.Equal(settled, _host.FramesDrawn);
    }

    [Fact]
    public void A_running_tween_draws_every_frame_and_stops_drawing_when_it_ends()
    {
        _host.StartSequence(Tween.Move(_panel.Node, new Vector2(0, 600), 0.5f));
        _host.Step(30);
        // A tween of 0.5 seconds lasts 30 frames at 60 per second; with the constructor's frame
        // that makes 31.
        Assert.Equal(31, _host.FramesDrawn);

        _host.Step(30);

        // The range leaves room for up to two closing frames, while 30 more would mean that
        // drawing never stopped.
        Assert.InRange(_host.FramesDrawn, 31, 33);
    }

    [Fact]
    public void Input_that_changes_nothing_draws_nothing_and_a_press_is_drawn()
    {
        // The panel spans x 240 to 840 and y 200 to 500, so the pointer is over nothing that could
        // react.
        _host.PointerMove(new Vector2(50, 1800));
        _host.Step(10);
        Assert.Equal(1, _host.FramesDrawn);

        // There is no release, so the button is still held down when the frame is counted.
        _host.PointerDown(_button.Node.WorldRect.Center);
        _host.Step();
        Assert.True(_button.IsPressed);

        Assert.Equal(2, _host.FramesDrawn);
    }
}
