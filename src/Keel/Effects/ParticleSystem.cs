using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

namespace Keel.Effects;

/// <summary>
/// Emits and simulates particles in managed code once per frame (after the late frame calls), on
/// scaled time unless the main module asks for real time. Particles live in a fixed array of
/// <see cref="ParticleMainModule.MaxParticles"/> slots, so a running system allocates nothing. Every
/// random draw comes from the system's own seeded generator: the same seed and the same emitter
/// motion give the same particles.
/// <para>
/// Play on a playing system does nothing (it never restarts). Stop ends emission at once and
/// <see cref="IsPlaying"/> turns false; the living particles play out. Once a stopped (or finished
/// non-looping) system's last particle has died, its <see cref="ParticleMainModule.StopAction"/> runs
/// once. Deactivating the object clears the particles without running the stop action.
/// </para>
/// <para>
/// With a <see cref="UIParticles"/> on the same object the system belongs to a canvas: "world" is the
/// root canvas's own space (canvas units) instead of the scene, and the canvas draws it, not the 3D
/// pass. A stopped system without particles is skipped by the frame's simulation.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The gravity that <see cref="ParticleMainModule.GravityModifier"/> scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private const int MaxCyclesPerFrame = 64;
    private const float PrewarmStep = 1f / 30f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private PlayState _state;
    private bool _emitting;
    private bool _notifyWhenDead;
    private float _time;
    private float _delay;
    private double _rateAccumulator;
    private double _distanceAccumulator;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private int[] _burstsFired = Array.Empty<int>();
    private readonly GameRandom _random = new();
    private bool _seeded;
    // Made with the system, so its first stop (often mid-race, for a pooled effect) allocates nothing.
    private readonly List<IParticleSystemStoppedHandler> _handlers = new(2);
    private UIParticles? _canvasRenderer;

    // Per-update constants shared by every particle of the pass.
    private Vector3 _stepGravity;
    private Vector3 _stepLifetimeVelocity;

    // Size and colour over life are only drawn: they are brought up to date when the particles are read,
    // so a headless run, which never draws, does not evaluate the curves and gradients every frame.
    private bool _looksStale;

    private enum PlayState { Stopped, Playing, Paused }

    private enum Operation { Play, Stop, StopAndClear, Pause, Clear }

    [field: Serialized] public ParticleMainModule Main { get; private set; } = new();
    [field: Serialized] public ParticleEmissionModule Emission { get; private set; } = new();
    [field: Serialized] public ParticleShapeModule Shape { get; private set; } = new();
    [field: Serialized] public ParticleVelocityModule VelocityOverLifetime { get; private set; } = new();
    [field: Serialized] public ParticleLimitVelocityModule LimitVelocityOverLifetime { get; private set; } = new();
    [field: Serialized] public ParticleColorModule ColorOverLifetime { get; private set; } = new();
    [field: Serialized] public ParticleSizeModule SizeOverLifetime { get; private set; } = new();
    [field: Serialized] public ParticleRotationModule RotationOverLifetime { get; private set; } = new();
    [field: Serialized] public ParticleRendererSettings Renderer { get; private set; } = new();

    /// <summary>True: each system draws a fresh seed when created. False: <see cref="RandomSeed"/>, re-applied at every Play, so each play repeats.</summary>
    [field: Serialized] public bool UseAutoRandomSeed { get; set; } = true;

    [field: Serialized] public int RandomSeed { get; set; }

    /// <summary>Raised once a system with stop action <see cref="ParticleStopAction.Callback"/> has stopped and its last particle died.</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Playing or finishing its non-looping cycle; false once stopped (even while stopped particles live on) and while paused.</summary>
    public bool IsPlaying => _state == PlayState.Playing;

    /// <summary>Playing and still inside its emission cycle.</summary>
    public bool IsEmitting => _state == PlayState.Playing && _emitting;

    public bool IsPaused => _state == PlayState.Paused;
    public bool IsStopped => _state == PlayState.Stopped;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>The living particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (_looksStale) RefreshLooks();
            return _particles.AsSpan(0, _count);
        }
    }

    /// <summary>Turns particle positions into world positions.</summary>
    public Matrix4x4 SimulationToWorld =>
        Main.SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorld : SpaceRoot?.LocalToWorld ?? Matrix4x4.Identity;

    /// <summary>True while a <see cref="UIParticles"/> on the object draws the particles inside its canvas (the 3D pass leaves them out).</summary>
    public bool IsDrawnByCanvas => _canvasRenderer != null;

    /// <summary>The transform whose own space world-space particles live in (the root canvas); null for the scene.</summary>
    internal Transform? SpaceRoot { get; private set; }

    internal void AttachCanvasRenderer(UIParticles renderer, Transform? spaceRoot)
    {
        _canvasRenderer = renderer;
        SpaceRoot = spaceRoot;
    }

    internal void DetachCanvasRenderer(UIParticles renderer)
    {
        if (_canvasRenderer != renderer) return;
        _canvasRenderer = null;
        SpaceRoot = null;
        // Their places were canvas units: in the scene they would stand anywhere.
        _count = 0;
    }

    /// <summary>Playing, paused, or still showing particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsAliveSelf) return true;
        if (!withChildren) return false;
        return AnyChildAlive(Transform);
    }

    public void Play(bool withChildren = true) => Apply(Operation.Play, withChildren);

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        Apply(behavior == ParticleStopBehavior.StopEmittingAndClear ? Operation.StopAndClear : Operation.Stop, withChildren);

    /// <summary>Freezes emission and particles where they are; Play resumes.</summary>
    public void Pause(bool withChildren = true) => Apply(Operation.Pause, withChildren);

    /// <summary>Removes every particle; playing systems keep emitting.</summary>
    public void Clear(bool withChildren = true) => Apply(Operation.Clear, withChildren);

    /// <summary>Emits particles now at the emitter, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureReady();
        _canvasRenderer?.PrepareSimulation();
        var position = EmitterPosition;
        for (int i = 0; i < count; i++)
            if (!EmitOne(position, 0f)) break;
    }

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds now, as a frame would.</summary>
    public void Simulate(float deltaTime)
    {
        EnsureReady();
        Step(deltaTime);
    }

    protected internal override void OnCreated() => EnsureReady();

    protected internal override void OnEnabled()
    {
        // Either may be added first: the one enabled second links them.
        GetComponent<UIParticles>()?.Attach();
        EffectsSystem.Install().Add(this);
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDisabled()
    {
        EffectsSystem.Installed?.Remove(this);
        _state = PlayState.Stopped;
        _emitting = false;
        _count = 0;
        _notifyWhenDead = false;
    }

    internal void SimulateFrame()
    {
        if (_state == PlayState.Stopped && _count == 0 && !_notifyWhenDead) return;
        _canvasRenderer?.PrepareSimulation();
        float dt = Main.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Step(dt * Main.SimulationSpeed);
    }

    // The emitter's placement in the space world-space particles live in: the scene, or the root canvas's units.
    private Vector3 EmitterPosition =>
        SpaceRoot == null ? Transform.Position : Vector3.Transform(Transform.Position, SpaceRoot.WorldToLocal);

    private Quaternion EmitterRotation =>
        SpaceRoot == null ? Transform.Rotation : Quaternion.Conjugate(SpaceRoot.Rotation) * Transform.Rotation;

    private Matrix4x4 EmitterToWorld =>
        SpaceRoot == null ? Transform.LocalToWorld : Transform.LocalToWorld * SpaceRoot.WorldToLocal;

    private bool IsAliveSelf => _state != PlayState.Stopped || _count > 0;

    private void Apply(Operation operation, bool withChildren)
    {
        Run(operation);
        if (withChildren) ApplyToChildren(Transform, operation);
    }

    // Walks the hierarchy by index: the children list's enumerator would allocate on every call.
    private static void ApplyToChildren(Transform parent, Operation operation)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            child.GameObject.GetComponent<ParticleSystem>()?.Run(operation);
            ApplyToChildren(child, operation);
        }
    }

    private static bool AnyChildAlive(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.GetComponent<ParticleSystem>() is { IsAliveSelf: true }) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    private void Run(Operation operation)
    {
        switch (operation)
        {
            case Operation.Play: PlaySelf(); break;
            case Operation.Stop: StopSelf(); break;
            case Operation.StopAndClear: StopSelf(); _count = 0; break;
            case Operation.Pause: if (_state == PlayState.Playing) _state = PlayState.Paused; break;
            case Operation.Clear: _count = 0; break;
        }
    }

    private void PlaySelf()
    {
        if (!IsActiveAndEnabled) return;
        if (_state == PlayState.Playing) return;
        if (_state == PlayState.Paused)
        {
            _state = PlayState.Playing;
            return;
        }
        EnsureReady();
        if (!UseAutoRandomSeed) _random.Seed(RandomSeed);
        _state = PlayState.Playing;
        _emitting = true;
        _notifyWhenDead = true;
        _time = 0f;
        _delay = MathF.Max(0f, Main.StartDelay.Sample(_random));
        _rateAccumulator = 0;
        _distanceAccumulator = 0;
        _hasLastPosition = false;
        ResetBursts();
        if (Main.Prewarm && Main.Looping) Prewarm();
    }

    private void StopSelf()
    {
        if (_state == PlayState.Stopped) return;
        _state = PlayState.Stopped;
        _emitting = false;
    }

    private void Prewarm()
    {
        _delay = 0f;
        _lastEmitterPosition = EmitterPosition;
        _hasLastPosition = true;
        for (float t = 0f; t < Main.Duration; t += PrewarmStep) Step(PrewarmStep);
    }

    private void EnsureReady()
    {
        if (!_seeded)
        {
            _random.Seed(UseAutoRandomSeed ? EffectsSystem.Install().NextSeed() : RandomSeed);
            _seeded = true;
        }
        if (_particles.Length != Main.MaxParticles)
        {
            var resized = new Particle[Main.MaxParticles];
            _count = Math.Min(_count, resized.Length);
            Array.Copy(_particles, resized, _count);
            _particles = resized;
        }
        if (_burstsFired.Length < Emission.Bursts.Count) _burstsFired = new int[Emission.Bursts.Count];
    }

    private void Step(float dt)
    {
        if (_state == PlayState.Paused) return;
        if (dt > 0f && float.IsFinite(dt))
        {
            EnsureReady();
            PrepareStep();
            UpdateParticles(dt);
            if (_state == PlayState.Playing) Emit(dt);
        }
        if (_state == PlayState.Playing && !_emitting && _count == 0) _state = PlayState.Stopped;
        if (_state == PlayState.Stopped && _notifyWhenDead && _count == 0)
        {
            _notifyWhenDead = false;
            RunStopAction();
        }
    }

    private void PrepareStep()
    {
        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var rotation = EmitterRotation;
        var toLocal = local ? Quaternion.Conjugate(rotation) : Quaternion.Identity;
        _stepGravity = Vector3.Transform(Gravity * Main.GravityModifier, toLocal);

        var lifetime = VelocityOverLifetime;
        if (!lifetime.Enabled)
        {
            _stepLifetimeVelocity = Vector3.Zero;
            return;
        }
        bool velocityIsLocal = lifetime.Space == ParticleSimulationSpace.Local;
        if (velocityIsLocal == local) _stepLifetimeVelocity = lifetime.Velocity;
        else if (local) _stepLifetimeVelocity = Vector3.Transform(lifetime.Velocity, toLocal);
        else _stepLifetimeVelocity = Vector3.Transform(lifetime.Velocity, rotation);
    }

    private void UpdateParticles(float dt)
    {
        float drag = LimitVelocityOverLifetime.Enabled ? MathF.Exp(-LimitVelocityOverLifetime.Drag * dt) : 1f;
        var particles = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];
                continue;
            }
            Integrate(ref p, dt, drag);
            i++;
        }
    }

    private void Integrate(ref Particle p, float dt, float dragFactor)
    {
        p.Velocity += _stepGravity * dt;
        var limit = LimitVelocityOverLifetime;
        if (limit.Enabled)
        {
            p.Velocity *= dragFactor;
            float speed = p.Velocity.Length();
            if (speed > limit.Limit && speed > 0f)
                p.Velocity *= 1f + (limit.Limit / speed - 1f) * limit.Dampen;
        }
        var extra = _stepLifetimeVelocity;
        if (VelocityOverLifetime.Enabled && VelocityOverLifetime.SpeedModifier.Length > 0)
            extra *= VelocityOverLifetime.SpeedModifier.Evaluate(p.NormalizedAge);
        p.TotalVelocity = p.Velocity + extra;
        p.Position += p.TotalVelocity * dt;
        if (RotationOverLifetime.Enabled) p.Rotation += p.AngularVelocity * dt;
        _looksStale = true;
    }

    private void RefreshLooks()
    {
        _looksStale = false;
        bool size = SizeOverLifetime.Enabled;
        bool color = ColorOverLifetime.Enabled;
        var particles = _particles.AsSpan(0, _count);
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            float t = p.NormalizedAge;
            p.Size = size ? p.StartSize * SizeOverLifetime.Size.Evaluate(t) : p.StartSize;
            p.Color = color ? p.StartColor * ColorOverLifetime.Color.Evaluate(t) : p.StartColor;
        }
    }

    private void Emit(float dt)
    {
        var position = EmitterPosition;
        if (!_hasLastPosition)
        {
            _lastEmitterPosition = position;
            _hasLastPosition = true;
        }
        var from = _lastEmitterPosition;
        _lastEmitterPosition = position;

        float window = dt;
        if (_delay > 0f)
        {
            if (window <= _delay)
            {
                _delay -= window;
                return;
            }
            window -= _delay;
            _delay = 0f;
        }
        if (!_emitting) return;

        float moved = Vector3.Distance(from, position);
        float done = 0f;
        for (int cycle = 0; cycle < MaxCyclesPerFrame && _emitting && done < window; cycle++)
        {
            float step = MathF.Min(window - done, Main.Duration - _time);
            float t0 = _time;
            float t1 = _time + step;
            float start = done / window;
            float end = (done + step) / window;
            if (Emission.Enabled)
            {
                EmitSteady(step, moved * (end - start), from, position, start, end, window);
                FireBursts(t0, t1, from, position, window, done);
            }
            _time = t1;
            done += step;
            if (_time >= Main.Duration - 1e-6f) EndCycle();
        }
    }

    private void EndCycle()
    {
        if (Main.Looping)
        {
            _time = 0f;
            ResetBursts();
        }
        else
        {
            _time = Main.Duration;
            _emitting = false;
        }
    }

    // Spreads this slice's particles evenly along the emitter's path and ages each by the time since its birth.
    private void EmitSteady(float step, float distance, Vector3 from, Vector3 to, float start, float end, float window)
    {
        double rate = QualitySettings.Current.ParticleRate;
        _rateAccumulator += Emission.RateOverTime * rate * step;
        _distanceAccumulator += Emission.RateOverDistance * rate * distance;
        // The tiny allowance keeps sums like 60 × (10/60) from landing a hair under 10.
        int byTime = (int)Math.Floor(_rateAccumulator + 1e-6);
        int byDistance = (int)Math.Floor(_distanceAccumulator + 1e-6);
        _rateAccumulator = Math.Max(0, _rateAccumulator - byTime);
        _distanceAccumulator = Math.Max(0, _distanceAccumulator - byDistance);
        int total = byTime + byDistance;
        for (int k = 0; k < total; k++)
        {
            float f = start + (end - start) * (k + 1) / total;
            if (!EmitOne(Vector3.Lerp(from, to, f), (1f - f) * window)) break;
        }
    }

    // Bursts not yet fired whose time has come; fired counts reset with each cycle.
    private void FireBursts(float t0, float t1, Vector3 from, Vector3 to, float window, float done)
    {
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Count && b < _burstsFired.Length; b++)
        {
            var burst = bursts[b];
            if (!(burst.Interval > 0f))
            {
                // Without an interval every cycle of the burst happens at the same moment.
                if (_burstsFired[b] > 0 || !InCycle(burst.Time) || burst.Time > t1) continue;
                _burstsFired[b] = 1;
                FireBurst(burst, Math.Max(1, burst.Cycles), burst.Time, t0, from, to, window, done);
                continue;
            }
            while (burst.Cycles <= 0 || _burstsFired[b] < burst.Cycles)
            {
                float at = burst.Time + _burstsFired[b] * burst.Interval;
                if (!InCycle(at) || at > t1) break;
                _burstsFired[b]++;
                FireBurst(burst, 1, at, t0, from, to, window, done);
            }
        }
    }

    private bool InCycle(float time) => Main.Looping ? time < Main.Duration : time <= Main.Duration;

    private void FireBurst(in ParticleBurst burst, int repeats, float at, float t0, Vector3 from, Vector3 to, float window, float done)
    {
        for (int r = 0; r < repeats; r++)
        {
            if (burst.Probability < 1f && _random.Value > burst.Probability) continue;
            float f = Math.Clamp((done + (at - t0)) / window, 0f, 1f);
            var position = Vector3.Lerp(from, to, f);
            int count = QualityCount(burst.Count);
            for (int i = 0; i < count; i++)
                if (!EmitOne(position, (1f - f) * window)) return;
        }
    }

    private void ResetBursts() => Array.Clear(_burstsFired);

    // A burst keeps at least one particle at any quality, so an effect never vanishes outright.
    private static int QualityCount(int count)
    {
        float rate = QualitySettings.Current.ParticleRate;
        if (count <= 0 || rate >= 1f) return count;
        return Math.Max(1, (int)MathF.Round(count * MathF.Max(0f, rate)));
    }

    private bool EmitOne(Vector3 emitterPosition, float age)
    {
        if (_count >= _particles.Length) return false;
        var main = Main;
        Shape.Sample(_random, out var shapePosition, out var direction);
        float speed = main.StartSpeed.Sample(_random);

        ref var p = ref _particles[_count];
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = emitterPosition + Vector3.TransformNormal(shapePosition, EmitterToWorld);
            p.Velocity = Vector3.Transform(direction, EmitterRotation) * speed;
        }
        else
        {
            p.Position = shapePosition;
            p.Velocity = direction * speed;
        }
        p.TotalVelocity = p.Velocity;
        p.Lifetime = MathF.Max(1e-3f, main.StartLifetime.Sample(_random));
        p.StartSize = MathF.Max(0f, main.StartSize.Sample(_random));
        p.Size = p.StartSize;
        p.Rotation = main.StartRotation.Sample(_random);
        p.AngularVelocity = RotationOverLifetime.Enabled ? RotationOverLifetime.AngularVelocity.Sample(_random) : 0f;
        p.StartColor = main.StartColor.Sample(_random);
        p.Color = p.StartColor;
        p.Random = _random.Value;
        p.Age = 0f;
        _count++;

        if (age > 0f)
        {
            p.Age = age;
            if (p.Age >= p.Lifetime)
            {
                _count--;
                return true;
            }
            float drag = LimitVelocityOverLifetime.Enabled ? MathF.Exp(-LimitVelocityOverLifetime.Drag * age) : 1f;
            Integrate(ref p, age, drag);
        }
        else
        {
            _looksStale = true;
        }
        return true;
    }

    private void RunStopAction()
    {
        try
        {
            switch (Main.StopAction)
            {
                case ParticleStopAction.Disable:
                    GameObject.SetActive(false);
                    break;
                case ParticleStopAction.Destroy:
                    Destroy(GameObject);
                    break;
                case ParticleStopAction.Callback:
                    NotifyStopped();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{this} stop action");
        }
    }

    private void NotifyStopped()
    {
        Stopped?.Invoke(this);
        var handlers = _handlers;
        handlers.Clear();
        GameObject.GetComponents(handlers);
        foreach (var handler in handlers)
        {
            try
            {
                handler.OnParticleSystemStopped(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{this} stopped handler");
            }
        }
        handlers.Clear();
    }
}
