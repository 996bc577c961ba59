using Keel.Effects;
using Keel.Platform;
using Keel.Scenes;
using T1;

/// <summary>
/// A pooled effect that returns itself to its template's pool once its particles have stopped.
/// It listens to the first particle system on its object or below it, and only while enabled: the pool
/// activates a copy to hand it out and deactivates it to take it back, so each copy listens to its own
/// system exactly once per hand-out. Templates get no lifecycle calls and never listen.
/// </summary>
public class PoolableVFX : Component, IPoolable
{
    private PoolableVFX? _template;
    private ParticleSystem? _system;
    private Action<ParticleSystem>? _onSystemStopped;

    public PoolableVFX? Template => _template;

    public static PoolableVFX? Create(PoolableVFX template)
    {
        var vfx = PoolManager.Spawn(template, 1, 1);
        if (vfx != null) vfx._template = template;
        return vfx;
    }

    /// <summary>
    /// Fills the template's pool up to <paramref name="count"/> idle copies now, so the race's first
    /// explosions and splashes come from the pool instead of being built in the middle of a frame.
    /// </summary>
    public static void Prewarm(PoolableVFX template, int count)
    {
        PoolManager.ValidatePool(template, 0);
        var pool = PoolManager.GetPool<PoolableVFX>(template.GameObject);
        if (pool == null) return;
        int idle = 0;
        foreach (var (copy, _) in pool.inactiveObjects)
            if (!copy.IsDestroyed && !copy.GameObject.IsDestroyed) idle++;
        if (idle < count) pool.IncreasePoolSize(count - idle);
    }

    public void Init(PoolableVFX template) => _template = template;

    public void OnSpawn() => GameObject.SetActive(true);

    public void OnReturn() => GameObject.SetActive(false);

    /// <summary>Called when the effect's particle system reports that it has stopped.</summary>
    public void OnParticlesStopped()
    {
        if (_template != null) PoolManager.Return(_template, this);
    }

    protected override void OnCreated()
    {
        _system = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (_system == null)
        {
            Log.Warning($"Effect '{GameObject.Name}' has no particle system, so it never returns to its pool.");
            return;
        }
        UseStopCallback(_system);
        _onSystemStopped = _ => OnParticlesStopped();
    }

    protected override void OnEnabled()
    {
        if (_system != null && _onSystemStopped != null) _system.Stopped += _onSystemStopped;
    }

    protected override void OnDisabled()
    {
        if (_system != null && _onSystemStopped != null) _system.Stopped -= _onSystemStopped;
    }

    /// <summary>
    /// Only the callback brings a copy back: disabling or destroying itself would leave it listed as
    /// handed out, lost to the pool.
    /// </summary>
    private void UseStopCallback(ParticleSystem system)
    {
        var authored = system.Main.StopAction;
        if (authored == ParticleStopAction.Callback) return;
        if (authored != ParticleStopAction.None)
            Log.Warning($"Effect '{GameObject.Name}' had stop action {authored}; a pooled effect uses the callback to return itself.");
        system.Main.StopAction = ParticleStopAction.Callback;
    }
}
