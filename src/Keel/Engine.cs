using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel;

/// <summary>
/// The frame loop. One frame: input → physics steps (component steps, then the physics world and its
/// notifications) → frame calls → routines and async continuations → late frame calls → tweens and
/// other systems → drawing → end-of-frame destruction → scene loads.
/// </summary>
public static class Engine
{
    /// <summary>Physics steps beyond this many in one frame are dropped so a stall cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 16;

    private static readonly List<IEngineSystem> Systems = new();
    private static double _physicsAccumulator;

    public static bool QuitRequested { get; private set; }
    public static int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Starts afresh: clears scenes, objects, routines, input and systems; installs the main-thread context.</summary>
    public static void Reset(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        foreach (var s in Systems)
            if (s is IDisposable d) d.Dispose();
        Systems.Clear();
        Lifecycle.Reset();
        Scheduler.Reset();
        SceneSystem.Reset();
        Touch.Reset();
        Touch.Source = options.Input;
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Time.Reset(options.Clock);
        Rendering.RenderSettings.Reset();
        GameRandom.Shared.Seed(options.Seed);
        MainThreadContext.Install();
        ApplicationEvents.Reset();
        Haptics.Reset();
        ApplicationEvents.FocusChanged += NotifyFocus;
        ApplicationEvents.PauseChanged += NotifyPause;
        _physicsAccumulator = 0;
        QuitRequested = false;
        PhysicsStepsLastFrame = 0;
    }

    public static void AddSystem(IEngineSystem system)
    {
        if (Systems.Contains(system)) return;
        int i = 0;
        while (i < Systems.Count && Systems[i].Priority <= system.Priority) i++;
        Systems.Insert(i, system);
    }

    public static void RemoveSystem(IEngineSystem system) => Systems.Remove(system);

    public static T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in Systems)
            if (s is T t) return t;
        return null;
    }

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one whole frame.</summary>
    public static void RunFrame()
    {
        Time.BeginFrame();
        Touch.Update();
        RunSystems(EnginePhase.AfterInput);
        RunPhysicsSteps();

        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame();
        Scheduler.Tick();
        RunSystems(EnginePhase.AfterFrame);

        Lifecycle.RunPendingStarts();
        Lifecycle.RunLateFrame();
        RunSystems(EnginePhase.AfterLateFrame);
        RunSystems(EnginePhase.Draw);

        Lifecycle.ProcessDestroys();
        SceneSystem.ProcessLoads();
        RunSystems(EnginePhase.EndOfFrame);
    }

    /// <summary>Runs frames until the count is reached or a quit is requested.</summary>
    public static void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame();
    }

    /// <summary>Tells live components that the application gained or lost focus.</summary>
    public static void NotifyFocus(bool hasFocus) => Broadcast(c => c.OnFocusChanged(hasFocus));

    public static void NotifyPause(bool paused) => Broadcast(c => c.OnPauseChanged(paused));

    public static void NotifyQuitting() => Broadcast(static c => c.OnQuitting());

    private static void RunPhysicsSteps()
    {
        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (_physicsAccumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= step;
            steps++;
            Lifecycle.RunPendingStarts();
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPhysicsStep();
                RunSystems(EnginePhase.PhysicsStep);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            Time.AdvanceFixedTime();
            step = Time.FixedDeltaTime;
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > step) _physicsAccumulator = 0;
        PhysicsStepsLastFrame = steps;
    }

    private static void RunSystems(EnginePhase phase)
    {
        for (int i = 0; i < Systems.Count; i++)
        {
            try
            {
                Systems[i].Run(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e, Systems[i].GetType().Name);
            }
        }
    }

    private static void Broadcast(Action<Component> call)
    {
        var list = new List<Component>();
        SceneSystem.FindAll(false, list);
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, c.ToString()); }
        }
    }
}
