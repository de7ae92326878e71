using System.Collections;
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Animation;

/// <summary>
/// Short one-off motions as sequence routines: <c>yield return Tween.Fill(disk, 1f, 0.6f);</c> or
/// <c>StartSequence(Tween.Pop(counter.Node));</c>. They advance by the frame time of the scheduler that steps
/// them (so each scene's tweens follow its own clock) and always end exactly on the target value; they stop
/// with the sequence that runs them.
/// </summary>
public static class Tween
{
    /// <summary>Calls <paramref name="apply"/> with the eased progress each frame for <paramref name="duration"/> seconds, ending with 1.</summary>
    public static IEnumerator Run(float duration, Ease ease, Action<float> apply)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            apply(Easing.Apply(ease, elapsed / duration));
            yield return null;
            // Stepped by no scheduler (a routine driven by hand), a tween jumps to its end.
            elapsed += SequenceScheduler.Stepping?.DeltaTime ?? duration;
        }
        apply(1f);
    }

    public static IEnumerator Move(Node node, Vector2 to, float duration, Ease ease = Ease.OutCubic)
    {
        var from = node.AnchoredPosition;
        return Run(duration, ease, t => node.AnchoredPosition = Vector2.Lerp(from, to, t));
    }

    public static IEnumerator Scale(Node node, float to, float duration, Ease ease = Ease.OutBack)
    {
        var from = node.LocalScale;
        return Run(duration, ease, t => node.LocalScale = Vector2.Lerp(from, new Vector2(to), t));
    }

    public static IEnumerator Fade(CanvasGroup group, float to, float duration, Ease ease = Ease.OutQuad)
    {
        var from = group.Alpha;
        return Run(duration, ease, t => group.Alpha = from + (to - from) * t);
    }

    public static IEnumerator Fade(Graphic graphic, float to, float duration, Ease ease = Ease.OutQuad)
    {
        var from = graphic.Alpha;
        return Run(duration, ease, t => graphic.Alpha = from + (to - from) * t);
    }

    /// <summary>Fills (or empties) an image to <paramref name="to"/>, e.g. a disk filling round.</summary>
    public static IEnumerator Fill(Image image, float to, float duration, Ease ease = Ease.InOutQuad)
    {
        var from = image.FillAmount;
        return Run(duration, ease, t => image.FillAmount = from + (to - from) * t);
    }

    /// <summary>A quick grow-and-settle, for a counter that changed.</summary>
    public static IEnumerator Pop(Node node, float peak = 1.2f, float duration = 0.25f)
    {
        var rest = node.LocalScale;
        return Run(duration, Ease.Linear, t =>
        {
            var bump = t < 0.4f ? Easing.Apply(Ease.OutQuad, t / 0.4f) : 1f - Easing.Apply(Ease.InOutQuad, (t - 0.4f) / 0.6f);
            node.LocalScale = rest * (1f + (peak - 1f) * bump);
        });
    }

    /// <summary>Counts a number up (or down) in a label, e.g. coins won.</summary>
    public static IEnumerator Count(Label label, int from, int to, float duration, Func<int, string> format, Ease ease = Ease.OutCubic) =>
        Run(duration, ease, t => label.Text = format((int)MathF.Round(from + (to - from) * t)));
}

/// <summary>Ready-made controllers for common motion.</summary>
public static class AnimatorPresets
{
    /// <summary>
    /// A popup shown and hidden by a bool parameter (default "IsVisible"): it slides in from
    /// <paramref name="hiddenOffset"/> with a little overshoot while fading in, and slides back while fading out.
    /// States: "Hidden", "Show", "Hide". Put it on the popup's node together with a <see cref="CanvasGroup"/>;
    /// <paramref name="restPosition"/> is the node's AnchoredPosition when shown. Hidden popups let taps through.
    /// </summary>
    public static AnimatorController Popup(Vector2 restPosition, Vector2 hiddenOffset, string parameter = "IsVisible",
        float showSeconds = 0.35f, float hideSeconds = 0.25f)
    {
        var hidden = restPosition + hiddenOffset;
        var controller = new AnimatorController()
            .AddState(new AnimationState("Hidden", 0)
            {
                Tracks =
                {
                    AnimationTrack.Move("", hidden, hidden),
                    AnimationTrack.Fade("", 0, 0),
                    AnimationTrack.Between("", AnimatedProperty.BlocksRaycasts, Vector4.Zero, Vector4.Zero),
                },
            })
            .AddState(new AnimationState("Show", showSeconds)
            {
                Tracks =
                {
                    AnimationTrack.Move("", hidden, restPosition, Ease.OutBack),
                    AnimationTrack.Fade("", 0, 1, Ease.OutQuad),
                    AnimationTrack.Between("", AnimatedProperty.BlocksRaycasts, Vector4.One, Vector4.One),
                },
            })
            .AddState(new AnimationState("Hide", hideSeconds)
            {
                Tracks =
                {
                    AnimationTrack.Move("", restPosition, hidden, Ease.InCubic),
                    AnimationTrack.Fade("", 1, 0, Ease.InQuad),
                    AnimationTrack.Between("", AnimatedProperty.BlocksRaycasts, Vector4.Zero, Vector4.Zero),
                },
            })
            .AddTransition("Hidden", "Show", Condition.If(parameter))
            .AddTransition("Hide", "Show", Condition.If(parameter))
            .AddTransition("Show", "Hide", Condition.IfNot(parameter))
            .AddExitTransition("Hide", "Hidden");
        controller.DefaultState = "Hidden";
        return controller;
    }
}
