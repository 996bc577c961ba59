namespace Keel.Audio;

/// <summary>How a 3D source gets quieter with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain min/distance (1 inside the minimum distance), held at its value from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Gain 1 at the minimum distance falling in a straight line to 0 at the maximum distance.</summary>
    Linear,
    /// <summary>Gain from the source's curve over distance ÷ maximum distance (0..1).</summary>
    Custom,
}
