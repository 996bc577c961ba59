namespace Keel.Audio;

/// <summary>What the main thread decides about a playing voice; compared with the last one sent so only changes travel.</summary>
internal readonly record struct VoiceParams(
    float GainLeft,
    float GainRight,
    float Pitch,
    GroupNode? Group,
    bool Loop,
    bool Mute,
    bool IgnoreGlobalPause);
