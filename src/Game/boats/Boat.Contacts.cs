using System.Numerics;
using Keel.Physics;
using Keel.Platform;
using Keel.Timing;
using Keel.Tweening;
using T1;

/// <summary>Contacts by layer, destruction and respawn, the finish, and the sounds and effects they play.</summary>
public partial class Boat : ICollisionListener, ITriggerListener
{
    public const float RespawnDelay = 1f;
    public const float PropSlowDown = 0.8f;
    public const float FinishMoveDuration = 1.5f;
    public const float FinishTurnDuration = 1f;

    private const float WreckPushFactor = 100f;
    private const float ExplosionForce = 1000f;
    private const float ExplosionRadius = 2f;
    private const float ExplosionLift = 1f;
    private const float StrongHit = 0.3f;
    private const float WeakHit = 0.1f;

    public void OnCollisionBegin(in Collision collision)
    {
        if (!_alive) return;
        switch (collision.Collider.Layer)
        {
            case GameLayers.Deadly:
                PlayCollisionSFXBasedOnVelocity(The.Sounds?.Sfx(sfx_collision_boat), collision);
                PlayCollisionSFXBasedOnVelocity(The.Sounds?.Sfx(sfx_collision_obstacle), collision);
                Kill(FirstContactPoint(collision));
                break;
            case GameLayers.ContactBody:
                if (!IsPlayersBoat()) return;
                PlayCamShake(0.75f, MathF.Min(collision.ImpulseMagnitude / 20f, 7f), 0.05f);
                PlayCollisionSFXBasedOnVelocity(The.Sounds?.Sfx(sfx_collision_enemy_boat), collision);
                // The player's steering target stops where the boat is, so it stops pressing into the other boat.
                The.Player?.OverrideOffset(_currentOffset);
                break;
            default:
                var effect = collision.Rigidbody?.GetComponent<CollisionEffect>();
                if (effect == null) return;
                PlayCollisionSFXBasedOnVelocity(The.Sounds?.Sfx(effect.GetSfx()), collision);
                SlowDown(PropSlowDown);
                break;
        }
    }

    /// <summary>Boats in contact push each other sideways, each doing half of the overlap in its own notification.</summary>
    public void OnCollisionStay(in Collision collision)
    {
        if (!_alive || collision.Collider.Layer != GameLayers.ContactBody) return;
        var other = collision.Rigidbody?.GetComponent<Boat>();
        var box = _contactCollider ?? collision.ThisCollider as BoxCollider;
        if (other == null || box == null || Rb is not { } body) return;

        var right = _sample.right;
        var mine = Project(body.Position - _sample.position, right);
        var theirs = Project(other.BodyPosition - _sample.position, right);
        float gap = Vector3.Distance(mine, theirs);
        // Boats further apart sideways than the box are only grazing: a contact never pulls them together.
        float overlap = MathF.Max(0f, box.Size.X * collisionDistance - gap);

        float offset = other._currentOffset < _currentOffset ? _currentOffset + overlap * 0.5f : _currentOffset - overlap * 0.5f;
        // A slow body lags its offset, so a long contact would keep pushing the offset out past the
        // banks: it stays inside the drivable band the steering is held to.
        var sides = Sides();
        offset = Math.Clamp(offset, sides.X, sides.Y);
        _currentOffset = offset;
        _offset = offset;

        PlayCollisionVfx(FirstContactPoint(collision));
        if (IsPlayersBoat()) SlowDown(The.Resources?.collisionSpeedReduction ?? 0.95f);
    }

    public void OnCollisionEnd(in Collision collision) { }

