using Keel.Collections;

namespace Keel.Effects;

/// <summary>
/// Steps every enabled particle system and trail once per frame, after the late frame calls and the
/// tweens (so emitters are where game code put them), in the order they were enabled. Backends read
/// the same lists to draw. Installed when the first effect is enabled; an engine reset disposes it.
/// </summary>
public sealed class EffectsSystem : IEngineSystem, IDisposable
{
    // Room for a level's effects from the start: pooled effects enabled for the first time mid-race
    // would otherwise grow these lists then (a few hundred systems in a six-boat race).
    private const int InitialCapacity = 512;

    private readonly InsertionOrderedSet<ParticleSystem> _systems = new(capacity: InitialCapacity);
    private readonly InsertionOrderedSet<TrailRenderer> _trails = new(capacity: InitialCapacity / 4);
    private readonly List<ParticleSystem> _systemScratch = new(InitialCapacity);
    private readonly List<TrailRenderer> _trailScratch = new(InitialCapacity / 4);
    private uint _seeds;

    public int ParticleSystemCount => _systems.Count;
    public int TrailCount => _trails.Count;

    public static EffectsSystem? Installed => Engine.GetSystem<EffectsSystem>();

    public static EffectsSystem Install() => Engine.GetOrAddSystem<EffectsSystem>();

    public void Run(EnginePhase phase)
    {
        if (phase != EnginePhase.AfterLateFrame) return;
        // Copies, because a stop action may disable or destroy systems during the pass.
        _systems.CopyTo(_systemScratch);
        foreach (var system in _systemScratch)
            if (system.IsActiveAndEnabled) system.SimulateFrame();
        _trails.CopyTo(_trailScratch);
        foreach (var trail in _trailScratch)
            if (trail.IsActiveAndEnabled) trail.UpdateFrame();
    }

    /// <summary>Fills <paramref name="results"/> with the enabled particle systems in enabling order.</summary>
    public void GetParticleSystems(List<ParticleSystem> results) => _systems.CopyTo(results);

    public void GetTrails(List<TrailRenderer> results) => _trails.CopyTo(results);

    public void Dispose()
    {
        _systems.Clear();
        _trails.Clear();
    }

    /// <summary>Seeds for systems that pick their own: they depend only on the order systems are created in.</summary>
    internal int NextSeed()
    {
        unchecked
        {
            uint h = ++_seeds * 0x9E3779B9u;
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            return (int)h;
        }
    }

    internal void Add(ParticleSystem system) => _systems.Add(system);
    internal void Remove(ParticleSystem system) => _systems.Remove(system);
    internal void Add(TrailRenderer trail) => _trails.Add(trail);
    internal void Remove(TrailRenderer trail) => _trails.Remove(trail);
}
