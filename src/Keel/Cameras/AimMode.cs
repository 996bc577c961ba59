namespace Keel.Cameras;

/// <summary>How a virtual camera chooses where to look.</summary>
public enum AimMode
{
    /// <summary>Turn towards the look-at target (with the aim damping); keeps the current rotation without a target.</summary>
    LookAtTarget,
    /// <summary>Use the virtual camera's own transform rotation as authored or set by code.</summary>
    TransformRotation,
    /// <summary>Look the way the follow target faces.</summary>
    SameAsFollowTarget,
}
