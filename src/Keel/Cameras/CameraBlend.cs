namespace Keel.Cameras;

/// <summary>How the brain moves from one live virtual camera to the next.</summary>
[Serializable]
public struct CameraBlend
{
    public CameraBlendStyle Style;

    /// <summary>Seconds; a blend of 0 s or less is a cut.</summary>
    public float Duration;

    public CameraBlend(CameraBlendStyle style, float duration)
    {
        Style = style;
        Duration = duration;
    }

    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    public readonly bool IsCut => Style == CameraBlendStyle.Cut || !(Duration > 0f);

    /// <summary>Blend weight of the incoming camera at <paramref name="progress"/> (0..1 of the duration).</summary>
    public readonly float Weight(float progress)
    {
        if (IsCut) return 1f;
        float t = Math.Clamp(progress, 0f, 1f);
        return Style == CameraBlendStyle.EaseInOut ? t * t * (3f - 2f * t) : t;
    }

    public override readonly string ToString() => IsCut ? "Cut" : $"{Style} {Duration} s";
}
