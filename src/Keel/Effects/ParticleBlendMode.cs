namespace Keel.Effects;

public enum ParticleBlendMode
{
    /// <summary>Ordinary transparency: foam, smoke, dust.</summary>
    Alpha,
    /// <summary>Adds light: sparks, fire, glows (alpha scales the added light).</summary>
    Additive,
}
