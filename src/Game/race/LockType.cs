/// <summary>What an <see cref="ObjectPlacer"/> snaps to its spline; 3 snaps both.</summary>
[Flags]
public enum LockType
{
    None = 0,
    Position = 1,
    Rotation = 2,
}
