using Keel.Animation;

/// <summary>On entering its state or sub-state machine, sets a trigger parameter.</summary>
[Serializable]
public class AnimSetTrigger : StateMachineBehaviour
{
    public string parameter = "Trigger";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => animator.SetTrigger(parameter);

    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => animator.SetTrigger(parameter);
}
