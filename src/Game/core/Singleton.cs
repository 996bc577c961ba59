using Keel.Platform;
using Keel.Scenes;

/// <summary>
/// A lazily created, process-wide instance of a component type, found in the loaded scenes or made
/// on an object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static bool shuttingDown;
    private static readonly object _lock = new();
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (shuttingDown) return null;
            lock (_lock)
            {
                if (!instance.IsAlive()) instance = GameObject.Find<T>(false);
                if (instance == null)
                {
                    var holder = new GameObject(typeof(T).FullName + " (Singleton)");
                    instance = holder.AddComponent<T>();
                    GameObject.KeepAcrossScenes(holder);
                }
                return instance;
            }
        }
    }

    protected override void OnQuitting() => shuttingDown = true;

    /// <summary>Back to the state of a fresh process; for tests.</summary>
    internal static void ResetForTests()
    {
        shuttingDown = false;
        instance = null;
    }

    /// <summary>
    /// Only a destroy during shutdown ends the singleton for good; an instance that merely died with
    /// its scene is forgotten so that the next request finds or creates a fresh one.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (ApplicationEvents.IsQuitting) shuttingDown = true;
        lock (_lock)
            if (ReferenceEquals(instance, this)) instance = null;
    }
}
