using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>On the dying state: leaving it marks the character dead ("state" 99).</summary>
public sealed class DeadAnimeState : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
        // A revival during the fall already set "state" back to 0; marking it dead then would undo the revival.
        if (animator.GetInteger("state") == (int)AnimationManager.State.DeadStart)
            animator.SetInteger("state", (int)AnimationManager.State.Dead);
    }
}
