using System.Numerics;

namespace Keel.Audio;

/// <summary>
/// Distance attenuation and stereo pan of a 3D source as heard by a listener. The listener's right
/// is its local +x, so a source there pans right.
/// </summary>
internal static class Spatializer
{
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance, Func<float, float>? customCurve)
    {
        float min = MathF.Max(minDistance, 0f);
        float max = MathF.Max(maxDistance, min + 1e-3f);
        float gain = mode switch
        {
            AudioRolloffMode.Linear => distance <= min ? 1f : distance >= max ? 0f : (max - distance) / (max - min),
            AudioRolloffMode.Logarithmic => distance <= min ? 1f : min / MathF.Min(distance, max),
            _ => EvaluateCurve(customCurve, Math.Clamp(distance / max, 0f, 1f)),
        };
        return float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Pan in [−1, 1] (−1 full left). Spread widens the source over that many degrees; the pan is the
    /// average of the two edges of the spread, sin(azimuth) × cos(spread / 2): 0° keeps the full
    /// pan, 180° centres it, 360° mirrors it.
    /// </summary>
    public static float Pan(Vector3 sourcePosition, Vector3 listenerPosition, Quaternion listenerRotation, float spreadDegrees)
    {
        var local = Vector3.Transform(sourcePosition - listenerPosition, Quaternion.Conjugate(listenerRotation));
        float length = local.Length();
        if (length < 1e-5f || !float.IsFinite(length)) return 0f;
        float sinAzimuth = local.X / length;
        float halfSpread = Math.Clamp(spreadDegrees, 0f, 360f) * (MathF.PI / 360f);
        return Math.Clamp(sinAzimuth * MathF.Cos(halfSpread), -1f, 1f);
    }

    /// <summary>Balance law: the centre keeps both sides at full gain, the far side fades on a quarter sine.</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        left = pan > 0f ? MathF.Cos(pan * (MathF.PI / 2f)) : 1f;
        right = pan < 0f ? MathF.Cos(-pan * (MathF.PI / 2f)) : 1f;
    }

    /// <summary>Channel gains of a source: its volume, blended between the plain 2D mix and the 3D mix.</summary>
    public static void SourceGains(float volume, float spatialBlend, float attenuation, float pan, out float left, out float right)
    {
        PanGains(pan, out float pl, out float pr);
        float flat = 1f - spatialBlend;
        left = volume * (flat + spatialBlend * attenuation * pl);
        right = volume * (flat + spatialBlend * attenuation * pr);
    }

    private static float EvaluateCurve(Func<float, float>? curve, float t) => curve == null ? 1f - t : curve(t);
}
