using Keel.Tweening;
using Keel.UI;

/// <summary>Fades the canvas group on its object in when shown: from <see cref="startingAlpha"/> to the final alpha.</summary>
public class UIFadeAnim : UIElement
{
    public float startingAlpha;
    public float finalAlpha = 1f;
    /// <summary>Fades to the alpha the group has when the animation is made (kept in <see cref="finalAlpha"/>).</summary>
    public bool useCurrentlySetAsFinal;
    /// <summary>Sets the starting alpha at once rather than when the tween starts (after its delay).</summary>
    public bool instantSet = true;

    private readonly Action<float> _setAlpha;
    private CanvasGroup? _group;

    public UIFadeAnim() => _setAlpha = SetAlpha;

    public override Tween? CreateAnimation()
    {
        _group ??= Required<CanvasGroup>();
        if (_group == null) return null;
        if (useCurrentlySetAsFinal) finalAlpha = _group.Alpha;
        if (instantSet) _group.Alpha = startingAlpha;
        return Hooked(Tweens.Float(startingAlpha, finalAlpha, time, _setAlpha));
    }

    private void SetAlpha(float alpha)
    {
        if (_group != null) _group.Alpha = alpha;
    }
}
