using Keel.Animation;

/// <summary>
/// On entering its state or sub-state machine, flips a value of its own and writes it to a bool
/// parameter: true on the first entry. Each animator runs its own copy, so the value is per animator.
/// </summary>
[Serializable]
public class AnimToggleBool : StateMachineBehaviour
{
    public string parameter = "SomeBool";
    private bool _value;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Toggle(animator);

    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => Toggle(animator);

    private void Toggle(Animator animator)
    {
        _value = !_value;
        animator.SetBool(parameter, _value);
    }
}
