/*
 * Turns registered builder callbacks into live scenes, with one active scene at a time beside a
 * persistent one. Load and LoadAsync only queue an operation; ProcessLoads later builds and
 * activates it, while LoadNow does both at once. Each route ends in Activate, which unloads the
 * previous active scene before it awakens the new one. While a builder runs, _building directs new
 * objects to the scene under construction. The state is static and shared by all callers until
 * Reset clears it.
 */
using Keel.Platform;

namespace Keel.Scenes;

/// <summary>
/// Registered scene builders, the active scene, the scene that survives loads, and loading by name or
/// build index. Loads are carried out at the end of a frame, after destruction.
/// </summary>
public static class SceneSystem
{
    private static readonly List<(string Name, Action<Scene> Build)> Builders = new();
    private static readonly List<SceneLoadOperation> Operations = new();
    /// <summary>
    /// Set only while Build runs a builder, and null otherwise; DefaultSceneForNewObjects prefers
    /// it to the active scene.
    /// </summary>
    private static Scene? _building;

    public static Scene PersistentScene { get; private set; } = NewPersistent();
    public static Scene? ActiveScene { get; private set; }
    public static int BuilderCount => Builders.Count;

    /// <summary>Raised after a scene has been activated (its objects created and enabled).</summary>
    public static event Action<Scene>? SceneActivated;

    /// <summary>Raised before a scene's objects are destroyed on unload.</summary>
    public static event Action<Scene>? SceneUnloading;

    internal static void Reset()
    {
        Builders.Clear();
        Operations.Clear();
        _building = null;
        ActiveScene = null;
        PersistentScene = NewPersistent();
        SceneActivated = null;
        SceneUnloading = null;
    }

