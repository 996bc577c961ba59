namespace Keel.Audio;

/// <summary>What an exposed mixer parameter drives.</summary>
public enum MixerParameterKind
{
    /// <summary>A group's volume in decibels.</summary>
    Volume,
    /// <summary>A group's low-pass cut-off in hertz.</summary>
    LowPass,
    /// <summary>A group's brightness (gain of the band above 2 kHz; 1 = flat).</summary>
    Brightness,
    /// <summary>A group's playback-rate factor.</summary>
    Pitch,
    /// <summary>A game-supplied action.</summary>
    Custom,
}
