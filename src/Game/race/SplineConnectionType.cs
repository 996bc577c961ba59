/// <summary>
/// How the end of one spline is joined to the start of the next (spline A's last control point E,
/// spline B's first control point S). A connection is always made; the flags add to it.
/// </summary>
[Flags]
public enum SplineConnectionType
{
    /// <summary>Move B's transform to E's world position.</summary>
    TransformPosition = 1,

    /// <summary>Turn B's transform to the spline's orientation at E, in world space.</summary>
    TransformRotation = 2,

    /// <summary>Both points of the connection follow each other's position.</summary>
    SyncPosition = 4,

    /// <summary>Both points of the connection follow each other's rotation.</summary>
    SyncRotation = 8,

    /// <summary>A mover leaving A at its end continues onto B at S.</summary>
    FollowUpFirst = 16,

    /// <summary>A mover leaving B backwards at its start continues onto A at E.</summary>
    FollowUpLast = 32,

    All = TransformPosition | TransformRotation | SyncPosition | SyncRotation | FollowUpFirst | FollowUpLast,
}