    /// <summary>Registers a builder; its build index is the registration order.</summary>
    public static int Register(string name, Action<Scene> build)
    {
        // Names must be unique because IndexOf returns the first match. Builders are only
        // appended, so an index stays valid until Reset.
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"A scene named '{name}' is already registered.");
        Builders.Add((name, build));
        return Builders.Count - 1;
    }

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Builders.Count; i++)
            if (Builders[i].Name == name) return i;
        return -1;
    }

    /// <summary>Requests a load that replaces the active scene at the end of this frame.</summary>
    public static void Load(string name) => Load(RequireIndex(name));

    public static void Load(int buildIndex)
    {
        // Checked here so that a bad index throws at the caller instead of inside ProcessLoads.
        // The -1 below marks a load that is built and activated in a single pass.
        RequireValid(buildIndex);
        Operations.Add(new SceneLoadOperation(buildIndex) { RequestedFrame = -1 });
    }

    /// <summary>Reloads the active scene by its build index.</summary>
    public static void ReloadActive()
    {
        // A scene made by CreateEmptyActiveScene has index -1, so it has no builder to run again.
        if (ActiveScene == null || ActiveScene.BuildIndex < 0)
            throw new InvalidOperationException("There is no active built scene to reload.");
        Load(ActiveScene.BuildIndex);
    }

    public static SceneLoadOperation LoadAsync(string name) => LoadAsync(RequireIndex(name));

    public static SceneLoadOperation LoadAsync(int buildIndex)
    {
        RequireValid(buildIndex);
        // The stored frame number makes ProcessLoads hold back the build for as long as that frame
        // lasts.
        var op = new SceneLoadOperation(buildIndex) { RequestedFrame = Timing.Time.FrameCount };
        Operations.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene at once; for the host before its first frame and for tests.</summary>
    public static Scene LoadNow(string name) => LoadNow(RequireIndex(name));

    public static Scene LoadNow(int buildIndex)
    {
        RequireValid(buildIndex);
        var scene = Build(buildIndex);
        Activate(scene);
        return scene;
    }

    /// <summary>An empty activated scene for objects created outside any build (tools and tests).</summary>
    public static Scene CreateEmptyActiveScene(string name = "Untitled")
    {
        var scene = new Scene(name, -1);
        Activate(scene);
        return scene;
    }

    public static T? Find<T>(bool includeInactive) where T : class
    {
        if (ActiveScene != null)
        {
            var found = FindIn<T>(ActiveScene, includeInactive);
            if (found != null) return found;
        }
        return FindIn<T>(PersistentScene, includeInactive);
    }

    public static void FindAll<T>(bool includeInactive, List<T> results) where T : class
    {
        if (ActiveScene != null) CollectIn(ActiveScene, includeInactive, results);
        CollectIn(PersistentScene, includeInactive, results);
    }

    /// <summary>
    /// Does not return null: with no scene being built and none active, it creates and activates an
    /// empty one, which also raises SceneActivated.
    /// </summary>
    internal static Scene DefaultSceneForNewObjects() => _building ?? ActiveScene ?? CreateEmptyActiveScene();

    /// <summary>Advances pending loads; called by the engine at the end of every frame.</summary>
    internal static void ProcessLoads()
    {
        // Indexed, with Count read again each round, because builders and listeners may queue
        // further loads during the pass; a foreach would throw. Such additions are reached in this
        // same pass.
        for (int i = 0; i < Operations.Count; i++)
        {
            var op = Operations[i];
            if (op.Built == null)
            {
                // For a LoadAsync made in frame 10, the pass in frame 10 sets 0.45, the pass in
                // frame 11 builds and sets 0.9, and the one in frame 12 activates if allowed. A
                // plain Load has -1 and skips both waits.
                bool asyncReadFrame = op.RequestedFrame >= 0 && op.RequestedFrame == Timing.Time.FrameCount;
                if (asyncReadFrame) { op.Progress = 0.45f; continue; }
                op.Built = Build(op.BuildIndex);
                op.Progress = 0.9f;
                if (op.RequestedFrame >= 0) continue;
            }
            // A held-back operation stays queued with its scene built, and does not block the
            // operations behind it.
            if (!op.AllowActivation) continue;
            // The step back makes up for the next operation sliding into this slot. Removing
            // before activation means that callbacks no longer find this operation in the queue.
            Operations.RemoveAt(i--);
            Activate(op.Built);
            op.Progress = 1f;
            op.IsDone = true;
            try { op.RaiseCompleted(); }
            catch (Exception e) { Log.Exception(e, "scene load completion"); }
        }
    }

    private static Scene Build(int buildIndex)
    {
        var (name, build) = Builders[buildIndex];
        var scene = new Scene(name, buildIndex);
        // Remembered because builds can nest, as when a builder calls LoadNow; the finally block
        // then gives the outer scene back. An exception from the builder is logged, and the scene
        // is returned with whatever it had received by then.
        var previous = _building;
        _building = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{name}'");
        }
        finally
        {
            _building = previous;
        }
        return scene;
    }

    private static void Activate(Scene scene)
    {
        // The old scene goes first, while ActiveScene still refers to it, so SceneUnloading
        // listeners see it as active. IsActivated is set before the roots awaken because FindIn
        // and CollectIn ignore scenes that lack it.
        if (ActiveScene != null) Unload(ActiveScene);
        ActiveScene = scene;
        scene.IsActivated = true;
        Lifecycle.AwakenRoots(scene.Roots);
        try { SceneActivated?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene activation listener"); }
    }

    private static void Unload(Scene scene)
    {
        try { SceneUnloading?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "scene unload listener"); }
        // Copied because destroying a root may change the scene's own list during the loop.
        // Services are disposed after the objects, which may still need them while being torn
        // down.
        var roots = new List<GameObject>(scene.Roots);
        foreach (var root in roots) Lifecycle.DestroyNow(root);
        foreach (var service in scene.Services)
            if (service is IDisposable d) d.Dispose();
        scene.IsActivated = false;
        scene.IsUnloaded = true;
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        if (!scene.IsActivated) return null;
        foreach (var root in scene.Roots)
        {
            if (root.DestroyPending && root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(Scene scene, bool includeInactive, List<T> results) where T : class
    {
        if (!scene.IsActivated) return;
        foreach (var root in scene.Roots) root.GetComponentsInChildren(includeInactive, results);
    }

    private static int RequireIndex(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        return index;
    }

    private static void RequireValid(int buildIndex)
    {
        // The cast turns a negative index into a huge number, -1 into 4294967295, so one
        // comparison rejects both ends of the range.
        if ((uint)buildIndex >= (uint)Builders.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index.");
    }

    /// <summary>
    /// Activated from the start without passing through Activate, so searches include it but
    /// SceneActivated is not raised for it.
    /// </summary>
    private static Scene NewPersistent() => new("Persistent", -1, persistent: true) { IsActivated = true };
}
