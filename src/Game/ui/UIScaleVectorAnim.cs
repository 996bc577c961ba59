using System.Numerics;
using Keel.Platform;
using Keel.Tweening;

/// <summary>
/// Scales its object from <see cref="startScale"/> to <see cref="endScale"/> when shown. With
/// <see cref="checkYoyo"/> the <see cref="YoYoUIButton"/> on the same object pauses its pulse while the
/// object scales in and pulses again about the end scale once it has.
/// </summary>
public class UIScaleVectorAnim : UIElement
{
    public Vector3 startScale = Vector3.Zero;
    public Vector3 endScale = Vector3.One;
    public bool checkYoyo;

    private readonly Func<Vector3> _getScale;
    private readonly Action<Vector3> _setScale;
    private YoYoUIButton? _yoyo;
    private bool _warnedNoYoyo;

    public UIScaleVectorAnim()
    {
        _getScale = GetScale;
        _setScale = SetScale;
    }

    public override void Setup() => Transform.LocalScale = startScale;

    public override Tween? CreateAnimation()
    {
        var yoyo = checkYoyo ? FindYoyo() : null;
        if (yoyo != null)
        {
            // Stopping the pulse puts its own resting scale back; the scale-in starts where it was set up.
            var scale = Transform.LocalScale;
            yoyo.Stop();
            Transform.LocalScale = scale;
        }
        return Hooked(Tweens.To(_getScale, _setScale, endScale, time));
    }

    protected override void TweenCompleted()
    {
        base.TweenCompleted();
        var yoyo = checkYoyo ? FindYoyo() : null;
        if (yoyo == null) return;
        // Whenever the pulse was enabled, it now rests on the scale this animation ended on.
        yoyo.Stop();
        Transform.LocalScale = endScale;
        yoyo.SetInitialScaleAndPlay(endScale);
    }

    private YoYoUIButton? FindYoyo()
    {
        _yoyo ??= GetComponent<YoYoUIButton>();
        if (_yoyo == null && !_warnedNoYoyo)
        {
            _warnedNoYoyo = true;
            Log.Warning($"UIScaleVectorAnim on '{Name}' checks a YoYoUIButton, but the object has none; it only scales.");
        }
        return _yoyo;
    }

    private Vector3 GetScale() => Transform.LocalScale;

    private void SetScale(Vector3 scale) => Transform.LocalScale = scale;
}
