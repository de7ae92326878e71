/*
 * Checks the colours a button is really drawn with when it is disabled, pressed or cloned.
 * MakeButton builds an orange face with a white caption and registers a grey for both; Drawn
 * renders the scene into a recording context and reads the two fills back. Tests change the
 * button's state, step the host where a transition needs time, and compare the pair.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>A disabled control reads as unavailable at a glance: its own grey look, not a darker shade of its hue like a press.</summary>
public sealed class DisabledLookTests : IDisposable
{
    private static readonly Color Orange = Color.FromHex("#FF9F1C");
    private static readonly Color White = Color.White;
    private static readonly Color Grey = Color.FromHex("#C3CBDA");
    private static readonly Color Muted = Color.FromHex("#8792A8");

    private readonly HeadlessHost _host = new();
    private readonly Node _node;
    private readonly Button _button;

    public DisabledLookTests()
    {
        (_node, _button) = MakeButton(_host.Scene.CreateNode("button"));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static (Node, Button) MakeButton(Node node)
    {
        node.Place(Anchor.Center, Vector2.Zero, new(400, 150));
        var face = new Node("face", node).AddComponent(new Image { Color = Orange, RaycastTarget = true });
        var caption = new Node("caption", face.Node).Place(Anchor.Center, Vector2.Zero, new(200, 50)).AddComponent(new Image { Color = White });
        // A white tint leaves the registered greys as they are, so the drawn colours can be
        // compared exactly.
        var button = node.AddComponent(new Button { TargetGraphic = face, DisabledTint = Color.White });
        button.ShowWhenDisabled(face, Grey);
        button.ShowWhenDisabled(caption, Muted);
        return (node, button);
    }

    private (Color Face, Color Caption) Drawn()
    {
        var drawn = new RecordingDrawContext();
        _host.RenderTo(drawn);
        // The face is drawn before its child caption, so they are the last two fills as long as
        // nothing is drawn after this button.
        return (drawn.Fills[^2].Color, drawn.Fills[^1].Color);
    }

    [Fact]
    public void A_disabled_button_is_grey_with_muted_text_at_once_and_its_own_colours_come_back()
    {
        _button.Interactable = false;
        // No frame is stepped first: the grey look must be there at once, while the way back below
        // is given 30 frames.
        Assert.Equal((Grey, Muted), Drawn());

        _button.Interactable = true;
        _host.Step(30);
        Assert.Equal((Orange, White), Drawn());
    }

    [Fact]
    public void A_pressed_button_keeps_its_hue_and_differs_from_a_disabled_one()
    {
        _host.PointerDown(_node.WorldRect.Center);
        _host.Step(30);
        var (pressed, caption) = Drawn();

        Assert.Equal(White, caption);
        // The orange has R 255, G 159 and B 28; a darker shade keeps that order, whereas the grey
        // has blue as its strongest part.
        Assert.True(pressed.R > pressed.G && pressed.G > pressed.B, $"pressed face {pressed} is no longer orange");
        Assert.NotEqual(Grey, pressed);
    }

    [Fact]
    public void A_cloned_button_greys_its_own_face()
    {
        var copy = _node.Clone(_host.Scene.Root);
        copy.GetComponent<Button>()!.Interactable = false;
        // With the original hidden, the last two fills are the copy's. Swapping the two afterwards
        // shows that disabling the copy left the original's colours alone.
        _node.SetActive(false);

        Assert.Equal((Grey, Muted), Drawn());
        _node.SetActive(true);
        copy.SetActive(false);
        Assert.Equal((Orange, White), Drawn());
    }
}
