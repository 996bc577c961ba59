using Keel.Scenes;

namespace Keel.Effects;

/// <summary>How many particles are born: steadily per second, per metre the emitter travels, and in bursts.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    [Serialized] private float _rateOverTime = 10f;
    [Serialized] private float _rateOverDistance;
    [Serialized] private List<ParticleBurst> _bursts = new();

    [field: Serialized] public bool Enabled { get; set; } = true;

    /// <summary>Particles per second; may change at any time.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = Sanitize(value);
    }

    /// <summary>Particles per metre the emitter moves in the world; may change at any time.</summary>
    public float RateOverDistance
    {
        get => _rateOverDistance;
        set => _rateOverDistance = Sanitize(value);
    }

    /// <summary>The bursts, in any order. Edit between plays; a running cycle keeps its own count of fired bursts.</summary>
    public List<ParticleBurst> Bursts => _bursts;

    public void AddBurst(ParticleBurst burst) => _bursts.Add(burst);

    private static float Sanitize(float rate) => float.IsFinite(rate) ? MathF.Max(0f, rate) : 0f;
}
