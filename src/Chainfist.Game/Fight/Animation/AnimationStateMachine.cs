using Chainfist.Engine;

namespace Chainfist.Game.Fight.Animation;

/// <summary>Sits on fighter animator states and reports entering and leaving them, tagged with their kind.</summary>
public class AnimationStateMachine : StateMachineBehaviour
{
    public AnimationType m_AnimationType;

    public AnimationStateMachine() { }
    public AnimationStateMachine(AnimationType type) { m_AnimationType = type; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.Services.Get<AnimationManager>()?.StateEnter(m_AnimationType, animator);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.Services.Get<AnimationManager>()?.StateExit(m_AnimationType, animator);
    }
}
