namespace Keel.Physics;

/// <summary>
/// The 32 × 32 matrix that says which of the layers 0..31 collide. What a layer means is up to the
/// game. Every pair collides unless switched off. Ray casts and overlap queries ignore the matrix: they take a layer mask.
/// The matrix lasts for one engine run: <see cref="Engine.Reset"/> makes every pair collide again.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>The layer of a new object.</summary>
    public const int Default = 0;

    public const int Count = 32;

    // Row a holds one bit per layer b; kept symmetric. Read by the broad phase, possibly off the main thread.
    private static readonly uint[] Rows = NewRows();

    /// <summary>Changes whenever a pair of layers starts or stops colliding.</summary>
    internal static int Version { get; private set; }

    /// <summary>Lets (or stops) objects on layers <paramref name="a"/> and <paramref name="b"/> touch.</summary>
    public static void SetCollision(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        PhysicsSystem.Install(); // its disposal on engine reset restores the defaults
        if (CanCollide(a, b) != collide) Version++;
        if (collide)
        {
            Rows[a] |= 1u << b;
            Rows[b] |= 1u << a;
        }
        else
        {
            Rows[a] &= ~(1u << b);
            Rows[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> touch; out-of-range layers never do.</summary>
    public static bool CanCollide(int a, int b) =>
        (uint)a < Count && (uint)b < Count && (Rows[a] & (1u << b)) != 0;

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public static int CollisionMaskOf(int layer)
    {
        Check(layer);
        return (int)Rows[layer];
    }

    /// <summary>Every layer collides with every other again.</summary>
    public static void Reset() => Array.Fill(Rows, uint.MaxValue);

    /// <summary>The mask with only <paramref name="layer"/> set.</summary>
    public static int MaskOf(int layer)
    {
        Check(layer);
        return 1 << layer;
    }

    private static uint[] NewRows()
    {
        var rows = new uint[Count];
        Array.Fill(rows, uint.MaxValue);
        return rows;
    }

    private static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }
}
