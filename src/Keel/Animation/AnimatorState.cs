using Keel.UI;

namespace Keel.Animation;

/// <summary>One state of an animator: the clip it plays (optional), how fast, where it can go next and the behaviours told about it.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>Sampled on the animator's object while the state is current; looping clips repeat, others hold their last frame.</summary>
    public Clip? Clip;

    public float Speed = 1f;

    public List<AnimatorTransition> Transitions = new();

    /// <summary>Told when the state is entered, updated and left; every animator gets its own copies.</summary>
    public List<StateMachineBehaviour> Behaviours = new();
}
