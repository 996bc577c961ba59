using System.Numerics;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Platform;
using Keel.Splines;

/// <summary>The boat's motion: speed, lateral easing, the advance along the splines, height, velocity and rotation.</summary>
public partial class Boat
{
    private const float WaterRayLift = 1f;
    private const float WaterRayLength = 300f;
    private const float LookAhead = 10f;
    private const float VelocityBlend = 0.65f;
    private const float FallGravityShare = 0.65f;
    private const float FallBlend = 0.925f;
    private const float SpringBlend = 0.5f;
    private const float DeepBelowTarget = -1.5f;
    private const float MaxLateralStep = 0.2f;

    private static readonly int WaterMask = 1 << GameLayers.Water;

    /// <summary>Per frame: the engine gains speed, a coasting boat keeps it a while on water, then loses it.</summary>
    private void UpdateSpeed(float dt)
    {
        if (!_onWater && _inAirTimer > 0f)
        {
            _inAirTimer -= dt;
            if (_inAirTimer <= 0f) return;
        }
        else _inAirTimer = 1f;

        if (_drive) _speed += dt * acceleration;
        else if (_decelerationDelay > 0f && _onWater) _decelerationDelay -= dt;
        else _speed -= dt * (_onWater ? acceleration : 0.25f * acceleration);
        _speed = Math.Clamp(_speed, 0f, MaxSpeed);
    }

    /// <summary>Per step: the applied offset eases towards the driver's, slowly at the start of every turn and not at all at rest.</summary>
    private void UpdateOffset(float dt)
    {
        int direction = _currentOffset > _offset ? -1 : _currentOffset < _offset ? 1 : 0;
        if (direction != _turnDirection) _turnProgress = 0f;
        _turnDirection = direction;

        float t = Math.Clamp(dt * turnSpeed * _turnProgress * SpeedRatio(), 0f, 1f);
        float previous = _currentOffset;
        _currentOffset += (_offset - _currentOffset) * t;
        if (_turnProgress < 1f) _turnProgress += 2f * dt;
        else _turnProgress = 1f;

        float step = _currentOffset - previous;
        float roll = -Math.Clamp(step / MaxLateralStep, -1f, 1f);
        _boatVisual?.UpdateRotation(_onWater, _turnProgress * step, roll);
    }

    private void Move(float dt)
    {
        var body = _rb!;
        Advance(body, dt);
        var target = TargetOnSample();
        CalculateVerticalVelocity(body, target, dt);
        UpdateRotation(body, dt);

        var position = body.Position;
        if (_onWater)
        {
            _boatVisual?.ToggleTrail(true);
            // Climbs with a rising track, never sinks with a falling one; the spring's velocity does the rest.
            target.Y = position.Y + MathF.Max(0f, _sample.position.Y - _prevY) + _verticalVelocity * dt;
            UpdateVelocity(body, target, dt);
        }
        else if (_traversable)
        {
            _boatVisual?.ToggleTrail(true);
            var centre = _sampleAtBoat.position with { Y = _groundPosition.Y };
            var lateral = Project(centre - _groundPosition, _sampleAtBoat.right);
            // One second ahead along the ground, not one step.
            var aim = _groundPosition + lateral + _groundForward * GetSpeed() - _sample.right * _currentOffset;
            UpdateVelocity(body, aim, dt);
        }
        else
        {
            _boatVisual?.ToggleTrail(false);
            target.Y = position.Y + _verticalVelocity * dt;
            UpdateVelocity(body, target, dt);
        }
    }

    /// <summary>
    /// Progress is measured from where the boat really floats, not accumulated: a boat held back by a
    /// collision loses the distance it did not make.
    /// </summary>
    private void Advance(Rigidbody body, float dt)
    {
        var spline = _spline!;
        var position = body.Position;
        if (PhysicsQuery.Raycast(position + Vector3.UnitY * WaterRayLift, -Vector3.UnitY, WaterRayLength, WaterMask, out var hit))
        {
            _sampleAtBoat = new SplineSample(spline, hit.Point);
            _waterHit = hit;
        }
        else _sampleAtBoat = new SplineSample(spline, position);

        _prevY = _sample.position.Y;
        float length = spline.Length;
        float d = Math.Clamp(spline.ToDistance(_sampleAtBoat.point), 0f, length) + GetSpeed() * dt;
        if (d > length)
        {
            SetNextSpline();
            // The last spline has no next one: the boat stays at its end instead of jumping back to its start.
            if (_spline != spline) d -= length;
            else if (_alive) ReachEndWithoutFinish();
        }
        _sample = GetSampleInDistance(_spline!, d);
        _forwardSample = GetSampleInDistance(_spline!, d + LookAhead);
    }

    /// <summary>
    /// The finish line lies before the end of the last spline, so a boat still racing there has crossed it
    /// without its trigger answering (seen after respawns late in a long run): it finishes here rather than
    /// holding at the end for good.
    /// </summary>
    private void ReachEndWithoutFinish()
    {
        if (_endReachedWarned) return;
        _endReachedWarned = true;
        Log.Warning($"{GameObject.Name} reached the end of the track without the finish line's trigger; it finishes there.");
        onFinishReached?.Invoke();
    }

