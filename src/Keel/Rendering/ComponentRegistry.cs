using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>
/// The enabled components of one kind, in the order they were enabled. Components add themselves when
/// enabled and leave when disabled, so drawing never has to walk the scene hierarchy. Removal leaves a
/// hole that the next <see cref="Refresh"/> closes, keeping the order stable.
/// </summary>
internal sealed class ComponentRegistry<T> where T : Component, IRegisteredComponent
{
    private T?[] _items = new T?[16];
    private int _count;

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        // Headless runs never draw, so holes are also closed here rather than growing without end.
        if (_count == _items.Length) Refresh();
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RegistrySlot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        item.RegistrySlot = -1;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
    }

    /// <summary>
    /// Closes holes and drops entries that no longer belong to a loaded scene (an engine reset forgets
    /// scenes without disabling their components), then returns the live entries in order.
    /// </summary>
    public ReadOnlySpan<T> Refresh()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item == null) continue;
            if (!IsCurrent(item))
            {
                item.RegistrySlot = -1;
                continue;
            }
            item.RegistrySlot = write;
            _items[write++] = item;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        return new ReadOnlySpan<T>(_items!, 0, _count);
    }

    private static bool IsCurrent(T item)
    {
        if (!item.IsActiveAndEnabled || item.IsDestroyed) return false;
        var scene = item.GameObject.Scene;
        return scene != null && (ReferenceEquals(scene, SceneSystem.ActiveScene) || ReferenceEquals(scene, SceneSystem.PersistentScene));
    }
}
