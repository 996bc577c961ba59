using Keel.Physics;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>
/// Punches a rigid body down and back up forever, on the physics step: a pause, a springy drop of
/// <see cref="yDistance"/>, a pause and a slow return. One cycle lasts 1 + 4 × <see cref="duration"/> seconds.
/// </summary>
public class PunchAnimator : Component
{
    public float duration = 1f;
    public float yDistance;

    private Rigidbody? _rb;
    private Sequence? _sequence;

    public float CycleSeconds => 1f + 4f * duration;

    protected override void OnCreated()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb == null) return;
        var body = _rb;
        float y0 = body.Position.Y;
        _sequence = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(MoveY(body, y0 - yDistance, duration).SetEase(Ease.InOutElastic))
            .AppendInterval(0.5f)
            .Append(MoveY(body, y0, 3f * duration).SetEase(Ease.InExpo))
            .SetLoops(-1, LoopType.Restart)
            .SetUpdate(UpdateMode.Physics)
            .SetTarget(this);
    }

    protected override void OnDestroyed() => _sequence?.Kill();

    private static Tweener<float> MoveY(Rigidbody body, float y, float seconds) =>
        Tweens.To(() => body.Position.Y, v => body.MovePosition(body.Position with { Y = v }), y, seconds);
}
