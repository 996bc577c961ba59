namespace Keel.Effects;

/// <summary>What a particle system does once it has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    /// <summary>Deactivates the system's object.</summary>
    Disable,
    /// <summary>Destroys the system's object.</summary>
    Destroy,
    /// <summary>Raises <see cref="ParticleSystem.Stopped"/> and tells the object's <see cref="IParticleSystemStoppedHandler"/> components.</summary>
    Callback,
}
