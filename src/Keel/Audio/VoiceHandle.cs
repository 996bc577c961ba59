namespace Keel.Audio;

/// <summary>A source's claim on a voice slot; stale once the slot's generation moves on.</summary>
internal readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);

    public bool IsNone => Slot < 0;
}
