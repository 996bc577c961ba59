using System.Numerics;
using Keel.Physics;
using T1;

/// <summary>What lies under the boat each physics step, and the landing after a jump.</summary>
public partial class Boat
{
    /// <summary>The layers the ground rays see: water, ramps and solid drivable ground.</summary>
    public const int GroundMask = (1 << GameLayers.Water) | (1 << GameLayers.Ramp) | (1 << GameLayers.Ground);

    private const float GroundRayLift = 1.5f;
    private const float GroundRayLength = 2f;
    private const float GroundRaySpacing = 0.5f;
    private const float SplashAirTime = 0.15f;
    private const float FoamAirTime = 0.5f;
    private const float HapticCooldown = 0.1f;

    public bool IsGrounded() => _onWater || _touchingRamp || _traversable;
    public bool IsOnWater() => _onWater;
    public bool IsTouchingRamp() => _touchingRamp;
    public bool IsOnSolidGround() => _traversable;

    /// <summary>A ray down the spline's up axis, from 1.5 m above the body (plus <paramref name="offset"/>), 2 m long.</summary>
    public bool Raycast(Vector3 offset, out RaycastHit hit)
    {
        var origin = BodyPosition + _sample.up * GroundRayLift + offset;
        return PhysicsQuery.Raycast(origin, -_sample.up, GroundRayLength, GroundMask, out hit);
    }

    /// <summary>Sets the ground flags from scratch: at most one is true, none in the air.</summary>
    public void CheckGround()
    {
        bool wasOnRamp = _touchingRamp;
        _onWater = false;
        _touchingRamp = false;
        _traversable = false;

        var forward = Transform.Forward * GroundRaySpacing;
        if (Raycast(forward, out var hit) || Raycast(-forward, out hit)) Touch(hit);

        if (!IsGrounded()) return;
        _lastOnWaterForward = _sample.forward;
        if (_touchingRamp && !wasOnRamp) OnStartTouchingRamp();
    }

    private void Touch(in RaycastHit hit)
    {
        var collider = hit.Collider!;
        switch (collider.Layer)
        {
            case GameLayers.Water:
                _onWater = true;
                _groundForward = _sample.forward;
                _lastOnWaterOrientation = _sample.orientation;
                _groundPosition = _sample.position;
                _boatVisual?.UpdateSurface(Surface.Type.Water);
                break;
            case GameLayers.Ramp:
                _touchingRamp = true;
                _groundForward = collider.Transform.Forward;
                // The boat climbs the ramp's slope at its own speed.
                _verticalVelocity = _groundForward.Y * GetSpeed();
                _groundPosition = hit.Point;
                break;
            case GameLayers.Ground:
                _traversable = true;
                _groundForward = _sample.forward;
                _groundPosition = hit.Point;
                _verticalVelocity = _groundForward.Y * GetSpeed();
                var surface = collider.GetComponent<Surface>();
                if (surface != null) _boatVisual?.UpdateSurface(surface.type);
                Haptic(0);
                break;
        }
    }

    public void OnStartTouchingRamp()
    {
        if (_touchingRamp) The.Sounds?.Sfx(sfx_boost)?.Play3D(BodyPosition, 1f);
        Haptic(0);
    }

    /// <summary>Per frame: air time grows while nothing is under the boat and is spent at the first frame with ground.</summary>
    public void TryToPlayDropEffect(float dt)
    {
        if (_onWater && _timeInAir > SplashAirTime)
            PlaySfxWithStrength(The.Sounds?.Sfx(sfx_splash), BodyPosition, (_timeInAir - SplashAirTime) * 0.5f);
        else if (!IsGrounded())
        {
            _timeInAir += dt;
            return;
        }

        if (_timeInAir > FoamAirTime && _onWater)
        {
            SpawnEffect(foamDropTemplate, BodyPosition, _sample.orientation);
            if (IsPlayersBoat())
            {
                float t = MathF.Min(_timeInAir, 1f);
                PlayCamShake(2f * t, Math.Clamp(20f * t, 5f, 20f), 0.04f);
            }
        }
        _timeInAir = 0f;
    }

    /// <summary>A light pulse for the player's boat, at most one every 0.1 s; the strength is not used.</summary>
    public void Haptic(int strength)
    {
        if (!IsPlayersBoat() || _minHpaticDelay > 0f) return;
        _minHpaticDelay = HapticCooldown;
        HapticFeedback.Emit(0);
    }

    public void PlayCamShake(float duration, float power, float frequency) =>
        The.CameraManager?.camShake?.Shake(duration, power, frequency);

    private static void SpawnEffect(PoolableVFX? template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return;
        var vfx = PoolableVFX.Create(template);
        vfx?.Transform.SetPositionAndRotation(position, rotation);
    }
}
