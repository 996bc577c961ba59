using System.Numerics;
using Keel.Scenes;

namespace Keel.Effects;

/// <summary>A velocity added to each particle's own motion for its whole life (wind, drift, rise).</summary>
[Serializable]
public sealed class ParticleVelocityModule
{
    [field: Serialized] public bool Enabled { get; set; }

    /// <summary>Metres per second.</summary>
    [field: Serialized] public Vector3 Velocity { get; set; }

    /// <summary>Whether <see cref="Velocity"/> is in the emitter's axes or the world's.</summary>
    [field: Serialized] public ParticleSimulationSpace Space { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Multiplies <see cref="Velocity"/> over the particle's life (0..1); empty means 1 throughout.</summary>
    [field: Serialized] public Tweening.AnimationCurve SpeedModifier { get; set; } = new();
}
