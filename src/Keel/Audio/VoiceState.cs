namespace Keel.Audio;

internal enum VoiceState
{
    Idle,
    /// <summary>Started or scheduled, not yet audible.</summary>
    Waiting,
    Playing,
    /// <summary>Reached its clip's end or its scheduled end; waits for the main thread to release it.</summary>
    Ended,
}
