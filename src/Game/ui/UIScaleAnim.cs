using System.Numerics;
using Keel.Tweening;

/// <summary>Scales its object uniformly from <see cref="start"/> to <see cref="end"/> when shown.</summary>
public class UIScaleAnim : UIElement
{
    public float start;
    public float end = 1f;
    /// <summary>Sets the starting scale at once rather than when the tween starts (after its delay).</summary>
    public bool instantSet = true;

    private readonly Action<float> _setScale;

    public UIScaleAnim() => _setScale = SetScale;

    public override Tween? CreateAnimation()
    {
        if (instantSet) SetScale(start);
        return Hooked(Tweens.Float(start, end, time, _setScale));
    }

    private void SetScale(float scale) => Transform.LocalScale = new Vector3(scale);
}
