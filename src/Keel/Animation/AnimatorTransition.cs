namespace Keel.Animation;

/// <summary>
/// A way out of a state (or out of any state): to <see cref="Destination"/>, a state's name or a
/// state machine's name (which enters its default state), once every condition holds and, with
/// <see cref="HasExitTime"/>, the state has played <see cref="ExitTime"/> of its clip (1 = once
/// through; a state without a clip counts as one second long, so its exit time is in seconds). The
/// switch is immediate: no cross-fade.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;

    /// <summary>For transitions from any state: whether it may leave the destination state for itself (restarting it).</summary>
    public bool CanTransitionToSelf = true;
}
