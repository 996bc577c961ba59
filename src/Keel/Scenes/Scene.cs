namespace Keel.Scenes;

/// <summary>A set of root objects built by a registered scene builder; live once activated.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>Registration index of the builder; -1 for scenes that were not built by one.</summary>
    public int BuildIndex { get; }
    public bool IsPersistent { get; }
    public bool IsActivated { get; internal set; }
    public bool IsUnloaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Scene-wide services (such as the physics world) keyed by their type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }

    internal IEnumerable<object> Services => _services.Values;

    internal void AddRoot(GameObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
