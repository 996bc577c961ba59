using Keel.Animation;

/// <summary>On entering its state or sub-state machine, sets a float parameter.</summary>
[Serializable]
public class AnimSetFloat : StateMachineBehaviour
{
    public string parameter = "Random";
    public float value = 1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => animator.SetFloat(parameter, value);

    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => animator.SetFloat(parameter, value);
}
