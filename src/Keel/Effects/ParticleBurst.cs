namespace Keel.Effects;

/// <summary>
/// A number of particles at once, at <see cref="Time"/> seconds into each cycle, repeated
/// <see cref="Cycles"/> times (0 = for the rest of the cycle) every <see cref="Interval"/> seconds,
/// each time with the given probability.
/// </summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;
    public float Probability;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f, float probability = 1f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
        Probability = probability;
    }
}
