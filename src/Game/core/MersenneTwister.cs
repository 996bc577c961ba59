/// <summary>
/// The MT19937 Mersenne Twister (32-bit output). Seeded draws that must repeat across runs and machines
/// (track choices, seeded shuffles) use it; the default seed is the published 5489.
/// </summary>
public sealed class MersenneTwister
{
    public const uint DefaultSeed = 5489;

    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908B0DF;
    private const uint UpperMask = 0x80000000;
    private const uint LowerMask = 0x7FFFFFFF;

    private readonly uint[] _state = new uint[N];
    private int _index;

    public MersenneTwister(uint seed = DefaultSeed) => Seed(seed);

    public MersenneTwister(int seed)
        : this(unchecked((uint)seed))
    {
    }

    public void Seed(uint seed)
    {
        _state[0] = seed;
        for (int i = 1; i < N; i++)
        {
            uint previous = _state[i - 1];
            _state[i] = unchecked((1812433253u * (previous ^ (previous >> 30))) + (uint)i);
        }

        _index = N;
    }

    /// <summary>The next 32-bit output.</summary>
    public uint NextUInt32()
    {
        if (_index >= N)
        {
            Twist();
        }

        uint y = _state[_index++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680;
        y ^= (y << 15) & 0xEFC60000;
        y ^= y >> 18;
        return y;
    }

    /// <summary>The next output shifted right by one bit: 0 to 2^31 − 1.</summary>
    public int NextInt31() => (int)(NextUInt32() >> 1);

    private void Twist()
    {
        for (int k = 0; k < N; k++)
        {
            uint y = (_state[k] & UpperMask) | (_state[(k + 1) % N] & LowerMask);
            uint next = _state[(k + M) % N] ^ (y >> 1);
            _state[k] = (y & 1) == 0 ? next : next ^ MatrixA;
        }

        _index = 0;
    }
}
