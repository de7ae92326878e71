/*
 * Checks what an Animator does to a node's state, parameters and pose, on a headless host whose
 * time moves when a test calls Step or Advance. A test builds a controller in code, adds it to a
 * node in the host's scene, sets parameters, lets frames pass and reads the result back. Pulse
 * supplies a shared looping light, with or without RestoreAnimator; the disk and strip tests build
 * their own controllers. Parameters are set ahead of the frames that should react to them, so the
 * order of calls within a test matters.
 */
using System.Numerics;
using Novira.Engine.Animation;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

/// <summary>The animator across a hide and a show, a disk posed by its "Blend" value, and a state's exit behaviour.</summary>
public sealed class AnimatorHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A pulsing light: "Idle" until "Go" fires, then "Pulse" loops over two seconds, scaling 1 -> 3.</summary>
    private (Node Node, Animator Animator) Pulse(bool restore)
    {
        var controller = new AnimatorController()
            .AddState(new AnimationState("Idle", 0) { Tracks = { AnimationTrack.ScaleTo("", 1, 1) } })
            .AddState(new AnimationState("Pulse", 2) { Loop = true, Tracks = { AnimationTrack.ScaleTo("", 1, 3, Ease.Linear) } })
            .AddTransition("Idle", "Pulse", Condition.If("Go"));
        var node = _host.Scene.CreateNode("light");
        node.AddComponent<Image>();
        // With KeepStateOnDisable off, hiding the node loses state and parameters, which leaves
        // RestoreAnimator as the one difference between the two cases of a test.
        var animator = node.AddComponent(new Animator { Controller = controller, KeepStateOnDisable = false });
        if (restore)
            node.AddComponent<RestoreAnimator>();
        return (node, animator);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHiddenLoopGoesOnFromWhereItWasOnlyWithTheRestore(bool restore)
    {
        var (node, animator) = Pulse(restore);
        animator.SetTrigger("Go");
        animator.SetInteger("Round", 4);
        animator.SetFloat("Blend", 0.7f);
        _host.Step();
        // Runs past one two-second loop to about 0.5 s into the next, a quarter of the way: scale
        // 1 + 0.25 * 2 = 1.5, the middle of the range checked below.
        _host.Advance(2.5);
        var before = animator.NormalizedTime;

        node.SetActive(false);
        // Hidden time must not count. Another second would be half a loop more and bring the scale
        // to about 2.5, well outside the range.
        _host.Advance(1);
        node.SetActive(true);

        if (restore)
        {
            Assert.Equal(("Pulse", 4, 0.7f), (animator.CurrentState, animator.GetInteger("Round"), animator.GetFloat("Blend")));
            Assert.Equal(before, animator.NormalizedTime, 3);
            Assert.InRange(node.LocalScale.X, 1.4f, 1.6f);
        }
        else
        {
            // Without the restore the parameters fall back to 0 along with the state, and Idle's
            // own track puts the scale at exactly 1.
            Assert.Equal(("Idle", 0, 0f), (animator.CurrentState, animator.GetInteger("Round"), animator.GetFloat("Blend")));
            Assert.Equal(1f, node.LocalScale.X);
        }
    }

    [Theory]
    [InlineData(true, "Pulse")]
    [InlineData(false, "Idle")]
    public void ATriggerStillSetWhenHiddenFiresAgainWhenShown(bool set, string after)
    {
        var (node, animator) = Pulse(restore: true);
        // Lets the animator run a frame in Idle before the trigger is set, so the case without a
        // trigger has nothing pending.
        _host.Step();
        // Set in the frame of the hide, so no transition used it up.
        if (set)
            animator.SetTrigger("Go");
        node.SetActive(false);
        _host.Step();

        node.SetActive(true);
        // Showing the node brings the pending trigger back; this frame is the one that can take
        // the Idle to Pulse transition with it.
        _host.Step();

        Assert.Equal(after, animator.CurrentState);
    }

    [Fact]
    public void ShownWithoutHavingBeenHiddenReplaysNothingAndAResetForgetsWhatWasNoted()
    {
        var (node, animator) = Pulse(restore: true);
        animator.SetTrigger("Go");
        _host.Advance(1);

        node.SetActive(false);
        // Has to come between the hide and the show: the hide notes the running Pulse, the reset
        // drops that note, and the show then finds nothing to replay. One frame later would be too
        // late.
        node.GetComponent<RestoreAnimator>()!.ResetInternalState();
        node.SetActive(true);

        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void ADiskIsPosedByItsBlendValueAndPassingOneKeepsItFull()
    {
        var node = _host.Scene.CreateNode("disk");
        var fill = node.AddComponent(new Image { FillMethod = FillMethod.Radial, FillAmount = 0 });
        // TimeParameter makes "Blend" the position within the state in place of the clock, so five
        // seconds in a one-second state still leave the fill at 0.25.
        var controller = new AnimatorController()
            .AddState(new AnimationState("Fill", 1) { TimeParameter = "Blend", Tracks = { AnimationTrack.FillTo("", 0, 1, Ease.Linear) } });
        var animator = node.AddComponent(new Animator { Controller = controller });

        animator.SetFloat("Blend", 0.25f);
        _host.Advance(5);
        Assert.Equal(0.25f, fill.FillAmount, 3);

        // Past the end the pose holds at full; wrapping round would give 0.4 instead.
        animator.SetFloat("Blend", 1.4f);
        _host.Step();
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void LeavingADisksFillStateClearsItsStartFlagsSoTheNextQuestionStartsItAgain()
    {
        var node = _host.Scene.CreateNode("disk");
        node.AddComponent(new Image { FillMethod = FillMethod.Radial });
        // Fill goes back to Empty when its second is over, with no condition. If "Play" were still
        // true then, Empty would lead straight into Fill again, so the clearing on exit is what
        // lets the machine rest.
        var controller = new AnimatorController()
            .AddState(new AnimationState("Empty", 0))
            .AddState(new AnimationState("Fill", 1) { Behaviours = { new DiskFillAnimation() }, Tracks = { AnimationTrack.FillTo("", 0, 1) } })
            .AddTransition("Empty", "Fill", Condition.If("Play"))
            .AddExitTransition("Fill", "Empty");
        var animator = node.AddComponent(new Animator { Controller = controller });
        var fills = 0;
        animator.StateEntered += s => fills += s == "Fill" ? 1 : 0;

        animator.SetBool("Play", true);
        animator.SetBool("Zero", true);
        // One second of fill plus a margin for the frames in which the transitions are taken.
        _host.Advance(1.2);
        Assert.Equal(("Empty", false, false), (animator.CurrentState, animator.GetBool("Play"), animator.GetBool("Zero")));

        animator.SetBool("Play", true);
        _host.Step();
        // Two entries into Fill: the first run and the restart. The count tells a real restart
        // from a state that was simply not left.
        Assert.Equal(("Fill", 2), (animator.CurrentState, fills));
    }

    [Fact]
    public void APlayByNameHashStartsThatStateAtTheGivenTime()
    {
        var (node, animator) = Pulse(restore: false);

        // Half of Pulse is scale 1 + 0.5 * 2 = 2. No frame is stepped before the checks, so Play
        // itself has to apply the pose.
        animator.Play(Animator.StringToHash("Pulse"), 0, 0.5f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pulse"));
        Assert.Equal(2f, node.LocalScale.X, 3);
        Assert.Equal(new Vector2(2f), node.LocalScale);
    }

    [Fact]
    public void AFromCurrentTrackGlidesFromWhereverItsNodeIsWhenTheStateIsEntered()
    {
        // The tracks name an end but no start. A null source does not tie a transition to one
        // state, which is how the strip can turn to Right while still in Left.
        var controller = new AnimatorController()
            .AddState(new AnimationState("Left", 0.5f) { Tracks = { AnimationTrack.MoveTo("", new Vector2(-100, 0), Ease.Linear) } })
            .AddState(new AnimationState("Right", 0.5f) { Tracks = { AnimationTrack.MoveTo("", new Vector2(100, 0), Ease.Linear) } })
            .AddTransition(null, "Left", Condition.EqualTo("Side", 1))
            .AddTransition(null, "Right", Condition.EqualTo("Side", 2));
        var node = _host.Scene.CreateNode("strip");
        var animator = node.AddComponent(new Animator { Controller = controller });
        animator.SetInteger("Side", 1);
        _host.Advance(0.2);
        var halfway = node.AnchoredPosition.X;
        // 0.2 s of a 0.5 s linear move to -100 is 40 %, so about -40, give or take a few frames.
        Assert.InRange(halfway, -60, -20);

        animator.SetInteger("Side", 2);
        _host.Step();

        // Starts from the halfway point, not from the left end: no jump.
        Assert.InRange(node.AnchoredPosition.X, halfway - 10, halfway + 15);
        _host.Advance(0.6);
        Assert.Equal(100, node.AnchoredPosition.X, 3);
    }
}
