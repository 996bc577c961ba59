using System.Numerics;
using Keel.Audio;
using Keel.Effects;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using T1;

/// <summary>
/// The look of a boat: it turns and pitches the hull with the steering and speed, runs the foam, spray,
/// spark and air trails by the ground under the boat, plays the loop sound of that ground and, on the
/// player's boat, mixes the engine, surface and wind sounds. It never feeds back into the motion.
/// </summary>
public class BoatVisual : Component
{
    public const string mixer_engine_eq = "EngineEQ";
    public const string surface_water = "water_splash_loop";
    public const string surface_wood = "wood_loop";
    public const string surface_stone = "stone_loop";

    /// <summary>Yaw of the hull at full steering, degrees.</summary>
    public float tilt = 30f;
    /// <summary>Roll of the hull per metre of lateral step.</summary>
    public float roll = 100f;
    public Transform? trailBehindTemplate;
    public Transform? trailBellowTemplate;
    public TrailRenderer? airTrail;
    public ParticleSystem? sparksTrail;
    public ParticleSystem? leftWaterParticles;
    public ParticleSystem? rightWaterParticles;
    /// <summary>Side spray per metre travelled by steering amount (0..1).</summary>
    public AnimationCurve sideParticlesEmissionCurve = AnimationCurve.Linear(0f, 0f, 1f, 5f);
    public AudioSource? engineSource;
    public AudioSource? waterSource;
    public AudioSource? windSource;
    public float windMidAirVol = 0.1f;
    public float engineMidAirVol = 0.07f;
    public float waterMidAirVol;
    public float windGroundedVol;
    public float engineGroundedVol = 0.1f;
    public float waterGroundedVol = 0.1f;
    public float pitchMidAirMultiply = 1.25f;
    public float volumeLerpSpeed = 5f;
    public float targetWindVolume;
    public float targetEngineVolume;
    public float targetWaterVolume;
    public float targetEnginePitch;
    public float smoothSpeedRatio;
    public float speedRatioLerpSpeed = 3f;
    public float pitchUpLerpSpeed = 10f;
    public float pitchDownLerpSpeed = 25f;
    /// <summary>Engine pitch by smoothed speed ratio.</summary>
    public AnimationCurve enginePitchCurve = AnimationCurve.Linear(0f, 1f, 1f, 2f);
    /// <summary>Wake particles played while on water.</summary>
    public List<ParticleSystem> waterTrails = new();

    private ParticleSystem? _trailBellow;
    private ParticleSystem? _trailBehind;
    private Boat? _boat;
    private bool _emittingWaterTrail;
    private float _roll;
    private float _pitch;
    private bool _playersBoat;
    private Surface.Type _surfaceType = Surface.Type.None;

    /// <summary>The hull that turns: the visual's first child.</summary>
    public Transform? Rotatable => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    public Boat? Boat => _boat ??= GetComponentInParent<Boat>();

    public ParticleSystem? TrailBellow => _trailBellow;
    public ParticleSystem? TrailBehind => _trailBehind;
    public bool EmittingWaterTrail => _emittingWaterTrail;
    public Surface.Type SurfaceType => _surfaceType;
    public float Pitch => _pitch;

    protected override void OnCreated()
    {
        _trailBehind = CreateTrail(trailBehindTemplate);
        _trailBellow = CreateTrail(trailBellowTemplate);
    }

    protected override void OnStarted() => _playersBoat = Boat?.IsPlayersBoat() ?? false;

    protected override void OnFrame()
    {
        if (Boat != null && _playersBoat && engineSource != null) EngineSfx();
    }

    /// <summary>The trails are free objects, so they go with the look.</summary>
    protected override void OnDestroyed()
    {
        if (_trailBehind != null && !_trailBehind.IsDestroyed) Destroy(_trailBehind.GameObject);
        if (_trailBellow != null && !_trailBellow.IsDestroyed) Destroy(_trailBellow.GameObject);
    }

    /// <summary>The boat's steering and speed tilt the hull; called every physics step.</summary>
    public void UpdateRotation(bool onWater, float turnProgress, float rot)
    {
        float dt = Time.DeltaTime;
        float r = Boat?.SpeedRatio() ?? 0f;
        _roll = roll * turnProgress;

        float target = onWater ? -20f * r : 0f;
        float factor = onWater ? Clamp01(dt) : Clamp01(dt * r);
        _pitch += (target - _pitch) * factor;

        if (Rotatable is { } hull)
        {
            float yaw = tilt * rot;
            var wanted = EulerAngles.ToQuaternion(_pitch, yaw, 0.5f * (_roll - yaw));
            hull.LocalRotation = Quaternion.Slerp(hull.LocalRotation, wanted, Clamp01(dt * 20f));
        }

        if (leftWaterParticles != null && rightWaterParticles != null)
        {
            leftWaterParticles.Emission.RateOverDistance = sideParticlesEmissionCurve.Evaluate(Clamp01(-rot));
            rightWaterParticles.Emission.RateOverDistance = sideParticlesEmissionCurve.Evaluate(Clamp01(rot));
        }
    }

    /// <summary>The kind of ground under the boat changed its loop sound; flying keeps the last one.</summary>
    public void UpdateSurface(Surface.Type type)
    {
        if (waterSource == null || type == _surfaceType) return;
        _surfaceType = type;
        string? name = type switch
        {
            Surface.Type.Stone => surface_stone,
            Surface.Type.Wood => surface_wood,
            Surface.Type.Water => surface_water,
            _ => null,
        };
        if (name == null) return;
        The.Sounds?.Sfx(name)?.Play(1f, waterSource);
    }

