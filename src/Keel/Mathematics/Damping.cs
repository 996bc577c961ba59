namespace Keel.Mathematics;

/// <summary>Frame-rate independent smoothing towards a target: exponential (cameras) and a critically damped spring (scrolling).</summary>
public static class Damping
{
    /// <summary>
    /// The fraction of the remaining distance to cover in <paramref name="deltaTime"/> seconds: with a
    /// damping time of τ seconds the remaining error shrinks by e^(−dt/τ) per update, so any split of a
    /// second into frames ends at the same place (after τ seconds 63 % of a sudden jump is covered,
    /// after 3τ about 95 %). A damping of 0 (or less) and a negative delta (meaning "no previous
    /// frame") give 1; a delta of 0 gives 0.
    /// </summary>
    public static float Factor(float dampingSeconds, float deltaTime)
    {
        if (deltaTime < 0f || !(dampingSeconds > 1e-5f)) return 1f;
        if (deltaTime == 0f) return 0f;
        return 1f - MathF.Exp(-deltaTime / dampingSeconds);
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> as a critically damped spring,
    /// reaching it in about <paramref name="smoothTime"/> seconds, stable for any time step; never overshoots.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
