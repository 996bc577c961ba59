namespace Keel.Physics;

/// <summary>Which notification a pair of colliders gets this step.</summary>
internal enum ContactEvent
{
    Begin,
    Stay,
    End,
}
