namespace Keel.Cameras;

/// <summary>
/// One-dimensional Perlin gradient noise: smooth, repeatable, 0 at every whole number and within
/// [−1, 1] everywhere. The lattice gradients come from an integer hash, so there is no table, no
/// allocation and no dependence on the runtime's random source.
/// </summary>
public static class GradientNoise
{
    public static float Sample(float x, uint seed)
    {
        if (!float.IsFinite(x)) return 0f;
        float cell = MathF.Floor(x);
        float f = x - cell;
        // Wrapping the lattice index keeps huge times finite; the pattern repeats only after 2^24 cells.
        int i = (int)(cell % 16777216f);
        float g0 = Gradient(Hash(i, seed));
        float g1 = Gradient(Hash(i + 1, seed));
        float s = f * f * f * (f * (f * 6f - 15f) + 10f);
        // The raw blend stays within ±0.5 for gradients in [−1, 1]; doubling uses the full range.
        float value = 2f * (g0 * f * (1f - s) + g1 * (f - 1f) * s);
        return Math.Clamp(value, -1f, 1f);
    }

    private static float Gradient(uint hash) => (hash >> 8) / 8388607.5f - 1f;

    private static uint Hash(int i, uint seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ seed * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }
}
