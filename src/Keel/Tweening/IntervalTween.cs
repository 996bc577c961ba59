namespace Keel.Tweening;

/// <summary>A tween that animates nothing: a timer for delayed calls and callback-driven effects.</summary>
internal sealed class IntervalTween : Tween
{
    private readonly float _duration;

    internal IntervalTween(float duration)
    {
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        EaseType = Ease.Linear;
    }

    internal override float LoopDuration => _duration;

    internal override void Initialize() { }

    internal override void Render(int loop, float loopTime) { }

    internal override void RenderStart() { }
}
