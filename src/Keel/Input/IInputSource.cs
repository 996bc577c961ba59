using System.Numerics;

namespace Keel.Input;

/// <summary>Where raw input comes from: the window backend, or a script in tests and the autopilot.</summary>
public interface IInputSource
{
    /// <summary>Fills the pointers that are down (or were released this frame) and the keys held now.</summary>
    void Poll(List<PointerState> pointers, HashSet<Key> keysHeld);

    /// <summary>Where a mouse hovers with no button down (pixels, bottom-left origin); false when nothing hovers.</summary>
    bool TryGetHover(out Vector2 position)
    {
        position = default;
        return false;
    }

    /// <summary>
    /// How far the mouse wheel turned since the last poll, in notches: y up (away from the user) shows
    /// what lies above, x right shows what lies to the right. False when it did not turn.
    /// </summary>
    bool TryGetScroll(out Vector2 delta)
    {
        delta = default;
        return false;
    }
}
