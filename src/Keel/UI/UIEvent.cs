using Keel.Platform;

namespace Keel.UI;

/// <summary>
/// A list of actions raised in order (a button's click, for one). Listeners added or removed while it
/// is raised take effect from the next raise; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = new Action[4];
    private int _depth;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int count = _listeners.Count;
        if (count == 0) return;
        var snapshot = _depth == 0 ? Ensure(ref _snapshot, count) : new Action[count];
        _listeners.CopyTo(snapshot);
        _depth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Log.Exception(e, "UI event listener"); }
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0) Array.Clear(snapshot, 0, count);
        }
    }

    private static Action[] Ensure(ref Action[] array, int count)
    {
        if (array.Length < count) array = new Action[Math.Max(count, array.Length * 2)];
        return array;
    }
}
