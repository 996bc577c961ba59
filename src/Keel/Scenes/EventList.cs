using Keel.Platform;

namespace Keel.Scenes;

/// <summary>
/// An authored list of actions: calls of a named method on a component of a target object (or on the
/// object itself), with an optional argument, run in order. Code can add listeners too.
/// </summary>
[Serializable]
public sealed class EventList
{
    public List<EventCall> Calls = new();

    [NonSerialized] private List<Action>? _listeners;

    public int Count => Calls.Count + (_listeners?.Count ?? 0);

    public void AddListener(Action listener) => (_listeners ??= new List<Action>()).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Runs the authored calls, then the listeners; a failing call is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var call in Calls) call.Invoke();
        if (_listeners == null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }
}
