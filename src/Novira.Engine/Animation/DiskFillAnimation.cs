namespace Novira.Engine.Animation;

/// <summary>
/// On a question disk's fill state: leaving it clears the disk's start flags, so that setting "Play" for the
/// next question starts the fill again.
/// </summary>
public sealed class DiskFillAnimation : StateBehaviour
{
    private static readonly int Play = Animator.StringToHash("Play");
    private static readonly int Zero = Animator.StringToHash("Zero");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetBool(Play, false);
        animator.SetBool(Zero, false);
    }
}
