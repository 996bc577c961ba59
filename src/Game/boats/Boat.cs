using System.Numerics;
using Keel.Physics;
using Keel.Scenes;
using Keel.Splines;
using Keel.Timing;

/// <summary>
/// A racing boat pinned to the track's splines. Each physics step it works out where on the spline chain
/// it should be one step later (speed along the track, a lateral offset across it, a height above the
/// water or ground) and steers its rigid body there by velocity and rotation; it never moves by free
/// physics while alive. Driven by the engine's own frame and physics calls, not by the game update loop.
/// </summary>
public partial class Boat : Component
{
    public const string sfx_collision_boat = "collision_boat";
    public const string sfx_collision_enemy_boat = "collision_enemy_boat";
    public const string sfx_collision_obstacle = "collision_obs";
    public const string sfx_boost = "boost";
    public const string sfx_splash = "water_splash_one_shot";
    public const string sfx_explosion = "boat_explosion";

    /// <summary>Speed limit when no boat resources are loaded (the resources' own default).</summary>
    public const float DefaultMaxSpeed = 30f;

    /// <summary>Raised when the boat is placed on its first spline, is destroyed and is respawned.</summary>
    public event Action<bool>? onLiveStateChange;

    /// <summary>Raised when the boat crosses the finish line while alive.</summary>
    public event Action? onFinishReached;

    public float collisionDistance = 1f;
    public float bouyancy = 5f;
    public float waterDrag = 0.95f;
    public float turnSpeed = 2f;
    public float acceleration = 5f;
    public float yOffset = 5f;
    public float decelerationDelay = 1f;
    public PoolableVFX? foamDropTemplate;

    private SplineSample _sample;
    private SplineSample _sampleAtBoat;
    private bool _alive = true;
    private bool _endReachedWarned;
    private Spline? _spline;
    private float _offset;
    private int _turnDirection;
    private float _turnProgress;
    private float _verticalVelocity;
    private float _currentOffset;
    private Rigidbody? _rb;
    private bool _onWater;
    private float _speed;
    private bool _drive;
    private bool _touchingRamp;
    private bool _traversable;
    private Transform? _visual;
    private Vector3 _groundForward;
    private RespawnPoint? _respawnPoint;
    private Vector3 _velocity;
    private float _speedMultiplier = 1f;
    private float _inAirTimer = 1f;
    private float _decelerationDelay;
    private SplineSample _forwardSample;
    private FloatAnimator? _float;
    private Quaternion _lastOnWaterOrientation;
    private Vector3 _lastOnWaterForward;
    private float _prevY;
    private float _timeInAir;
    private RaycastHit _waterHit;
    private Vector3 _groundPosition;
    private BoatVisual? _boatVisual;
    private BoxCollider? _contactCollider;
    private float _minHpaticDelay;

    // The respawn waits on the engine's unscaled clock, checked every frame: no routine, no allocation.
    private bool _respawnPending;
    private double _respawnAt;

    public float CurrentOffset => _currentOffset;
    public float Offset => _currentOffset;
    public float GetSteeringOffset() => _offset;
    public float Speed => _speed;
    public float GetSpeed() => _speed * _speedMultiplier;
    public float MaxSpeed => The.Resources?.boatMaxSpeed ?? DefaultMaxSpeed;
    public float SpeedRatio() => GetSpeed() / MaxSpeed;
    public SplineSample Sample => _sample;
    public Spline? Spline => _spline;
    public Rigidbody? Rb => _rb ??= GetComponent<Rigidbody>();
    public BoatVisual? Visual => _boatVisual;
    public Vector3 Forward => _onWater || _touchingRamp ? _sample.forward : _lastOnWaterForward;
    public Quaternion Orientation => _onWater || _touchingRamp ? _sample.orientation : _lastOnWaterOrientation;
    public bool IsAlive() => _alive;
    public bool IsPlayersBoat() => The.Player != null && ReferenceEquals(The.Player.Boat, this);

    /// <summary>The boat's distance from the start of the whole track.</summary>
    public float GetTotalDistance() => The.LevelManager?.ToTrackDistance(_spline, _sample.distance) ?? _sample.distance;

    /// <summary>Called once by the level manager right after the boat and its look are created.</summary>
    public void Init(BoatVisual visual)
    {
        _boatVisual = visual;
        _rb = GetComponent<Rigidbody>();
        _visual = visual.Transform.ChildCount > 0 ? visual.Transform.GetChild(0) : null;
        _float = GetComponentInChildren<FloatAnimator>(includeInactive: true);
        visual.ToggleTrail(false);
        _contactCollider = visual.GetComponentInChildren<BoxCollider>(includeInactive: true);
    }

    /// <summary>Puts the boat on a spline at the point nearest to its body.</summary>
    public void InitSpline(Spline spline)
    {
        _spline = spline;
        _sample = new SplineSample(spline, BodyPosition);
        _lastOnWaterOrientation = _sample.orientation;
        onLiveStateChange?.Invoke(_alive);
    }

    public void SetOffsetToSide(float offset, bool instant)
    {
        _offset = offset;
        if (instant) _currentOffset = offset;
    }

    /// <summary>Engine on or off; switching it on re-arms the full coast time for the next release.</summary>
    public void ToggleEngine(bool on)
    {
        _drive = on;
        if (on) _decelerationDelay = decelerationDelay;
    }

    public void SetSpeedMultiplier(float value) => _speedMultiplier = value;

    public void SetNextSpline()
    {
        if (_spline != null) _spline = NextSpline(_spline);
    }

    /// <summary>Debug jump: the boat is put at the origin of another spline, at rest.</summary>
    public void DebugSetSpline(Spline spline)
    {
        _spline = spline;
        var body = Rb;
        if (body != null) body.Position = spline.Transform.Position;
        else Transform.Position = spline.Transform.Position;
        _sample = new SplineSample(spline, BodyPosition);
        if (body != null)
        {
            body.Rotation = _sample.orientation;
            body.Velocity = Vector3.Zero;
        }
        _verticalVelocity = 0f;
        _lastOnWaterOrientation = _sample.orientation;
    }

    protected override void OnCreated() => _rb ??= GetComponent<Rigidbody>();

    /// <summary>The body starts where the boat's offset holds it across its spline.</summary>
    protected override void OnStarted()
    {
        if (_spline == null || Rb is not { } body) return;
        body.Position = TargetOnSample();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (!_alive)
        {
            if (_respawnPending && Time.UnscaledTime >= _respawnAt - 1e-6) Respawn();
            return;
        }
        if (!CanMove) return;
        UpdateSpeed(dt);
        UpdateFloat(dt);
        TryToPlayDropEffect(dt);
        _boatVisual?.UpdateTrail(_waterHit);
        if (_minHpaticDelay > 0f) _minHpaticDelay -= dt;
    }

    protected override void OnPhysicsStep()
    {
        if (!_alive || !CanMove) return;
        float dt = Time.DeltaTime;
        CheckGround();
        UpdateOffset(dt);
        Move(dt);
    }

    /// <summary>A boat moves only once it has a spline to follow and a body to steer.</summary>
    private bool CanMove => _spline != null && Rb != null;

    private Vector3 BodyPosition => Rb?.Position ?? Transform.Position;

    /// <summary>Where the boat belongs on its target sample: positive offsets lie to the left.</summary>
    private Vector3 TargetOnSample() => _sample.position - _sample.right * _currentOffset;

    private static Spline NextSpline(Spline spline) => The.LevelManager?.GetNextSpline(spline) ?? spline;
}
