using Keel.Scenes;

namespace Keel.Effects;

/// <summary>Tints each particle's start colour by a gradient over its life (0 = birth, 1 = death).</summary>
[Serializable]
public sealed class ParticleColorModule
{
    [field: Serialized] public bool Enabled { get; set; }

    [field: Serialized] public Gradient Color { get; set; } = new();
}
