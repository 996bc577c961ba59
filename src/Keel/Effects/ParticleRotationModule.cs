using Keel.Scenes;

namespace Keel.Effects;

/// <summary>Spins each particle at a speed picked at its birth.</summary>
[Serializable]
public sealed class ParticleRotationModule
{
    [field: Serialized] public bool Enabled { get; set; }

    /// <summary>Degrees per second.</summary>
    [field: Serialized] public MinMaxFloat AngularVelocity { get; set; } = 45f;
}
