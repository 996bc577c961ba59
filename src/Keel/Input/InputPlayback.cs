using System.Numerics;

namespace Keel.Input;

/// <summary>
/// An input source that hands <see cref="Touch"/> a recording's polls again, one frame per poll, so the
/// fingers go down, move and lift exactly as they did. Once the recording's frames are used up nothing
/// is down any more (fingers still down lift at once) and <see cref="Finished"/> is true.
/// </summary>
public sealed class InputPlayback(InputRecording recording) : IInputSource
{
    private int _frame;
    private int _change;
    private Vector2? _hover;
    private Vector2 _scroll;

    public InputRecording Recording { get; } = recording;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _frame;

    public bool Finished => _frame >= Recording.FrameCount;

    public void Poll(List<PointerState> pointers, HashSet<Key> keysHeld)
    {
        _change = Recording.ChangeIndexAt(_frame, _change);
        Recording.Fill(_change, _frame, pointers, keysHeld, out _hover, out _scroll);
        _frame++;
    }

    /// <summary>The hover of the frame just polled (the engine asks right after polling).</summary>
    public bool TryGetHover(out Vector2 position)
    {
        position = _hover ?? default;
        return _hover.HasValue;
    }

    /// <summary>The wheel movement of the frame just polled.</summary>
    public bool TryGetScroll(out Vector2 delta)
    {
        delta = _scroll;
        return _scroll != Vector2.Zero;
    }
}
