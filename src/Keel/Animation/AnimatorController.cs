using Keel.Scenes;

namespace Keel.Animation;

/// <summary>
/// The shared description of an <see cref="Animator"/>: its parameters and its state machine. Every
/// animator that uses it runs its own copy of the state and parameters.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorParameter> Parameters = new();
    public AnimatorStateMachine Root = new() { Name = "Base" };
}
