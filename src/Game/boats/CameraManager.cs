using Keel.Cameras;
using Keel.Rendering;
using Keel.Scenes;
using T1;

/// <summary>
/// Films the race on the virtual cameras of the scene's rig: the opening camera shows the start line
/// until the race starts, then the race camera follows the target group framing the player's boat,
/// its follow offset eased each game update between a close view at rest, the authored view at full
/// speed and a low, undamped view while the boat is in the air. The level's finish camera takes over
/// by priority when the level completes.
/// </summary>
public class CameraManager : BaseCameraManager
{
    public VirtualCameraShake? camShake;
    public VirtualCamera? initialVirtualCamera;
    public VirtualCamera? virtualCamera;
    public float closeUpZ = -10f;
    public float lerpSpeed = 2f;
    public float inAirZ = -5f;
    public float inAirY = 1f;
    public CameraTargetGroup? group;

    private VirtualCamera? _transposer;
    private float _defaultZOffset;
    private float _yDamping;
    private float _defaultYOffset;
    private LevelManager? _subscribedLevel;

    /// <summary>The follow offset Z authored on the race camera (its value at full speed on the ground).</summary>
    public float DefaultZOffset => _defaultZOffset;

    /// <summary>The follow offset Y authored on the race camera.</summary>
    public float DefaultYOffset => _defaultYOffset;

    /// <summary>The vertical damping authored on the race camera.</summary>
    public float DefaultYDamping => _yDamping;

    protected override void OnCreated()
    {
        main = GetComponent<Camera>() ?? Camera.Main;
        _transposer = virtualCamera;
        if (_transposer == null) return;
        _defaultZOffset = _transposer.FollowOffset.Z;
        _defaultYOffset = _transposer.FollowOffset.Y;
        _yDamping = _transposer.YDamping;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _subscribedLevel = The.LevelManager;
        if (_subscribedLevel != null) _subscribedLevel.onRaceStarted += OnRaceStarted;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_subscribedLevel != null) _subscribedLevel.onRaceStarted -= OnRaceStarted;
        _subscribedLevel = null;
    }

    /// <summary>The opening camera steps down, so the race camera becomes the live one.</summary>
    public void OnRaceStarted()
    {
        if (initialVirtualCamera != null) initialVirtualCamera.Priority = 0;
    }

    /// <summary>How far both the opening and the race camera see, for the level being played, within the level bounds.</summary>
    public void SetDrawDistance(float distance)
    {
        distance = LevelData.ClampDrawDistance(distance);
        if (initialVirtualCamera != null) initialVirtualCamera.FarClip = distance;
        if (virtualCamera != null) virtualCamera.FarClip = distance;
    }

    public void AddToGroup(Transform track, float weight, float radius) => group?.AddMember(track, weight, radius);

    public void RemoveFromGroup(Transform track) => group?.RemoveMember(track);

    public override void GameUpdate(float deltaTime)
    {
        var boat = The.Player?.Boat;
        if (boat == null || boat.IsDestroyed || _transposer == null) return;
        float t = Math.Clamp(lerpSpeed * deltaTime, 0f, 1f);

        float targetZ, targetY, targetDamping;
        if (boat.IsOnWater() || boat.IsTouchingRamp() || boat.IsOnSolidGround())
        {
            float r = Math.Clamp(boat.SpeedRatio(), 0f, 1f);
            targetZ = closeUpZ + r * (_defaultZOffset - closeUpZ);
            targetY = _defaultYOffset;
            targetDamping = _yDamping;
        }
        else
        {
            targetZ = inAirZ;
            targetY = inAirY;
            targetDamping = 0f;
        }

        _transposer.YDamping += (targetDamping - _transposer.YDamping) * t;
        var offset = _transposer.FollowOffset;
        offset.Z += (targetZ - offset.Z) * t;
        offset.Y += (targetY - offset.Y) * t;
        _transposer.FollowOffset = offset;
    }

    /// <summary>The group turns with its first member, so the race camera's offset lies along the boat's heading.</summary>
    protected override void OnPhysicsStep() => AlignGroupWithFirstMember();

    public void AlignGroupWithFirstMember()
    {
        if (group == null || group.MemberCount == 0) return;
        var first = group.Members[0]?.Target;
        if (first == null || first.GameObject.IsDestroyed) return;
        group.Transform.Rotation = first.Rotation;
    }
}
