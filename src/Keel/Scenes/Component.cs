using System.Collections;
using System.Numerics;
using Keel.Timing;

namespace Keel.Scenes;

/// <summary>
/// Base of everything attached to a scene object. Lifecycle, in order: created (once, when the object
/// is first live), enabled (each time it becomes enabled and live), started (once, before its first
/// physics step or frame call, whichever comes first), then every frame: physics steps (none, one or
/// several), frame, late frame; then disabled, destroyed. Within each call kind, lower
/// <see cref="ExecutionOrderAttribute"/> values run first. See <see cref="Engine.RunFrame"/> for where
/// the engine systems (tweens, cameras, UI, drawing) fall between these calls.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool WasCreated;
    internal bool WasStarted;
    internal bool IsEnabledCalled;
    internal bool StartQueued;
    internal readonly int[] LoopSlots = { -1, -1, -1 };

    // The throw lives in its own method so this getter, read everywhere every frame, stays small enough to inline.
    public GameObject GameObject => _gameObject ?? ThrowNotAttached();
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; private set; }

    /// <summary>An enabled component on a live object takes part in the frame.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _gameObject == null || !_gameObject.IsLive || !WasCreated) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsEnabledCalled;

    /// <summary>
    /// Once, when the object first becomes live (its scene is active and it and its parents are
    /// active): at once for an object made in a live scene, when the scene activates for one built
    /// with it, and before <c>Instantiate</c> returns for a copy. Runs even if the component is disabled.
    /// </summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component becomes enabled on a live object; the first time straight after <see cref="OnCreated"/>.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>
    /// Once, before the component's first physics step or frame call, whichever comes first (never in
    /// the middle of the frame loop that enabled it). Components enabled during late frame calls start
    /// before the next frame's first call.
    /// </summary>
    protected internal virtual void OnStarted() { }

    /// <summary>Once a frame, after the frame's physics steps and before routines and waits resume. <c>Time.DeltaTime</c> is the frame's scaled time.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>
    /// Once per fixed physics step, before the physics tweens and the physics world step; a frame has
    /// as many steps as fit into its scaled time (none, one or several, at most
    /// <see cref="Engine.MaxPhysicsStepsPerFrame"/>). <c>Time.DeltaTime</c> is the fixed step.
    /// </summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Once a frame, after every frame call, routine and after-frame system; before tweens, cameras and UI layout update.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>
    /// When the component stops taking part in the frame: it is disabled, its object (or a parent) is
    /// deactivated, it leaves a live scene, or just before <see cref="OnDestroyed"/>. Only after <see cref="OnEnabled"/>.
    /// </summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>
    /// When the component or its object is destroyed: at the end of the frame for <c>Destroy</c>, at
    /// once for <c>DestroyImmediate</c> and when a scene unloads. Only if <see cref="OnCreated"/> ran.
    /// </summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Straight after the object (or a parent) is moved under a new parent, once created.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>Straight after a child is added to, removed from or moved among this object's children, once created.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>When the host reports that the window gained or lost focus, between frames; enabled components on live objects only.</summary>
    protected internal virtual void OnFocusChanged(bool hasFocus) { }

    /// <summary>When the host reports that the application was paused (minimised, suspended) or resumed, between frames.</summary>
    protected internal virtual void OnPauseChanged(bool paused) { }

    /// <summary>When the host reports that the application is about to quit, after its last frame; enabled components on live objects only.</summary>
    protected internal virtual void OnQuitting() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => GameObject.GetComponentsInChildren(includeInactive, results);

    /// <summary>Starts a routine owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => Scheduler.Start(steps, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scheduler.StopAllOwnedBy(this);

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static void Destroy(Component? component) => GameObject.Destroy(component);

    public static GameObject Instantiate(GameObject original, Transform? parent = null) => GameObject.Instantiate(original, parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(original, position, rotation, parent);
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component => GameObject.Instantiate(original, parent);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        GameObject.Instantiate(original, position, rotation, parent);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    internal void Attach(GameObject owner)
    {
        if (_gameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        _gameObject = owner;
    }

    internal bool IsAttached => _gameObject != null;

    internal void MarkDestroyed() => IsDestroyed = true;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private GameObject ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
}
