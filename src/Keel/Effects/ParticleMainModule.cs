using Keel.Scenes;

namespace Keel.Effects;

/// <summary>The system's timing and the starting values of each particle.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>The hard cap; capacity is reserved up front so emission never allocates.</summary>
    public const int MaxParticlesLimit = 100_000;

    [Serialized] private float _duration = 5f;
    [Serialized] private int _maxParticles = 1000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Max(0.05f, value) : 5f;
    }

    /// <summary>Starts the cycle again at the end of <see cref="Duration"/> instead of stopping.</summary>
    [field: Serialized] public bool Looping { get; set; } = true;

    /// <summary>A looping system starts as if it had already run one whole cycle.</summary>
    [field: Serialized] public bool Prewarm { get; set; }

    /// <summary>Seconds from Play to the first emission.</summary>
    [field: Serialized] public MinMaxFloat StartDelay { get; set; }

    [field: Serialized] public MinMaxFloat StartLifetime { get; set; } = 5f;

    /// <summary>Metres per second along the shape's direction.</summary>
    [field: Serialized] public MinMaxFloat StartSpeed { get; set; } = 5f;

    /// <summary>Width of the particle's square in metres.</summary>
    [field: Serialized] public MinMaxFloat StartSize { get; set; } = 1f;

    /// <summary>Degrees about the view axis (about the vertical for flat particles).</summary>
    [field: Serialized] public MinMaxFloat StartRotation { get; set; }

    [field: Serialized] public MinMaxColor StartColor { get; set; } = Rendering.Color.White;

    /// <summary>Share of world gravity (9.81 m/s² down) applied to the particles.</summary>
    [field: Serialized] public float GravityModifier { get; set; }

    [field: Serialized] public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Runs faster or slower than the game clock.</summary>
    [field: Serialized] public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Runs on real time, so it keeps moving while the game is paused.</summary>
    [field: Serialized] public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, MaxParticlesLimit);
    }

    /// <summary>Plays when the object becomes active.</summary>
    [field: Serialized] public bool PlayOnAwake { get; set; } = true;

    [field: Serialized] public ParticleStopAction StopAction { get; set; }
}
