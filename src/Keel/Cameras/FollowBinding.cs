namespace Keel.Cameras;

/// <summary>The frame a virtual camera's follow offset is measured in.</summary>
public enum FollowBinding
{
    /// <summary>World axes: the offset never turns with the target.</summary>
    WorldSpace,
    /// <summary>The target's heading only (its yaw about the world up): the camera swings round behind a turning target but ignores its pitch and roll.</summary>
    LockToTargetHeading,
    /// <summary>The target's full rotation.</summary>
    LockToTarget,
}
