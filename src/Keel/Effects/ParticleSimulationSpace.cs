namespace Keel.Effects;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter (they are stored relative to it).</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the emitter moves: wakes, smoke, sparks.</summary>
    World,
}
