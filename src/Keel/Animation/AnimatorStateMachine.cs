namespace Keel.Animation;

/// <summary>
/// A group of states and nested state machines with a default state (a state's or a nested
/// machine's name; the first state when empty). Entering a machine enters its default state; its
/// behaviours hear when it is entered and left. Names are unique across the whole controller.
/// </summary>
[Serializable]
public sealed class AnimatorStateMachine
{
    public string Name = "";
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorStateMachine> StateMachines = new();
    public List<StateMachineBehaviour> Behaviours = new();

    /// <summary>Tested before the current state's own transitions, from whichever state is current (read on the root machine only).</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();
}
