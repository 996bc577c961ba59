using System.Numerics;
using Keel.Tweening;
using Keel.UI;

/// <summary>
/// Moves its rect's anchored position from <see cref="moveFrom"/> to <see cref="moveTo"/> when shown,
/// after <see cref="initialDelay"/>, repeated <see cref="loopCount"/> times.
/// </summary>
public class UIMoveAnim : UIElement
{
    public Vector2 moveTo;
    public Vector2 moveFrom;
    /// <summary>Moves to where the rect sits when the animation is made (kept in <see cref="moveTo"/>).</summary>
    public bool moveToInitial;
    public LoopType loopType = LoopType.Yoyo;
    /// <summary>Passes of the move; −1 repeats without end.</summary>
    public int loopCount = 1;
    public float initialDelay;

    private readonly Func<Vector2> _getPosition;
    private readonly Action<Vector2> _setPosition;
    private RectTransform? _rect;

    public UIMoveAnim()
    {
        _getPosition = GetPosition;
        _setPosition = SetPosition;
    }

    public override Tween? CreateAnimation()
    {
        _rect ??= Required<RectTransform>();
        if (_rect == null) return null;
        if (moveToInitial) moveTo = _rect.AnchoredPosition;
        _rect.AnchoredPosition = moveFrom;
        var move = Tweens.To(_getPosition, _setPosition, moveTo, time).From(moveFrom, setImmediately: false).SetEase(easing);
        var sequence = Tweens.Sequence().AppendInterval(initialDelay).Append(move).SetLoops(loopCount, loopType);
        return Hooked(sequence);
    }

    private Vector2 GetPosition() => _rect?.AnchoredPosition ?? Vector2.Zero;

    private void SetPosition(Vector2 position)
    {
        if (_rect != null) _rect.AnchoredPosition = position;
    }
}
