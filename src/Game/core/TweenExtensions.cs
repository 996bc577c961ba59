using System.Numerics;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>Tween shortcuts of the game: pop-in / pop-out scaling, and destroying or hiding an object when a tween ends.</summary>
public static class TweenExtensions
{
    public const float ToggleDuration = 0.25f;

    /// <summary>
    /// Pops the object in (scale 0 up to <paramref name="defaultScale"/>, out-back unless an ease is given) or out
    /// (down to 0, in-back unless given), stopping the transform's running tweens first. With
    /// <paramref name="handleGOActivation"/> the object is activated before popping in and deactivated once popped out.
    /// </summary>
    public static Tweener<Vector3> ToggleWithScaleAnim(this Transform transform, bool on, bool handleGOActivation,
        float defaultScale = 1f, Ease ease = Ease.Unset)
    {
        if (on)
        {
            if (handleGOActivation)
            {
                transform.GameObject.SetActive(true);
            }

            transform.KillTweens();
            transform.LocalScale = Vector3.Zero;
            return transform.ScaleTo(defaultScale, ToggleDuration).SetEase(ease == Ease.Unset ? Ease.OutBack : ease);
        }

        transform.KillTweens();
        Tweener<Vector3> tween = transform.ScaleTo(0f, ToggleDuration).SetEase(ease == Ease.Unset ? Ease.InBack : ease);
        if (handleGOActivation)
        {
            GameObject gameObject = transform.GameObject;
            tween.OnComplete(() => gameObject.SetActive(false));
        }

        return tween;
    }

    /// <summary>Destroys <paramref name="target"/> when the tween completes (this replaces the tween's completion callback).</summary>
    public static T DestroyOnComplete<T>(this T tween, GameObject target) where T : Tween =>
        tween.OnComplete(() => GameObject.Destroy(target));

    /// <summary>Deactivates <paramref name="target"/> when the tween completes (this replaces the tween's completion callback).</summary>
    public static T DisableOnComplete<T>(this T tween, GameObject target) where T : Tween =>
        tween.OnComplete(() => target.SetActive(false));
}
