using Keel.Scenes;
using T1;

/// <summary>A pooled effect that returns itself to its template's pool when its particles stop.</summary>
public class PoolableVFX : Component, IPoolable
{
    private PoolableVFX? _template;

    public PoolableVFX? Template => _template;

    public static PoolableVFX? Create(PoolableVFX template)
    {
        var vfx = PoolManager.Spawn(template, 1, 1);
        if (vfx != null) vfx._template = template;
        return vfx;
    }

    public void Init(PoolableVFX template) => _template = template;

    public void OnSpawn() => GameObject.SetActive(true);

    public void OnReturn() => GameObject.SetActive(false);

    /// <summary>Called when the effect's particle system reports that it has stopped.</summary>
    public void OnParticlesStopped()
    {
        if (_template != null) PoolManager.Return(_template, this);
    }
}
