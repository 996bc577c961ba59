using System.Numerics;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>A button that pulses: its scale swings to <see cref="amount"/> and back for as long as it is shown.</summary>
public class YoYoUIButton : UIButtonAnimation
{
    public float amount = 1.05f;
    public float time = 0.4f;
    /// <summary><see cref="amount"/> multiplies the current scale rather than being the scale itself.</summary>
    public bool relative;
    public bool playWhenEnabled = true;
    public bool playing;
    public float delay;
    /// <summary>The pulse's ease; <see cref="Ease.Unset"/> is the tweening library's default.</summary>
    public Ease ease = Ease.InOutSine;
    public bool timeIndependant = true;

    private readonly Func<Vector3> _getScale;
    private readonly Action<Vector3> _setScale;
    private Vector3 _initialScale = Vector3.One;

    public YoYoUIButton()
    {
        _getScale = GetScale;
        _setScale = SetScale;
    }

    /// <summary>The scale the button rests on when it is not pulsing.</summary>
    public Vector3 InitialScale => _initialScale;

    protected override void OnCreated()
    {
        if (ease == Ease.Unset) ease = Tweens.DefaultEase;
        // A copy of a pulsing button starts without its original's tween.
        playing = false;
        _initialScale = Transform.LocalScale;
    }

    protected override void OnEnabled()
    {
        _initialScale = Transform.LocalScale;
        if (playWhenEnabled) Play();
    }

    protected override void OnDisabled() => Stop();

    public override void Play()
    {
        if (playing || !GameObject.ActiveInHierarchy) return;
        Stop();
        playing = true;
        var peak = relative ? Transform.LocalScale * amount : new Vector3(amount);
        Tweens.To(_getScale, _setScale, peak, time)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(delay)
            .SetEase(ease)
            .SetUpdate(timeIndependant)
            .SetTarget(Transform);
    }

    /// <summary>Ends the pulse (and every other tween of the transform) and puts the resting scale back.</summary>
    public void Stop()
    {
        playing = false;
        Transform.KillTweens(complete: true);
        Transform.LocalScale = _initialScale;
    }

    public void SetInitialScaleAndPlay(Vector3 scale)
    {
        _initialScale = scale;
        Play();
    }

    private Vector3 GetScale() => Transform.LocalScale;

    private void SetScale(Vector3 scale) => Transform.LocalScale = scale;
}
