namespace Keel.Scenes;

/// <summary>
/// A scene object: name, active flag, layer, tag, transform and components. An object outside any
/// scene is a template: it never receives lifecycle calls and is copied by <see cref="Instantiate"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the scene being built, else the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneSystem.DefaultSceneForNewObjects()) { }

    public GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates a template root: an object tree that lives in no scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsTemplate => Scene == null;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Counts layer changes of live objects, so the physics can look at its pairs again.</summary>
    internal static int LayerChanges { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (_layer != value && Scene != null) LayerChanges++;
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Whether the object takes part in the frame: active, in an activated scene, not destroyed.</summary>
    internal bool IsLive => !IsDestroyed && Scene is { IsActivated: true } && ActiveInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasLive = IsLive;
        _activeSelf = value;
        bool nowLive = IsLive;
        if (wasLive == nowLive) return;
        if (nowLive) Lifecycle.Awaken(this);
        else Lifecycle.Sleep(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        if (IsLive) Lifecycle.AwakenComponent(component);
        return component;
    }

    internal void AddComponentWithoutLifecycle(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // By index: asked many times a frame, and the list's enumerator checks its version on every step.
        var components = _components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, depth first in child order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(includeInactive, results);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            child.GameObject.CollectInChildren(includeInactive, results);
        }
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.Children) child.GameObject.SetLayerRecursively(layer);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Copies a template (or any object tree) under <paramref name="parent"/>; see <see cref="Templates"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Templates.Instantiate(original, parent, null, null, worldSpace: false);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(original, parent, position, rotation, worldSpace: true);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        Templates.InstantiateComponent(original, parent, null, null, worldSpace: false);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component =>
        Templates.InstantiateComponent(original, parent, position, rotation, worldSpace: true);

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => Lifecycle.DestroyLater(obj);

    public static void Destroy(Component? component) => Lifecycle.DestroyLater(component);

    /// <summary>Destroys at once; for tools and tests, not for code that runs inside a frame.</summary>
    public static void DestroyImmediate(GameObject? obj) => Lifecycle.DestroyNow(obj);

    public static void DestroyImmediate(Component? component) => Lifecycle.DestroyNow(component);

    /// <summary>Moves the object's root into the process-wide scene that survives scene loads.</summary>
    public static void KeepAcrossScenes(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == null) throw new InvalidOperationException("A template cannot survive scene loads; instantiate it first.");
        root.MoveToScene(SceneSystem.PersistentScene);
    }

    /// <summary>First component of type T across the activated scenes, in hierarchy order.</summary>
    public static T? Find<T>(bool includeInactive = false) where T : class => SceneSystem.Find<T>(includeInactive);

    public override string ToString() => Name;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _components) c.MarkDestroyed();
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        if (Scene == target) return;
        bool wasLive = IsLive;
        Scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
        bool nowLive = IsLive;
        if (!wasLive && nowLive) Lifecycle.Awaken(this);
        else if (wasLive && !nowLive) Lifecycle.Sleep(this);
    }

    internal void AdoptSceneOf(Transform? oldParent, GameObject? newParent)
    {
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (newParent == null)
        {
            // Becoming a root: stay in the scene we were in (templates stay templates).
            Scene?.AddRoot(this);
            return;
        }
        if (newParent.Scene != Scene) SetSceneRecursive(newParent.Scene);
    }

    internal void NotifyParentChanged(bool wasLive)
    {
        bool nowLive = IsLive;
        if (!wasLive && nowLive) Lifecycle.Awaken(this);
        else if (wasLive && !nowLive) Lifecycle.Sleep(this);
        Lifecycle.RaiseParentChanged(this);
    }

    internal int RootIndex() => Scene?.RootIndexOf(this) ?? 0;
    internal void SetRootIndex(int index) => Scene?.MoveRoot(this, index);

    internal void SetSceneForInstantiate(Scene scene) => SetSceneRecursive(scene);

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }
}