    /// <summary>
    /// The sample <paramref name="distance"/> metres along a spline; past its end, on the spline after the
    /// boat's current one (one hop at most). Past the end of the last spline, its end.
    /// </summary>
    public SplineSample GetSampleInDistance(Spline spline, float distance)
    {
        var chosen = spline;
        float length = spline.Length;
        if (distance > length && _spline != null)
        {
            var next = NextSpline(_spline);
            if (next != spline)
            {
                distance -= length;
                chosen = next;
            }
        }
        return new SplineSample(chosen, chosen.ToParameter(distance));
    }

    /// <summary>Above the target the boat falls under reduced gravity; below it a damped spring lifts it.</summary>
    private void CalculateVerticalVelocity(Rigidbody body, Vector3 target, float dt)
    {
        float h = body.Position.Y - target.Y;
        float v = _verticalVelocity;
        if (h > 0f)
        {
            if (_touchingRamp) return;
            float fallen = v + dt * FallGravityShare * PhysicsSettings.Gravity.Y;
            _verticalVelocity = v + (fallen - v) * FallBlend;
            return;
        }
        if (h < DeepBelowTarget && v < 0f)
        {
            v = 0f;
            _verticalVelocity = 0f;
        }
        float sprung = waterDrag * (v - h * dt * bouyancy);
        _verticalVelocity = v + (sprung - v) * SpringBlend;
    }

    private void UpdateVelocity(Rigidbody body, Vector3 aim, float dt)
    {
        var position = body.Position;
        var velocity = body.Velocity;
        if (_onWater || _traversable || aim.Y - position.Y > 0.1f)
        {
            var d = aim - position;
            _velocity = d.Length() < 0.1f ? d : Vector3.Normalize(d) * GetSpeed();
            body.Velocity = velocity + (_velocity - velocity) * VelocityBlend;
            return;
        }

        // In the air or on a ramp: along the ground's direction, back to the offset across the spline,
        // with the vertical speed the fall or the ramp gave.
        var centre = _sampleAtBoat.position with { Y = position.Y };
        var lateral = Project(centre - position, _sampleAtBoat.right);
        var next = position + lateral + _groundForward * GetSpeed() * dt - _sampleAtBoat.right * _currentOffset;
        var direction = next - position;
        _velocity = direction.Length() > 1e-5f ? Vector3.Normalize(direction) * GetSpeed() : Vector3.Zero;
        var wanted = new Vector3(_velocity.X, _verticalVelocity, _velocity.Z);
        body.Velocity = velocity + (wanted - velocity) * VelocityBlend;
    }

    private void UpdateRotation(Rigidbody body, float dt)
    {
        var mid = Quaternion.Lerp(_sample.orientation, _forwardSample.orientation, 0.5f);
        if (_touchingRamp)
        {
            body.Rotation = Rotations.LookRotation(_groundForward, Vector3.UnitY);
            return;
        }

        var euler = EulerAngles.FromQuaternion(mid);
        if (_onWater || _traversable)
        {
            euler.X = EulerAngles.FromQuaternion(_sample.orientation).X;
            float factor = MathF.Min(dt * 20f, 1f);
            body.Rotation = Quaternion.Slerp(body.Rotation, EulerAngles.ToQuaternion(euler), factor);
            body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, factor);
            return;
        }

        // In the air the nose eases back to level while the heading follows the track.
        euler.X = 0f;
        body.Rotation = Quaternion.Slerp(body.Rotation, EulerAngles.ToQuaternion(euler), MathF.Min(dt, 1f));
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Per frame: the hull rises with speed and bobs gently at low speed.</summary>
    private void UpdateFloat(float dt)
    {
        float r = SpeedRatio();
        if (_visual != null)
        {
            float height = _onWater ? yOffset * GetSpeed() + 0.2f : 0.2f;
            var local = _visual.LocalPosition;
            local.Y += (height - local.Y) * Clamp01(3f * dt);
            _visual.LocalPosition = local;
        }
        if (_float == null) return;

        float bobHeight = 0f;
        var bobRotation = Quaternion.Identity;
        if (_onWater && r < 0.5f)
        {
            float weight = Clamp01(1f - r / 0.5f);
            _float.UpdateTween(weight * dt, -1f);
            bobHeight = _float.Y;
            bobRotation = _float.Rot;
        }
        var bob = _float.Transform;
        var position = bob.LocalPosition;
        position.Y += (bobHeight - position.Y) * Clamp01(5f * dt);
        bob.LocalPosition = position;
        bob.LocalRotation = Quaternion.Slerp(bob.LocalRotation, bobRotation, Clamp01(5f * dt));
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onto"/>; zero when that vector is zero.</summary>
    private static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float lengthSquared = onto.LengthSquared();
        return lengthSquared < 1e-12f ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / lengthSquared);
    }

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
}
