namespace Keel.Tweening;

/// <summary>
/// The standard easing curves. <see cref="Unset"/> (the zero value, so an unassigned authored field)
/// stands for the library default, <see cref="Tweens.DefaultEase"/>, which is <see cref="OutQuad"/>
/// unless the game changes it.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    /// <summary>The classic damped spring: overshoots, wobbles and settles on 1.</summary>
    Spring,
}
