namespace SoundGen.Music;

public enum BassStyle
{
    /// <summary>A warm round bass: sine and triangle under a gentle filter.</summary>
    Round,

    /// <summary>A driving synth bass: detuned saws and a sub through a snappy resonant filter.</summary>
    Driving,
}
