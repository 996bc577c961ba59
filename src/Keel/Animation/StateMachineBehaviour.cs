namespace Keel.Animation;

/// <summary>
/// Code attached to a state or a state machine of an <see cref="AnimatorController"/>. The controller
/// holds the authored behaviour; each animator calls its own copy (made field by field when the
/// animator starts), so a behaviour may keep state of its own. On a state it hears enter, update
/// (each frame the state is current) and exit; on a state machine, when the machine is entered and left.
/// Mark subclasses [Serializable] so content documents can author them ("type" names the class).
/// </summary>
[Serializable]
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) { }
    public virtual void OnStateMachineExit(Animator animator, AnimatorStateMachine machine) { }

    internal StateMachineBehaviour CopyForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