    /// <summary>
    /// Foam under the boat while it is slow on the ground, and foam left behind it, both laid on the
    /// last water hit; called every frame.
    /// </summary>
    public void UpdateTrail(RaycastHit waterHit)
    {
        var boat = Boat;
        if (boat == null) return;
        if (_trailBellow != null)
        {
            // Fast boats leave no foam under them: it stays stopped instead of restarting every other frame.
            if (boat.SpeedRatio() > 0.2f)
            {
                if (_trailBellow.IsPlaying) _trailBellow.Stop();
            }
            else if (boat.IsGrounded() && !_trailBellow.IsPlaying) _trailBellow.Play();
        }

        var body = boat.Rb?.Position ?? boat.Transform.Position;
        var point = new Vector3(body.X, waterHit.Point.Y + 0.35f, body.Z);
        var up = waterHit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(waterHit.Normal) : Vector3.UnitY;
        var rotation = Rotations.FromToRotation(Vector3.UnitY, up);
        _trailBellow?.Transform.SetPositionAndRotation(point, rotation);
        _trailBehind?.Transform.SetPositionAndRotation(point - boat.Sample.forward, rotation);
    }

    /// <summary>Trails on while the boat is on water or solid ground, off in the air, on a ramp and when destroyed.</summary>
    public void ToggleTrail(bool on)
    {
        var boat = Boat;
        if (!on)
        {
            if (airTrail != null) airTrail.Emitting = boat != null && boat.IsAlive() && !boat.IsGrounded();
            if (_emittingWaterTrail) ToggleTrailList(false);
            if (sparksTrail != null && sparksTrail.IsPlaying) sparksTrail.Stop();
            if (_trailBehind != null && _trailBehind.IsPlaying) _trailBehind.Stop();
            return;
        }

        if (airTrail != null) airTrail.Emitting = false;
        if (boat != null && boat.IsOnWater())
        {
            if (sparksTrail != null && sparksTrail.IsEmitting) sparksTrail.GameObject.SetActive(false);
            if (!_emittingWaterTrail) ToggleTrailList(true);
        }
        else if (boat != null && (boat.IsTouchingRamp() || boat.IsOnSolidGround()))
        {
            if (_emittingWaterTrail) ToggleTrailList(false);
            if (sparksTrail != null)
            {
                sparksTrail.GameObject.SetActive(true);
                if (!sparksTrail.IsPlaying) sparksTrail.Play();
            }
        }
        if (_trailBehind != null && !_trailBehind.IsPlaying) _trailBehind.Play();
    }

    /// <summary>Plays or stops every wake particle system.</summary>
    public void ToggleTrailList(bool on)
    {
        for (int i = 0; i < waterTrails.Count; i++)
        {
            var system = waterTrails[i];
            if (system == null) continue;
            if (on) system.Play();
            else system.Stop();
        }
        _emittingWaterTrail = on;
    }

    /// <summary>The player's boat goes quiet while destroyed and is heard again when it comes back.</summary>
    public void LiveState(bool alive)
    {
        if (!_playersBoat) return;
        if (engineSource != null) engineSource.Mute = !alive;
        if (waterSource != null) waterSource.Mute = !alive;
        if (windSource != null) windSource.Mute = !alive;
    }

    /// <summary>Silences the surface and engine sounds for good (the boat has finished).</summary>
    public void DisableSounds()
    {
        if (waterSource != null) waterSource.Mute = true;
        if (engineSource != null) engineSource.Mute = true;
    }

    /// <summary>The player's engine, surface and wind mix by speed, steering and air time.</summary>
    private void EngineSfx()
    {
        var boat = Boat!;
        var engine = engineSource!;
        float dt = Time.DeltaTime;
        float r = boat.SpeedRatio();
        smoothSpeedRatio += (r - smoothSpeedRatio) * Clamp01(dt * speedRatioLerpSpeed);

        // Steering raises the engine note.
        float steering = MathF.Abs(The.Player?.LastDelta ?? 0f) / 5f + 1f;
        float note = enginePitchCurve.Evaluate(smoothSpeedRatio);
        if (boat.IsGrounded())
        {
            targetEnginePitch = steering * note;
            targetWindVolume = windGroundedVol;
            targetWaterVolume = waterGroundedVol;
            targetEngineVolume = engineGroundedVol;
        }
        else
        {
            targetEnginePitch = steering * pitchMidAirMultiply * note;
            targetWindVolume = windMidAirVol;
            targetWaterVolume = waterMidAirVol;
            targetEngineVolume = engineMidAirVol;
        }

        float slow = Clamp01(dt * volumeLerpSpeed / 5f);
        if (windSource != null) windSource.Volume += (targetWindVolume - windSource.Volume) * slow;
        engine.Volume += (targetEngineVolume - engine.Volume) * slow;
        if (waterSource != null) waterSource.Volume += (targetWaterVolume - waterSource.Volume) * Clamp01(dt * volumeLerpSpeed);

        float pitch = engine.Pitch;
        float rate = pitch < targetEnginePitch ? pitchUpLerpSpeed : pitchDownLerpSpeed;
        engine.Pitch = pitch + (targetEnginePitch - pitch) * Clamp01(dt * rate);

        float eq = 1f + (engine.Pitch - 0.8f) / (3.0475f - 0.8f) * 2f;
        The.Sounds?.mixer?.SetFloat(mixer_engine_eq, Math.Clamp(eq, 1f, 3f));
    }

    private ParticleSystem? CreateTrail(Transform? template)
    {
        if (template == null) return null;
        var copy = Instantiate(template.GameObject);
        var system = copy.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (system == null) Log.Warning($"Boat look '{Name}': trail '{template.GameObject.Name}' has no particle system.");
        return system;
    }

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
}
