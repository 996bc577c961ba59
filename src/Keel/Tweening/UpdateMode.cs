namespace Keel.Tweening;

/// <summary>Which clock drives a tween and where in the frame it moves.</summary>
public enum UpdateMode
{
    /// <summary>Scaled frame time, after the late frame calls: frozen while the time scale is 0.</summary>
    Normal,
    /// <summary>Unscaled (real) frame time, after the late frame calls: keeps running while the game is paused.</summary>
    Unscaled,
    /// <summary>The fixed step, inside each physics step before the physics world moves (for rigid bodies).</summary>
    Physics,
    /// <summary>Only by <see cref="Tweens.ManualUpdate"/> (all of them) or <see cref="Tween.ManualUpdate"/> (one).</summary>
    Manual,
}
