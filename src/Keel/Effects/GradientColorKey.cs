using Keel.Rendering;

namespace Keel.Effects;

/// <summary>A colour (its alpha is ignored: alpha has keys of its own) at a time 0..1.</summary>
[Serializable]
public readonly record struct GradientColorKey(Color Color, float Time);
