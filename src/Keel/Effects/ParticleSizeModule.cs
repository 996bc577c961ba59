using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Effects;

/// <summary>Scales each particle's start size by a curve over its life (0 = birth, 1 = death).</summary>
[Serializable]
public sealed class ParticleSizeModule
{
    [field: Serialized] public bool Enabled { get; set; }

    [field: Serialized] public AnimationCurve Size { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);
}
