namespace Keel.Cameras;

public enum CameraBlendStyle
{
    /// <summary>Switch at once.</summary>
    Cut,
    /// <summary>Slow start and end (smoothstep 3t² − 2t³): exactly halfway at half the duration.</summary>
    EaseInOut,
    Linear,
}
