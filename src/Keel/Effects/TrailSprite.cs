namespace Keel.Effects;

/// <summary>The built-in images laid along a trail's ribbon (across its width, repeating along its length).</summary>
public enum TrailSprite
{
    /// <summary>Solid in the middle, soft at both edges: streaks, air trails.</summary>
    Soft,
    /// <summary>Broken foam, densest at the two edges like a boat's wake.</summary>
    Foam,
}
