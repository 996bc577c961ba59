namespace Keel.Effects;

public enum TrailAlignment
{
    /// <summary>The ribbon turns about its own line to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat across the emitter's up axis as it was at each point: a wake on water.</summary>
    TransformUp,
}
