using Keel.Audio;
using Keel.Cameras;
using Keel.Effects;
using Keel.Input;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;

namespace Keel.Demo;

/// <summary>
/// The rider's boost: a short burst of speed with a wider lens, a camera shake, a shower of sparks, a puff of
/// exhaust and a chime scheduled on the audio clock. The HUD button and the B key call <see cref="Boost"/>; the demo
/// also boosts once by itself at <see cref="autoBoostAt"/> seconds so a scripted run shows the effect.
/// The tweens are built once and restarted on each boost, so boosting allocates nothing.
/// </summary>
public sealed class BoostController : Component
{
    public float boostSpeed = 26f;
    public float rampUp = 0.25f;
    public float hold = 1.75f;
    public float rampDown = 0.6f;
    public float fieldOfViewKick = 10f;
    public float shakeGain = 7f;
    public int sparkCount = 70;
    /// <summary>Sparks per second that keep streaming off the boat while the boost lasts.</summary>
    public float sparkRateWhileBoosting = 40f;
    public double soundLead = 0.05;
    /// <summary>Game seconds after the start at which the demo boosts by itself; negative never.</summary>
    public float autoBoostAt = 3f;

    public VirtualCamera? chaseCamera;
    public ParticleSystem? sparks;
    public ParticleSystem? exhaust;
    public int exhaustPuffs = 10;
    public AudioSource? chime;

    private SplineRider? _rider;
    private Sequence? _surge;
    private Sequence? _shake;
    private bool _autoBoostDone;

    /// <summary>True from a boost until the speed has eased back down.</summary>
    public bool IsBoosting => _surge is { IsPlaying: true };

    public int BoostCount { get; private set; }

    /// <summary>Share of the running boost still to come: 1 as it starts, 0 when it is over (or none runs).</summary>
    public float Remaining => IsBoosting ? Math.Clamp(1f - _surge!.Elapsed() / TotalDuration, 0f, 1f) : 0f;

    /// <summary>Seconds a boost lasts, ramps included.</summary>
    public float TotalDuration => rampUp + hold + rampDown;

    protected override void OnStarted()
    {
        _rider = GetComponent<SplineRider>();
        if (_rider != null) _surge = BuildSurge(_rider);
        if (chaseCamera != null) _shake = BuildShake(chaseCamera);
    }

    protected override void OnFrame()
    {
        if (Keyboard.WentDown(Key.B)) Boost();
        if (!_autoBoostDone && autoBoostAt >= 0f && Time.GameTime >= autoBoostAt)
        {
            _autoBoostDone = true;
            Boost();
        }
        if (sparks != null) sparks.Emission.RateOverTime = IsBoosting ? sparkRateWhileBoosting : 0f;
    }

    /// <summary>Starts a boost; ignored while one is running.</summary>
    public void Boost()
    {
        if (_surge == null || IsBoosting) return;
        BoostCount++;
        _surge.Restart();
        _shake?.Restart();
        sparks?.Emit(sparkCount);
        exhaust?.Emit(exhaustPuffs);
        chime?.PlayScheduled(AudioEngine.DspTime + soundLead);
    }

    private Sequence BuildSurge(SplineRider rider)
    {
        float cruise = rider.speed;
        var surge = Tweens.Sequence()
            .Append(Tweens.To(() => rider.speed, v => rider.speed = v, boostSpeed, rampUp).From(cruise, setImmediately: false).SetEase(Ease.OutQuad))
            .AppendInterval(hold)
            .Append(Tweens.To(() => rider.speed, v => rider.speed = v, cruise, rampDown).From(boostSpeed, setImmediately: false).SetEase(Ease.InOutSine));
        if (chaseCamera != null)
        {
            var lens = chaseCamera;
            float normal = lens.FieldOfView;
            surge.Insert(0f, Tweens.To(() => lens.FieldOfView, v => lens.FieldOfView = v, normal + fieldOfViewKick, rampUp).From(normal, setImmediately: false).SetEase(Ease.OutBack));
            surge.Insert(rampUp + hold, Tweens.To(() => lens.FieldOfView, v => lens.FieldOfView = v, normal, rampDown).From(normal + fieldOfViewKick, setImmediately: false).SetEase(Ease.InOutSine));
        }
        return Prepare(surge);
    }

    private Sequence BuildShake(VirtualCamera camera)
    {
        camera.AmplitudeGain = 0f;
        var shake = Tweens.Sequence()
            .Append(Tweens.To(() => camera.AmplitudeGain, v => camera.AmplitudeGain = v, shakeGain, 0.06f).From(0f, setImmediately: false))
            .Append(Tweens.To(() => camera.AmplitudeGain, v => camera.AmplitudeGain = v, 0f, 0.8f).From(shakeGain, setImmediately: false).SetEase(Ease.OutQuad));
        return Prepare(shake);
    }

    // Kept after completion and waiting, paused, for the first boost.
    private Sequence Prepare(Sequence sequence)
    {
        sequence.SetAutoKill(false).SetTarget(this);
        sequence.Pause();
        return sequence;
    }
}
