using System.Numerics;
using Keel.Tweening;
using Keel.UI;

/// <summary>
/// Bobs its rect between two anchored positions, by default for ever and relative to where it rests.
/// Raises no start or completion events.
/// </summary>
public class UIUpDownAnim : UIElement
{
    /// <summary><see cref="moveFrom"/> is an offset from the current position, <see cref="moveTo"/> one from the start.</summary>
    public bool relative = true;
    public bool loop = true;
    /// <summary>Keeps a running bob when played again instead of starting a new one.</summary>
    public bool continous = true;
    public Vector2 moveTo;
    public Vector2 moveFrom;

    private readonly Func<Vector2> _getPosition;
    private readonly Action<Vector2> _setPosition;
    private RectTransform? _rect;
    private Vector2 _restPosition;

    public UIUpDownAnim()
    {
        _getPosition = GetPosition;
        _setPosition = SetPosition;
    }

    public override Tween? CreateAnimation()
    {
        if (_tween != null && _tween.IsActive)
        {
            if (continous) return _tween;
            KillTween();
        }
        _rect ??= Required<RectTransform>();
        if (_rect == null) return null;
        _restPosition = _rect.AnchoredPosition;
        var start = relative ? _restPosition + moveFrom : moveFrom;
        var end = relative ? start + moveTo : moveTo;
        _rect.AnchoredPosition = start;
        var tween = Tweens.To(_getPosition, _setPosition, end, time).From(start, setImmediately: false);
        if (loop) tween.SetLoops(-1, LoopType.Yoyo);
        // The target ties the endless bob to this object's life.
        return tween.SetTarget(this);
    }

    /// <summary>
    /// A relative bob stopped half way would otherwise start the next one from where it stopped, and a
    /// shown-and-hidden element would creep away: it goes back to where it rested.
    /// </summary>
    protected override void KillTween()
    {
        bool wasRunning = _tween != null && _tween.IsActive;
        base.KillTween();
        if (wasRunning && relative && _rect != null) _rect.AnchoredPosition = _restPosition;
    }

    private Vector2 GetPosition() => _rect?.AnchoredPosition ?? Vector2.Zero;

    private void SetPosition(Vector2 position)
    {
        if (_rect != null) _rect.AnchoredPosition = position;
    }
}
