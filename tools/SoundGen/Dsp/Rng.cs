namespace SoundGen.Dsp;

/// <summary>
/// A small seeded generator (SplitMix64) so every render is the same on every machine and run;
/// System.Random's sequence is not promised to stay the same between runtime versions.
/// </summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed ^ 0x5DEECE66DUL;

    public ulong NextBits()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => Next() * 2 - 1;

    public double Range(double min, double max) => min + (max - min) * Next();

    public int Below(int count) => (int)(Next() * count);
}
