using System.Numerics;
using Keel.Rendering;

namespace Keel.Effects;

/// <summary>
/// One live particle. Positions and velocities are in the system's simulation space: relative to the
/// emitter for <see cref="ParticleSimulationSpace.Local"/>, world for <see cref="ParticleSimulationSpace.World"/>.
/// </summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>The particle's own velocity: start speed, gravity and drag.</summary>
    public Vector3 Velocity;

    /// <summary>The velocity it moved with in the last update, the lifetime velocity included (for stretching).</summary>
    public Vector3 TotalVelocity;

    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Width in metres after the size-over-life curve.</summary>
    public float Size;

    /// <summary>Degrees.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    public Color StartColor;

    /// <summary>The start colour after the colour-over-life gradient.</summary>
    public Color Color;

    /// <summary>A random 0..1 value fixed at birth, for per-particle variation in drawing.</summary>
    public float Random;

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
