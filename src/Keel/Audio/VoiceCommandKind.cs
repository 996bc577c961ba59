/*
 * Tells the mixer which change a VoiceCommand carries, stored in one byte.
 */
namespace Keel.Audio;

internal enum VoiceCommandKind : byte
{
    Start,
    Stop,
    SetEnd,
    SetStart,
    Seek,
    Params,
    Pause,
    Resume,
    GlobalPause,
    MasterVolume,
    StopAll,
    Graph,
}
