using Keel.Animation;
using Keel.Platform;

/// <summary>On entering its state or sub-state machine, sets an integer parameter to a random value in [minimum, maximum].</summary>
[Serializable]
public class AnimIntegerRandomiser : StateMachineBehaviour
{
    public string parameter = "Random";
    public int minimum = 1;
    public int maximum = 4;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Apply(animator);

    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => Apply(animator);

    // Both ends included; a maximum below the minimum gives the minimum.
    private void Apply(Animator animator) =>
        animator.SetInteger(parameter, GameRandom.Shared.Range(minimum, Math.Max(minimum, maximum) + 1));
}
