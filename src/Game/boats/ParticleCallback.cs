using Keel.Effects;
using Keel.Scenes;

/// <summary>
/// Runs an authored event when the particle system on its object has stopped and its last particle
/// died. The system's stop action must be <see cref="ParticleStopAction.Callback"/>.
/// </summary>
public class ParticleCallback : Component, IParticleSystemStoppedHandler
{
    public EventList? action;

    public void OnParticleSystemStopped(ParticleSystem system) => action?.Invoke();
}
