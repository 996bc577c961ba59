using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// Puts its object under the physics engine: the colliders on the object and on its descendants (down
/// to the next rigid body) move with it. A simulated body's pose is written to the transform after each
/// physics step; moving the transform yourself teleports the body at the next step.
/// </summary>
/// <remarks>
/// Kinematic bodies ignore forces and gravity and move only by the velocity you give them or by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>, which set the velocity that reaches the
/// target in exactly one step, so they push simulated bodies on the way instead of jumping through them.
/// Simulated bodies never sleep. A kinematic body left at rest (a buoy, a crate) falls asleep after
/// <see cref="KinematicRestTime"/>, so a track full of props costs the physics step nothing; giving it a
/// velocity, a target or a new pose wakes it.
/// </remarks>
public sealed class Rigidbody : Component
{
    /// <summary>How long a kinematic body must stay at rest before it sleeps.</summary>
    public static readonly TimeSpan KinematicRestTime = TimeSpan.FromSeconds(0.25);

    [Serialized] private float _mass = 1f;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _isKinematic;
    [Serialized] private bool _freezeRotation;
    [Serialized] private float _drag;
    [Serialized] private float _friction = DefaultFriction;
    [Serialized] private float _angularDrag = 0.05f;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingVelocityChange;
    private bool _hasPositionTarget;
    private Vector3 _positionTarget;
    private bool _hasRotationTarget;
    private Quaternion _rotationTarget = Quaternion.Identity;
    private bool _drivenThisStep;
    private Vector3 _velocityBeforeDrive;
    private Vector3 _angularVelocityBeforeDrive;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;
    // Whether the engine body may fall asleep: only a kinematic body at rest.
    private bool _mayRest;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal int SyncedVersion;
    internal bool Queued;
    internal bool MassStale;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigidbody on '{Name}': mass {value} is not a positive number; keeping {_mass}.");
                return;
            }
            _mass = value;
            MassStale = true;
            World?.UpdateMassIfStale(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>
    /// A kinematic body is moved by code only. Switching it on stops the body (velocities become zero).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            _mayRest = value;
            Body.DeactivationTime = RestTimeFor(value);
            Body.SetActivationState(true);
            if (value)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            MassStale = true;
            World!.OnMotionChanged(this);
        }
    }

    /// <summary>Stops contacts and forces from turning the body; setting the rotation still works.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (value) _angularVelocity = Vector3.Zero;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Linear damping per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>The friction a body starts with: contacts resist sliding a little.</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>
    /// How strongly contacts resist sliding (0 slides freely); a contact combines its two bodies' values.
    /// A negative or non-finite value is taken as 0.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (Body != null) Body.Friction = _friction;
        }
    }

    /// <summary>Angular damping per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body == null) return;
            Body.Velocity = value.ToJ();
            WakeIfKinematic(Body);
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = _freezeRotation ? Vector3.Zero : value;
            if (Body == null) return;
            Body.AngularVelocity = value.ToJ();
            WakeIfKinematic(Body);
        }
    }

    /// <summary>The body's world position. Setting it teleports body and transform at once.</summary>
    public Vector3 Position
    {
        get => Body != null && Transform.Version == SyncedVersion ? Body.Position.ToNumerics() : Transform.Position;
        set
        {
            _hasPositionTarget = false;
            Transform.Position = value;
            if (Body == null) return;
            Body.Position = value.ToJ();
            WakeIfKinematic(Body);
            MarkTransformSynced();
        }
    }

    /// <summary>The body's world rotation. Setting it turns body and transform at once.</summary>
    public Quaternion Rotation
    {
        get => Body != null && Transform.Version == SyncedVersion ? Body.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            _hasRotationTarget = false;
            Transform.Rotation = value;
            if (Body == null) return;
            Body.Orientation = Quaternion.Normalize(value).ToJ();
            WakeIfKinematic(Body);
            MarkTransformSynced();
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next physics step. A kinematic body gets the
    /// velocity that takes it there in that step (and back to its own velocity after); a simulated body
    /// is teleported. Calling it again before the step replaces the target, so calling it every frame is safe.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        _positionTarget = target;
        _hasPositionTarget = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> during the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion target)
    {
        _rotationTarget = Quaternion.Normalize(target);
        _hasRotationTarget = true;
    }

    /// <summary>The per-frame move used by tweens: the same as <see cref="MovePosition"/>.</summary>
    public void MoveTo(Vector3 target) => MovePosition(target);

    /// <summary>Adds a force or a velocity change; it acts in the next physics step. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: _pendingVelocityChange += force / _mass; break;
            default: _pendingVelocityChange += force; break;
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="centre"/>. The push falls off linearly
    /// from <paramref name="force"/> at the centre to nothing at <paramref name="radius"/> (no falloff when
    /// the radius is zero); bodies farther away are not touched. For the direction only, the centre is taken
    /// <paramref name="upwardsModifier"/> metres lower, which lifts what the blast hits.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Position;
        float distance = Vector3.Distance(position, centre);
        float scale;
        if (radius > 0f)
        {
            if (distance > radius) return;
            scale = 1f - distance / radius;
        }
        else scale = 1f;

        var away = position - (centre - Vector3.UnitY * upwardsModifier);
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(direction * (force * scale), mode);
    }

    /// <summary>True while the engine skips the body: only a kinematic body left at rest ever sleeps.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    /// <summary>Makes sure the engine treats the body as awake (only a kinematic body at rest ever sleeps).</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    protected internal override void OnEnabled()
    {
        var world = PhysicsWorld.For(GameObject.Scene!);
        if (World != null && World != world) World.Evict(this); // the object moved to another scene
        World = world;
        world.Enqueue(this);
    }

    protected internal override void OnDisabled() => World?.Enqueue(this);

    /// <summary>Sets up a freshly created engine body from this component's settings and transform.</summary>
    internal void Configure(RigidBody body)
    {
        Body = body;
        body.Tag = this;
        _mayRest = _isKinematic;
        body.DeactivationTime = RestTimeFor(_isKinematic);
        body.Damping = (0f, 0f);
        body.Friction = _friction;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
        MassStale = true;
        MarkTransformSynced();
    }

    /// <summary>Keeps the last velocities when the engine body goes away (disabled, scene change).</summary>
    internal void Release()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }
        Body = null;
        _drivenThisStep = false;
    }

    /// <summary>Before a step: pick up transform moves, targets, forces and drag.</summary>
    internal void PrepareStep(float dt)
    {
        var body = Body!;
        var transform = Transform;
        bool moved = transform.Version != SyncedVersion;
        if (moved)
        {
            body.Position = transform.Position.ToJ();
            body.Orientation = transform.Rotation.ToJ();
            MarkTransformSynced();
        }
        World!.CheckColliderPlacement(this, moved);

        if (_isKinematic)
        {
            // A sleeping body's bounds are not refreshed and its velocity is not applied: wake it first. One
            // that moves, however slowly, must not fall asleep.
            bool still = body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero;
            if (moved || !still || _hasPositionTarget || _hasRotationTarget) WakeIfKinematic(body);
            if (still != _mayRest)
            {
                _mayRest = still;
                body.DeactivationTime = RestTimeFor(still);
            }
            DriveKinematic(body, dt);
        }
        else ApplyTargetsAndForces(body, dt);
        _pendingAcceleration = Vector3.Zero;
        _pendingVelocityChange = Vector3.Zero;
    }

    /// <summary>After a step: end a kinematic drive and write the pose to the transform.</summary>
    internal void FinishStep()
    {
        var body = Body!;
        if (_drivenThisStep)
        {
            _drivenThisStep = false;
            SettleOnTargets(body);
            body.Velocity = _velocityBeforeDrive.ToJ();
            body.AngularVelocity = _angularVelocityBeforeDrive.ToJ();
        }

        var position = body.Position.ToNumerics();
        var rotation = body.Orientation.ToNumerics();
        if (position == _writtenPosition && rotation == _writtenRotation && Transform.Version == SyncedVersion) return;
        Transform.SetPositionAndRotation(position, rotation);
        MarkTransformSynced();
    }

    private static TimeSpan RestTimeFor(bool mayRest) => mayRest ? KinematicRestTime : TimeSpan.MaxValue;

    private void WakeIfKinematic(RigidBody body)
    {
        if (_isKinematic && !body.IsActive) body.SetActivationState(true);
    }

    private void DriveKinematic(RigidBody body, float dt)
    {
        if (!_hasPositionTarget && !_hasRotationTarget) return;
        _drivenThisStep = true;
        _velocityBeforeDrive = body.Velocity.ToNumerics();
        _angularVelocityBeforeDrive = body.AngularVelocity.ToNumerics();
        body.Velocity = _hasPositionTarget ? ((_positionTarget - body.Position.ToNumerics()) / dt).ToJ() : JVector.Zero;
        body.AngularVelocity = _hasRotationTarget ? AngularVelocityTowards(body.Orientation.ToNumerics(), _rotationTarget, dt).ToJ() : JVector.Zero;
    }

    private void ApplyTargetsAndForces(RigidBody body, float dt)
    {
        if (_hasPositionTarget) body.Position = _positionTarget.ToJ();
        if (_hasRotationTarget) body.Orientation = _rotationTarget.ToJ();
        _hasPositionTarget = false;
        _hasRotationTarget = false;

        bool push = _pendingAcceleration != Vector3.Zero || _pendingVelocityChange != Vector3.Zero;
        if (push || _drag > 0f)
        {
            var v = body.Velocity.ToNumerics() + _pendingAcceleration * dt + _pendingVelocityChange;
            if (_drag > 0f) v /= 1f + _drag * dt;
            body.Velocity = v.ToJ();
        }
        if (_angularDrag > 0f && !_freezeRotation)
        {
            var w = body.AngularVelocity;
            if (w != JVector.Zero) body.AngularVelocity = w * (1f / (1f + _angularDrag * dt));
        }
    }

    /// <summary>Corrects the tiny integration error of a drive; only when it shows, because a pose write drops cached contacts.</summary>
    private void SettleOnTargets(RigidBody body)
    {
        if (_hasPositionTarget && Vector3.DistanceSquared(body.Position.ToNumerics(), _positionTarget) > 1e-8f)
            body.Position = _positionTarget.ToJ();
        if (_hasRotationTarget && MathF.Abs(Quaternion.Dot(body.Orientation.ToNumerics(), _rotationTarget)) < 1f - 1e-7f)
            body.Orientation = _rotationTarget.ToJ();
        _hasPositionTarget = false;
        _hasRotationTarget = false;
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void MarkTransformSynced()
    {
        SyncedVersion = Transform.Version;
        if (Body == null) return;
        _writtenPosition = Body.Position.ToNumerics();
        _writtenRotation = Body.Orientation.ToNumerics();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
