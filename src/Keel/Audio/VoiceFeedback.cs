namespace Keel.Audio;

/// <summary>
/// What the audio thread reports about one voice after each render, guarded by a sequence number:
/// odd while being written, so a reader retries instead of seeing a torn report.
/// </summary>
internal struct VoiceFeedback
{
    public int Sequence;
    public int Generation;
    public VoiceState State;
    public double Position;
}
