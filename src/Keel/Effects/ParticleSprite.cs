namespace Keel.Effects;

/// <summary>The sprites every backend has without a texture file (see <see cref="ParticleSprites"/>).</summary>
public enum ParticleSprite
{
    /// <summary>A round dot fading smoothly to the edge.</summary>
    SoftDot,
    /// <summary>A lumpy, cloudy puff for smoke, steam and foam.</summary>
    SmokePuff,
    /// <summary>A thin bright streak with a hot core, for stretched sparks.</summary>
    SparkStreak,
    /// <summary>A bright ring fading inwards and outwards, for splashes and shock rings.</summary>
    Ring,
}
