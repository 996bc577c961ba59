namespace Keel.Cameras;

/// <summary>
/// Frame-rate independent exponential smoothing: with a damping time of τ seconds the remaining error
/// shrinks by e^(−dt/τ) per update, so any split of a second into frames ends at the same place
/// (after τ seconds 63 % of a sudden jump is covered, after 3τ about 95 %).
/// </summary>
public static class Damping
{
    /// <summary>
    /// The fraction of the remaining distance to cover in <paramref name="deltaTime"/> seconds. A damping
    /// of 0 (or less) and a negative delta (meaning "no previous frame") give 1; a delta of 0 gives 0.
    /// </summary>
    public static float Factor(float dampingSeconds, float deltaTime)
    {
        if (deltaTime < 0f || !(dampingSeconds > 1e-5f)) return 1f;
        if (deltaTime == 0f) return 0f;
        return 1f - MathF.Exp(-deltaTime / dampingSeconds);
    }
}
