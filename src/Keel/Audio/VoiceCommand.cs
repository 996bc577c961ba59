namespace Keel.Audio;

/// <summary>One change from the main thread to the mixer, applied in order at the start of a render.</summary>
internal struct VoiceCommand
{
    public VoiceCommandKind Kind;
    public int Voice;
    public int Generation;
    public bool Flag;
    public float Value;
    /// <summary>An audio-clock frame (start or end); −1 means as soon as possible.</summary>
    public long Frame;
    /// <summary>A clip position in frames.</summary>
    public double Position;
    public AudioClip? Clip;
    public MixGraph? Graph;
    public VoiceParams Params;
}
