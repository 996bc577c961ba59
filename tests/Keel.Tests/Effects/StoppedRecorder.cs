using Keel.Effects;
using Keel.Scenes;

namespace Keel.Tests.Effects;

/// <summary>Counts stopped notifications, as a pooled effect would use them to return itself.</summary>
internal sealed class StoppedRecorder : Component, IParticleSystemStoppedHandler
{
    public int Calls { get; private set; }
    public int ParticlesAtCall { get; private set; } = -1;

    public void OnParticleSystemStopped(ParticleSystem system)
    {
        Calls++;
        ParticlesAtCall = system.ParticleCount;
    }
}
