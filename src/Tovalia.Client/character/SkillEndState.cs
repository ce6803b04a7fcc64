using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>On the skill states: leaving one clears "skillid" so the skill does not start again.</summary>
public sealed class SkillEndState : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => animator.SetInteger("skillid", 0);
}
