using Keel.Diagnostics;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel;

/// <summary>
/// The frame loop. One frame: the clock → input and the after-input systems (the UI's pointer events)
/// → physics steps (each: components' physics steps, then the physics-step systems: physics tweens,
/// then the physics world and its contact and trigger notifications) → frame calls → routines, waits
/// and async continuations → after-frame systems → late frame calls → after-late-frame systems
/// (tweens, particles, cameras, UI layout) → drawing → end-of-frame destruction → scene loads →
/// end-of-frame systems (audio). Start hooks run before a component's first physics step or frame
/// call. Which systems run in a phase, and in what order, is set by <see cref="FrameOrder"/> alone.
/// </summary>
public static class Engine
{
    /// <summary>Physics steps beyond this many in one frame are dropped so a stall cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 16;

    // One slot per entry of the frame order; a phase runs its slots in the table's order.
    private static readonly IEngineSystem?[] Installed = new IEngineSystem?[FrameOrder.SlotCount];
    private static int _systemsVersion;
    private static double _physicsAccumulator;

    // Set from signal handlers on other threads, read by the frame loop.
    private static volatile bool _quitRequested;

    public static bool QuitRequested => _quitRequested;
    public static int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Starts afresh: clears scenes, objects, routines, input and systems; installs the main-thread context.</summary>
    public static void Reset(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        DisposeSystems();
        Lifecycle.Reset();
        Scheduler.Reset();
        SceneSystem.Reset();
        Touch.Reset();
        Touch.Source = options.Input;
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Time.Reset(options.Clock);
        Rendering.RenderSettings.Reset();
        Rendering.ScreenCapture.ClearPending();
        Rendering.QualitySettings.Reset();
        Rendering.ShaderKeywords.Reset();
        GameRandom.Shared.Seed(options.Seed);
        MainThreadContext.Install();
        ApplicationEvents.Reset();
        Haptics.Reset();
        ApplicationEvents.FocusChanged += NotifyFocus;
        ApplicationEvents.PauseChanged += NotifyPause;
        _physicsAccumulator = 0;
        _quitRequested = false;
        PhysicsStepsLastFrame = 0;
    }

    /// <summary>
    /// Installs a system in its slot of <see cref="FrameOrder"/>. Installing the installed system
    /// again does nothing. A type the frame order does not list, or a second system for a slot that
    /// is taken, is refused with an <see cref="InvalidOperationException"/>.
    /// </summary>
    public static void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        int slot = FrameOrder.SlotOf(system.GetType());
        if (slot < 0)
            throw new InvalidOperationException(
                $"{system.GetType().FullName} has no place in the frame: list it in {nameof(Keel)}.{nameof(FrameOrder)} " +
                $"(a backend renderer implements {nameof(Rendering)}.{nameof(Rendering.IRenderSystem)}).");
        var current = Installed[slot];
        if (ReferenceEquals(current, system)) return;
        if (current != null)
            throw new InvalidOperationException(
                $"{system.GetType().FullName} cannot be installed: its slot ({FrameOrder.SlotType(slot).Name}) already holds {current.GetType().FullName}.");
        Installed[slot] = system;
        _systemsVersion++;
    }

    public static void RemoveSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        int slot = FrameOrder.SlotOf(system.GetType());
        if (slot < 0 || !ReferenceEquals(Installed[slot], system)) return;
        Installed[slot] = null;
        _systemsVersion++;
    }

    /// <summary>The installed system of type <paramref name="T"/> (or one derived from or implementing it), or null.</summary>
    public static T? GetSystem<T>() where T : class, IEngineSystem
    {
        if (SystemCache<T>.Version == _systemsVersion) return SystemCache<T>.System;
        T? found = null;
        foreach (var s in Installed)
        {
            if (s is not T t) continue;
            found = t;
            break;
        }
        SystemCache<T>.System = found;
        SystemCache<T>.Version = _systemsVersion;
        return found;
    }

    /// <summary>The installed system of type <paramref name="T"/>, installing a new one first if there is none.</summary>
    public static T GetOrAddSystem<T>() where T : class, IEngineSystem, new() => GetSystem<T>() ?? Add(new T());

    /// <summary>The installed system of type <paramref name="T"/>, installing the one <paramref name="create"/> makes if there is none.</summary>
    public static T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        ArgumentNullException.ThrowIfNull(create);
        return GetSystem<T>() ?? Add(create());
    }

    public static void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one whole frame.</summary>
    public static void RunFrame()
    {
        Time.BeginFrame();
        var start = FrameProfiler.Begin();
        Touch.Update();
        FrameProfiler.End(FrameSection.Input, start);
        RunSystems(EnginePhase.AfterInput);
        RunPhysicsSteps();

        start = FrameProfiler.Begin();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame();
        FrameProfiler.End(FrameSection.FrameComponents, start);
        start = FrameProfiler.Begin();
        Scheduler.Tick();
        FrameProfiler.End(FrameSection.Scheduler, start);
        RunSystems(EnginePhase.AfterFrame);

        start = FrameProfiler.Begin();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunLateFrame();
        FrameProfiler.End(FrameSection.LateFrameComponents, start);
        RunSystems(EnginePhase.AfterLateFrame);
        RunSystems(EnginePhase.Draw);

        start = FrameProfiler.Begin();
        Lifecycle.ProcessDestroys();
        FrameProfiler.End(FrameSection.Destroys, start);
        start = FrameProfiler.Begin();
        SceneSystem.ProcessLoads();
        FrameProfiler.End(FrameSection.SceneLoads, start);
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
            var start = FrameProfiler.Begin();
            Lifecycle.RunPendingStarts();
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPhysicsStep();
                FrameProfiler.End(FrameSection.PhysicsComponents, start);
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
        // Read the slot at its turn: a system installed by an earlier one in this phase still runs.
        foreach (int slot in FrameOrder.SlotsIn(phase))
        {
            var system = Installed[slot];
            if (system == null) continue;
            var start = FrameProfiler.Begin();
            try
            {
                system.Run(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e, system.GetType().Name);
            }
            FrameProfiler.EndSystem(slot, start);
        }
    }

    private static T Add<T>(T system) where T : class, IEngineSystem
    {
        AddSystem(system);
        return system;
    }

    private static void DisposeSystems()
    {
        for (int i = 0; i < Installed.Length; i++)
        {
            var system = Installed[i];
            Installed[i] = null;
            _systemsVersion++;
            if (system is IDisposable d) d.Dispose();
        }
    }

    // The last answer of GetSystem<T>, valid while no system was added or removed since.
    private static class SystemCache<T> where T : class
    {
        internal static T? System;
        internal static int Version = -1;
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
