namespace Keel.Effects;

/// <summary>
/// A component on the same object as a particle system whose stop action is
/// <see cref="ParticleStopAction.Callback"/>: told once the system has stopped and its last particle died.
/// </summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped(ParticleSystem system);
}
