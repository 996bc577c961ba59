using Keel.Animation;

/// <summary>On entering its state or sub-state machine, sets a bool parameter.</summary>
[Serializable]
public class AnimSetBool : StateMachineBehaviour
{
    public string parameter = "SomeBool";
    public bool value = true;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => animator.SetBool(parameter, value);

    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => animator.SetBool(parameter, value);
}
