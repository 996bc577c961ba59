using System.Numerics;
using Keel.Mathematics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;

/// <summary>
/// A gentle bobbing offset (height and rotation) for a floating hull: two endless back-and-forth tweens
/// that only move when advanced here, so an owner can slow the bob down by handing it a smaller delta.
/// </summary>
public class FloatAnimator : Component
{
    /// <summary>When true the owner advances the bob with <see cref="UpdateTween"/>; otherwise it runs every frame.</summary>
    public bool customUpdate;
    public bool applyToTransform = true;
    public float speed = 1f;
    /// <summary>Seconds per half cycle.</summary>
    public float duration = 1f;
    public float targetY = -0.1f;
    /// <summary>Tilt range about X, degrees: the bob swings between −range and +range.</summary>
    public Vector2 minMaxXRot = new(0.3f, 0.5f);
    /// <summary>Tilt range about Z, degrees.</summary>
    public Vector2 minMaxZRot = new(2f, 3f);

    private Tween? _posTween;
    private Tween? _rotTween;
    private float _y;
    private Quaternion _rot = Quaternion.Identity;

    public float Y => _y;
    public Quaternion Rot => _rot;

    /// <summary>Advances the bob by a scaled and an unscaled delta (a negative unscaled delta means the frame's own).</summary>
    public void UpdateTween(float delta, float unscaled)
    {
        if (unscaled < 0f) unscaled = Time.UnscaledDeltaTime;
        _posTween?.ManualUpdate(speed * delta, speed * unscaled);
        _rotTween?.ManualUpdate(speed * delta, speed * unscaled);
        if (!applyToTransform) return;
        var local = Transform.LocalPosition;
        local.Y = _y;
        Transform.LocalPosition = local;
        Transform.LocalRotation = _rot;
    }

    protected override void OnStarted()
    {
        var random = GameRandom.Shared;
        _posTween = Tweens.To(() => _y, v => _y = v, targetY, duration)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(random.Range(0f, 1f))
            .SetUpdate(UpdateMode.Manual)
            .SetTarget(this);

        _rot = EulerAngles.ToQuaternion(
            random.Range(-minMaxXRot.X, -minMaxXRot.Y), 0f, random.Range(-minMaxZRot.X, -minMaxZRot.Y));
        var end = EulerAngles.ToQuaternion(
            random.Range(minMaxXRot.X, minMaxXRot.Y), 0f, random.Range(minMaxZRot.X, minMaxZRot.Y));
        _rotTween = Tweens.To(() => _rot, v => _rot = v, end, duration)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(random.Range(0f, 1f))
            .SetUpdate(UpdateMode.Manual)
            .SetTarget(this);
    }

    protected override void OnFrame()
    {
        if (!customUpdate) UpdateTween(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void OnDestroyed()
    {
        _posTween?.Kill();
        _rotTween?.Kill();
    }
}
