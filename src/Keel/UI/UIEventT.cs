/*
 * Raising copies the listeners into an array and calls that copy, so a listener may add, remove or
 * raise again without disturbing the loop.
 */
using Keel.Platform;

namespace Keel.UI;

/// <summary>A list of actions raised in order with a value (a slider's new value, for one); see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = new Action<T>[4];
    private int _depth;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Takes out the first equal entry only, so a listener added twice still runs once; an unknown
    /// one is ignored.
    /// </summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int count = _listeners.Count;
        if (count == 0) return;
        // With 4 slots, 5 listeners give 8 and 20 give 20.
        if (_depth == 0 && _snapshot.Length < count) _snapshot = new Action<T>[Math.Max(count, _snapshot.Length * 2)];
        // A nested raise gets its own array, since the outer loop is still reading the shared one.
        var snapshot = _depth == 0 ? _snapshot : new Action<T>[count];
        _listeners.CopyTo(snapshot);
        _depth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Log.Exception(e, "UI event listener"); }
            }
        }
        finally
        {
            _depth--;
            // Lets removed listeners be collected.
            if (_depth == 0) Array.Clear(snapshot, 0, count);
        }
    }
}
