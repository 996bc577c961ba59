using System.Numerics;

namespace Keel.Platform;

/// <summary>
/// The game's seeded random source: xoshiro128** seeded through SplitMix64. The algorithm is ours, so a seed
/// gives the same sequence on every runtime and machine. Draws allocate nothing and use no trigonometry
/// (whose last bits differ between C libraries). Not thread-safe: draw from the main thread.
/// </summary>
public sealed class GameRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public GameRandom(int seed = 0) => Seed(seed);

    /// <summary>The game's shared instance; the host seeds it at start-up (--seed).</summary>
    public static GameRandom Shared { get; } = new();

    public GameRandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if (!value.IsValid)
            {
                // Only damaged save data can hold this; a fixed seed keeps the run going deterministically.
                Seed(0);
                return;
            }

            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    public void Seed(int seed)
    {
        ulong mix = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref mix);
        ulong b = SplitMix64(ref mix);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An int in [min, max); min when max &lt;= min. Unbiased over the whole int range.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        uint span = unchecked((uint)(maxExclusive - minInclusive));
        return unchecked(minInclusive + (int)NextBelow(span));
    }

    /// <summary>A float between min and max, both included (either order).</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        // This form hits both ends exactly and cannot overflow for wide ranges.
        float value = (min * (1f - t)) + (max * t);
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>A double in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        uint high = NextUInt() >> 5;
        uint low = NextUInt() >> 6;
        return ((high * 67108864.0) + low) * (1.0 / 9007199254740992.0);
    }

    /// <summary>A point in the unit disc (edge included), uniformly distributed.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            float x = NextSigned();
            float y = NextSigned();
            if ((x * x) + (y * y) <= 1f)
            {
                return new Vector2(x, y);
            }
        }
    }

    /// <summary>A point in the unit ball (surface included), uniformly distributed.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var point = new Vector3(NextSigned(), NextSigned(), NextSigned());
            if (point.LengthSquared() <= 1f)
            {
                return point;
            }
        }
    }

    /// <summary>A unit-length direction, uniformly distributed.</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var point = new Vector3(NextSigned(), NextSigned(), NextSigned());
            float lengthSquared = point.LengthSquared();
            // Points very near the centre would lose precision when scaled up.
            if (lengthSquared <= 1f && lengthSquared > 1e-6f)
            {
                return point / MathF.Sqrt(lengthSquared);
            }
        }
    }

    /// <summary>Fisher-Yates shuffle in place.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Fisher-Yates shuffle in place.</summary>
    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    private static ulong SplitMix64(ref ulong state)
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    // Lemire's multiply-and-reject: no modulo bias and usually no division.
    private uint NextBelow(uint bound)
    {
        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }

        return (uint)(product >> 32);
    }

    // A float in [-1, 1) on a 2^-23 grid.
    private float NextSigned() => ((int)NextUInt() >> 8) / 8388608f;
}
