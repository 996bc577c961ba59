using System.Numerics;

namespace Keel.Input;

/// <summary>
/// Input driven by code: tests and the autopilot press, move and release pointers and keys, which the
/// engine reads at the start of the next frame through the same path as the window's input.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _order = new();
    private readonly HashSet<int> _releasing = new();
    private readonly HashSet<Key> _keys = new();

    public void Press(int id, Vector2 position)
    {
        if (!_pointers.ContainsKey(id)) _order.Add(id);
        _releasing.Remove(id);
        _pointers[id] = new PointerState(id, position, true);
    }

    public void Move(int id, Vector2 position)
    {
        if (_pointers.TryGetValue(id, out var p)) _pointers[id] = p with { Position = position };
    }

    public void Release(int id)
    {
        if (_pointers.ContainsKey(id)) _releasing.Add(id);
    }

    private Vector2? _hover;

    /// <summary>Moves the hovering mouse (null: it left the window).</summary>
    public void Hover(Vector2? position) => _hover = position;

    public bool TryGetHover(out Vector2 position)
    {
        position = _hover ?? default;
        return _hover.HasValue && _pointers.Count == 0;
    }

    private Vector2 _pendingScroll;
    private Vector2 _scroll;

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (y up shows the top); read at the next poll, summed until then.</summary>
    public void Scroll(Vector2 notches) => _pendingScroll += notches;

    /// <summary>The wheel movement handed over by the last poll.</summary>
    public bool TryGetScroll(out Vector2 delta)
    {
        delta = _scroll;
        return _scroll != Vector2.Zero;
    }

    public void PressKey(Key key) => _keys.Add(key);
    public void ReleaseKey(Key key) => _keys.Remove(key);

    public bool IsPressed(int id) => _pointers.ContainsKey(id) && !_releasing.Contains(id);

    public void Poll(List<PointerState> pointers, HashSet<Key> keysHeld)
    {
        foreach (var id in _order)
        {
            var p = _pointers[id];
            pointers.Add(_releasing.Contains(id) ? p with { Pressed = false } : p);
        }
        foreach (var id in _releasing)
        {
            _pointers.Remove(id);
            _order.Remove(id);
        }
        _releasing.Clear();
        foreach (var key in _keys) keysHeld.Add(key);
        _scroll = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }
}