    public void OnTriggerBegin(Collider other)
    {
        if (_alive && other.Layer == GameLayers.Finish) onFinishReached?.Invoke();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerEnd(Collider other) { }

    /// <summary>A collision costs speed, but never below the floor unless the boat was already slower.</summary>
    public void SlowDown(float slowdown)
    {
        float floor = MathF.Min(The.Resources?.minSpeedFromCollision ?? 0.8f, _speed);
        _speed = Math.Clamp(_speed * slowdown, floor, MathF.Max(floor, MaxSpeed));
        Haptic(0);
    }

    /// <summary>Destroys the boat: the wreck is left to physics and comes back after a second of real time.</summary>
    public void Kill(Vector3 impact)
    {
        if (!_alive) return;
        _alive = false;
        var body = Rb;
        if (body != null)
        {
            body.FreezeRotation = false;
            body.UseGravity = true;
            body.AddForce(_velocity * WreckPushFactor);
            body.AddExplosionForce(ExplosionForce, impact, ExplosionRadius, ExplosionLift);
        }
        onLiveStateChange?.Invoke(false);
        _respawnPoint = The.LevelManager?.GetRespawnPoint(GetTotalDistance());
        var position = BodyPosition;
        if (The.Resources?.explosionVfx is { } explosion) SpawnEffect(explosion, position, Quaternion.Identity);
        _respawnPending = true;
        _respawnAt = Time.UnscaledTime + RespawnDelay;

        _boatVisual?.ToggleTrail(false);
        The.Sounds?.Sfx(sfx_explosion)?.Play3D(position, 1f);
        if (IsPlayersBoat()) Haptic(0);
        _boatVisual?.LiveState(false);
    }

    /// <summary>
    /// Back on the track at the respawn point, at rest: the player's boat on the centre line, a bot at a
    /// random place across the track. The engine and vertical speed stay as they were.
    /// </summary>
    public void Respawn()
    {
        if (_alive) return;
        _respawnPending = false;
        _alive = true;
        _speed = 0f;

        float lateral = IsPlayersBoat() ? 0f : RandomSide();
        _currentOffset = lateral;
        _offset = lateral;

        var body = Rb;
        if (body != null)
        {
            body.UseGravity = false;
            body.FreezeRotation = true;
        }

        PlaceAtRespawnPoint();
        if (body != null)
        {
            body.Position = TargetOnSample();
            body.Rotation = _sample.orientation;
        }
        else Transform.Position = TargetOnSample();

        onLiveStateChange?.Invoke(true);
        _boatVisual?.LiveState(true);
    }

    /// <summary>Stops the boat for good and parks it on <paramref name="spot"/>.</summary>
    public void OnFinish(Vector3 spot)
    {
        _alive = false;
        _respawnPending = false;
        if (Rb is { } body)
        {
            body.IsKinematic = true;
            Tweens.To(() => body.Position, body.MovePosition, spot, FinishMoveDuration).SetUpdate(UpdateMode.Physics).SetTarget(this);
        }
        else Transform.MoveTo(spot, FinishMoveDuration);
        _visual?.LocalRotateTo(Quaternion.Identity, FinishTurnDuration);
        _boatVisual?.DisableSounds();
    }

    public void PlayCollisionSFXBasedOnVelocity(SoundEffect? effect, in Collision contact)
    {
        if (effect != null) PlaySfxWithStrength(effect, FirstContactPoint(contact), contact.ImpulseMagnitude);
    }

    /// <summary>A strong hit plays the effect's high variant, a weak one its low variant, when they exist.</summary>
    public void PlaySfxWithStrength(SoundEffect? effect, Vector3 point, float strength)
    {
        if (effect == null) return;
        var chosen = strength > StrongHit && effect.high != null ? effect.high
            : strength < WeakHit && effect.low != null ? effect.low
            : effect;
        chosen.Play3D(point, 1f);
    }

    public void PlayCollisionVfx(Vector3 point)
    {
        if (The.Resources?.boatCollisionVfx is { } template) SpawnEffect(template, point, Quaternion.Identity);
    }

    /// <summary>The respawn point's spline and the point nearest to it; without a point, where the boat's own spline last had it.</summary>
    private void PlaceAtRespawnPoint()
    {
        var point = _respawnPoint;
        if (point != null && !point.IsDestroyed)
        {
            point.FindSpline();
            _spline = point.spline is { IsDestroyed: false } own ? own : _spline;
            if (_spline != null) _sample = new SplineSample(_spline, point.Transform.Position);
            return;
        }
        if (_spline != null) _sample = new SplineSample(_spline, _sample.point);
        else Log.Warning($"Boat '{Name}' respawned without a spline; it stays where it was destroyed.");
    }

    private static float RandomSide()
    {
        var sides = Sides();
        return GameRandom.Shared.Range(sides.X, sides.Y);
    }

    /// <summary>The drivable band across the track; the resources' default band without resources.</summary>
    public static Vector2 Sides()
    {
        float half = Boats.Resources.borders / 2f * LevelManager.DefaultBorderScale;
        return The.Resources?.GetSides() ?? new Vector2(-half, half);
    }

    private Vector3 FirstContactPoint(in Collision collision) =>
        collision.ContactCount > 0 ? collision.GetContact(0).Point : BodyPosition;
}
