/*
 * Covers the popup preset, triggers, number parameters, cloning, easing curves and tweens, all on
 * a headless host stepped by hand. The constructor builds a toast with an image, a CanvasGroup and
 * the preset's animator, and records state changes in _hooks; the popup tests drive it through
 * "IsVisible" or Play and then read alpha, position and hit tests. The tests for triggers, numbers
 * and tweens add their own nodes to the same scene.
 */
using System.Numerics;
using Novira.Engine.Animation;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    private static readonly Vector2 Rest = new(0, 100);
    /// <summary>
    /// An offset from Rest, not a position of its own: the hidden toast sits at (0, 100) + (0,
    /// -300) = (0, -200).
    /// </summary>
    private static readonly Vector2 Away = new(0, -300);
    private readonly HeadlessHost _host = new();
    private readonly Node _toast;
    private readonly CanvasGroup _group;
    private readonly Animator _animator;
    private readonly List<string> _hooks = [];

    public AnimatorTests()
    {
        _toast = _host.Scene.CreateNode("toast").Place(Anchor.Top, Rest, new(900, 150));
        _toast.AddComponent(new Image { RaycastTarget = true });
        _group = _toast.AddComponent<CanvasGroup>();
        _animator = _toast.AddComponent(new Animator { Controller = AnimatorPresets.Popup(Rest, Away) });
        // The recording starts after the animator has been added, and the list checked later opens
        // with the exit from Hidden, without an entry for the starting state.
        _animator.StateEntered += s => _hooks.Add($"enter:{s}");
        _animator.StateExited += s => _hooks.Add($"exit:{s}");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_popup_starts_hidden_and_lets_taps_through()
    {
        Assert.Equal("Hidden", _animator.CurrentState);
        Assert.Equal(0f, _group.Alpha);
        Assert.Equal(Rest + Away, _toast.AnchoredPosition);
        // Asks at the toast's own centre, wherever it has moved to, and although its image is a
        // raycast target the hit must not be the toast.
        Assert.NotEqual("toast", _host.HitTest(_toast.WorldRect.Center)?.Name);
    }

    [Fact]
    public void Showing_slides_and_fades_in_and_hiding_goes_back_through_the_exit_hook()
    {
        _animator.SetBool("IsVisible", true);
        // Two frames are enough to enter Show and too few to finish it, so the alpha is caught
        // strictly between its ends.
        _host.Step(2);
        Assert.Equal("Show", _animator.CurrentState);
        Assert.InRange(_group.Alpha, 0.01f, 0.99f);

        _host.Advance(0.5);
        // Compared without tolerance: a finished state must land on its end values, not close to
        // them.
        Assert.Equal(1f, _group.Alpha);
        Assert.Equal(Rest, _toast.AnchoredPosition);
        Assert.Equal("toast", _host.HitTest(_toast.WorldRect.Center)?.Name);

        // The hash addresses the same parameter that was set by name above.
        _animator.SetBool(Animator.StringToHash("IsVisible"), false);
        _host.Advance(0.5);

        Assert.Equal("Hidden", _animator.CurrentState);
        Assert.Equal(0f, _group.Alpha);
        // An exit is reported before the entry that follows it. Hide passes on to Hidden by itself
        // when it is done, as no parameter changes in between.
        Assert.Equal(["exit:Hidden", "enter:Show", "exit:Show", "enter:Hide", "exit:Hide", "enter:Hidden"], _hooks);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time()
    {
        // No frame is stepped afterwards, so Play must pose the node at once. At 0.999 the toast
        // is nearly at rest, hence the comparison rounded to whole units.
        _animator.Play("Show", 0.999f);

        Assert.Equal("Show", _animator.CurrentState);
        Assert.Equal(Rest.Y, _toast.AnchoredPosition.Y, 0);
        Assert.True(_group.Alpha > 0.99f);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var disk = _host.Scene.CreateNode("disk").AddComponent(new Image { FillMethod = FillMethod.Radial, FillAmount = 0 });
        var controller = new AnimatorController()
            .AddState(new AnimationState("Idle", 0))
            .AddState(new AnimationState("Blend", 0.5f) { Tracks = { AnimationTrack.FillTo("", 0, 1) } })
            .AddTransition("Idle", "Blend", Condition.If("Fill"))
            .AddExitTransition("Blend", "Idle");
        var animator = disk.Node.AddComponent(new Animator { Controller = controller });

        animator.SetTrigger("Fill");
        _host.Step();
        Assert.Equal("Blend", animator.CurrentState);
        // A used trigger reads as false. Were it still set, Idle would start Blend again as soon
        // as the exit transition came back to it.
        Assert.False(animator.GetBool("Fill"));
        _host.Advance(0.6);

        Assert.Equal("Idle", animator.CurrentState);
        // Idle has no tracks, so the fill stays where Blend left it.
        Assert.Equal(1f, disk.FillAmount);
    }

    [Theory]
    [InlineData(3, "Many")]
    [InlineData(1, "One")]
    [InlineData(0, "Start")]
    public void Number_parameters_choose_transitions(int count, string expected)
    {
        // Greater is strict: a count of 1 fails "more than 1" and takes the equality to One, 3
        // goes to Many, and 0 meets neither condition and stays in Start.
        var controller = new AnimatorController()
            .AddState(new AnimationState("Start", 0))
            .AddState(new AnimationState("One", 0))
            .AddState(new AnimationState("Many", 0))
            .AddTransition("Start", "Many", Condition.Greater("Count", 1))
            .AddTransition("Start", "One", Condition.EqualTo("Count", 1));
        var animator = _host.Scene.CreateNode("n").AddComponent(new Animator { Controller = controller });

        animator.SetInteger("Count", count);
        _host.Step();

        Assert.Equal(expected, animator.CurrentState);
    }

    [Fact]
    public void A_cloned_animator_drives_its_own_copy()
    {
        _animator.SetBool("IsVisible", true);
        _host.Advance(0.5);

        // Cloned while fully shown, then told to hide. If the copy's tracks still pointed at the
        // source's CanvasGroup, the original's alpha would drop in its place.
        var copy = _toast.Clone();
        var copyAnimator = copy.RequireComponent<Animator>();
        copyAnimator.SetBool("IsVisible", false);
        _host.Advance(0.5);

        Assert.Equal(1f, _group.Alpha);
        Assert.Equal(0f, copy.RequireComponent<CanvasGroup>().Alpha);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutCubic)]
    public void Easings_start_at_zero_and_end_at_one(Ease ease)
    {
        // OutBack and OutElastic overshoot on the way, so staying within 0 and 1 is not asked for;
        // the two ends are.
        Assert.Equal(0f, Easing.Apply(ease, 0f), 4);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 4);
    }

    [Fact]
    public void Tweens_end_exactly_on_target_and_stop_with_their_sequence()
    {
        var runner = _host.Scene.CreateNode("runner").AddComponent<Runner>();
        var bar = _host.Scene.CreateNode("bar").AddComponent(new Image { FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        runner.Run(Tween.Fill(bar, 0.8f, 0.5f));
        _host.Advance(0.25);
        Assert.InRange(bar.FillAmount, 0.1f, 0.7f);
        // 0.55 s in total for a 0.5 s tween: it is over, and the value must be exactly the target.
        _host.Advance(0.3);
        Assert.Equal(0.8f, bar.FillAmount);

        var sequence = runner.Run(Tween.Pop(bar.Node));
        _host.Step(3);
        Assert.True(bar.Node.LocalScale.X > 1f);
        // Hides the node that runs the sequence, not the bar it animates; the sequence belongs to
        // its runner and stops with it.
        runner.Node.SetActive(false);
        Assert.False(sequence.IsRunning);
    }
}
