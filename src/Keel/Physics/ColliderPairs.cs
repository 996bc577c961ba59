namespace Keel.Physics;

/// <summary>Keys that order collider pairs the same way on every run: by the colliders' registration ids.</summary>
internal static class ColliderPairs
{
    public static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The pair with the lower id first.</summary>
    public static (Collider First, Collider Second) Ordered(Collider a, Collider b) => a.Id < b.Id ? (a, b) : (b, a);
}
