using Keel.Scenes;

namespace Keel.Effects;

/// <summary>Slows particles by air drag and holds them under a speed limit.</summary>
[Serializable]
public sealed class ParticleLimitVelocityModule
{
    [Serialized] private float _drag;
    [Serialized] private float _limit = float.PositiveInfinity;
    [Serialized] private float _dampen = 1f;

    [field: Serialized] public bool Enabled { get; set; }

    /// <summary>Per second: speed falls by the factor e^(−drag·dt) each update.</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Metres per second; infinity for no limit.</summary>
    public float Limit { get => _limit; set => _limit = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); }

    /// <summary>Share of the excess over the limit removed per update (1 clamps at once).</summary>
    public float Dampen { get => _dampen; set => _dampen = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
}
