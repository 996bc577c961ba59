using Keel.Cameras;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>
/// Short shakes of the race camera for impacts and landings: a tween runs the camera noise's
/// amplitude gain along the strength curve, scaled by the shake's power. One shake plays at a time.
/// </summary>
public class VirtualCameraShake : Component
{
    /// <summary>Shake strength over the shake's progress (0 to 1); it should end at 0 so the camera comes to rest.</summary>
    public AnimationCurve shakeStrengthCurve = new(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(1f, 0f));

    private VirtualCamera? _virtualCamera;
    private VirtualCamera? _noise;
    private Tweener<float>? _tween;
    private float _power;
    private Action<float>? _applyStrength;

    /// <summary>True while a shake plays.</summary>
    public bool IsShaking => _tween is { IsActive: true, IsComplete: false };

    protected override void OnCreated()
    {
        _virtualCamera = GetComponent<VirtualCamera>();
        _noise = _virtualCamera;
        _applyStrength = ApplyStrength;
    }

    /// <summary>Shakes for <paramref name="duration"/> seconds at <paramref name="power"/>; ignored while another shake plays.</summary>
    public void Shake(float duration, float power, float frequency)
    {
        if (IsShaking || _noise == null) return;
        _power = power;
        // One tween, kept and replayed: a shake on every landing and bump allocates nothing.
        if (_tween == null || !_tween.Replay(0f, 1f, duration))
            _tween = Tweens.Float(0f, 1f, duration, _applyStrength ??= ApplyStrength).SetAutoKill(false).SetTarget(GameObject);
        _noise.FrequencyGain = frequency;
    }

    private void ApplyStrength(float progress)
    {
        if (_noise != null) _noise.AmplitudeGain = shakeStrengthCurve.Evaluate(progress) * _power;
    }
}
