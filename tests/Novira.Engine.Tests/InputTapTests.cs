/*
 * Checks how raw key and pointer input is turned into per-frame presses, releases and clicks. The
 * key tests queue input on the host, step it, and read the totals a KeyCounter component gathered
 * in its Update. The button-flag test skips the host and feeds an Input object directly, comparing
 * the pointer events it lists.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>Presses shorter than a frame (a quick tap, a remote desktop, a test tool) still count, each of them.</summary>
public sealed class InputTapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly KeyCounter _counter;

    public InputTapTests() => _counter = _host.Scene.CreateNode("counter").AddComponent<KeyCounter>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Down and up are both queued before the frame, so that frame must report both while the key
    /// already reads as not held. The three further frames show that the press is not reported
    /// again.
    /// </summary>
    [Fact]
    public void A_key_tapped_within_one_frame_counts_as_a_press_and_a_release()
    {
        _host.TapKey(Key.Escape);
        _host.Step();

        Assert.Equal(1, _counter.Presses);
        Assert.Equal(1, _counter.Releases);
        Assert.False(_host.Input.GetKey(Key.Escape));
        _host.Step(3);
        Assert.Equal(1, _counter.Presses);
    }

    /// <summary>
    /// GetKeyDown is a yes or no per frame and cannot show two presses at once, so the second tap
    /// is held over to the next frame.
    /// </summary>
    [Fact]
    public void Two_taps_within_one_frame_are_two_presses_on_consecutive_frames()
    {
        _host.TapKey(Key.Escape);
        _host.TapKey(Key.Escape);
        _host.Step();
        Assert.Equal(1, _counter.Presses);

        _host.Step();
        Assert.Equal(2, _counter.Presses);
        Assert.Equal(2, _counter.Releases);
        Assert.False(_host.Input.GetKey(Key.Escape));
    }

    /// <summary>
    /// The second down arrives with no up between, so a release is supplied first: 2 presses, 1
    /// release, key still held.
    /// </summary>
    [Fact]
    public void A_press_of_a_held_key_is_a_release_and_a_new_press()
    {
        _host.KeyDown(Key.Escape);
        _host.Step();
        _host.KeyDown(Key.Escape);
        _host.Step();

        Assert.Equal(2, _counter.Presses);
        Assert.Equal(1, _counter.Releases);
        Assert.True(_host.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_click_within_one_frame_clicks_the_button()
    {
        var node = _host.Scene.CreateNode("button").Place(Anchor.Center, Vector2.Zero, new(400, 150));
        node.AddComponent(new Image { RaycastTarget = true });
        var clicks = 0;
        node.AddComponent<Button>().Clicked += () => clicks++;

        // Pointer events are kept as a list, so unlike key taps both clicks are handled in a
        // single frame.
        _host.Click(node);
        _host.Click(node);
        _host.Step();

        Assert.Equal(2, clicks);
    }

    // What a device polled once a frame reports for its button (went down, went up, is down now), with the
    // button held or not before, and the events that stand for it.
    public static TheoryData<bool, bool, bool, bool, string> ButtonFlags => new()
    {
        { false, false, false, false, "" },
        { false, true, false, true, "Down" },
        { false, false, true, false, "Down Up" },
        { false, true, true, false, "Down Up" },
        { false, false, false, true, "Down" },
        { true, false, false, true, "" },
        { true, false, true, false, "Up" },
        { true, true, false, true, "Up Down" },
        { true, false, false, false, "Up" },
    };

    /// <summary>
    /// The flags may skip a step, and the missing event is filled in from the held state: a release
    /// on a button not held gives "Down Up", and a press on a held one gives "Up Down".
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonFlags))]
    public void Polled_button_flags_become_the_events_they_stand_for(bool held, bool wentDown, bool wentUp, bool isDown, string events)
    {
        var input = new Input();
        if (held)
            input.FeedPointer(PointerPhase.Down, Vector2.Zero);
        // Starts a new frame, which drops the Down fed above from the event list but keeps the
        // button held.
        input.BeginFrame();

        input.FeedPointerButton(wentDown, wentUp, isDown, new Vector2(5, 5));

        Assert.Equal(events, string.Join(' ', input.PointerEvents.Select(e => e.Phase)));
        Assert.Equal(isDown, input.PointerHeld);
    }

    private sealed class KeyCounter : Component
    {
        public int Presses { get; private set; }
        public int Releases { get; private set; }

        protected override void Update()
        {
            // Two separate checks, not an else, because a quick tap sets both flags in the same
            // frame.
            if (Input.GetKeyDown(Key.Escape))
                Presses++;
            if (Input.GetKeyUp(Key.Escape))
                Releases++;
        }
    }
}
