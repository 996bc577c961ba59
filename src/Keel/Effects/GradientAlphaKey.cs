namespace Keel.Effects;

/// <summary>An opacity 0..1 at a time 0..1.</summary>
[Serializable]
public readonly record struct GradientAlphaKey(float Alpha, float Time);
