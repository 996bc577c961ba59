namespace Keel.Platform;

// Interim: replaced by the full random source when the platform services land.
public sealed class GameRandom
{
    public static GameRandom Shared { get; } = new();
    private Random _r = new(1);
    public void Seed(int seed) => _r = new Random(seed);
    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);
    public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);
}
