namespace Keel.Audio;

/// <summary>One playing sound as the mixer sees it. Audio thread only.</summary>
internal sealed class Voice
{
    public int Generation = -1;
    public VoiceState State;
    public float[]? Data;
    public int Channels;
    public int Length;
    /// <summary>Clip frames per output frame at pitch 1.</summary>
    public double RateRatio;
    public double Position;
    public long StartFrame;
    public long EndFrame = long.MaxValue;
    public VoiceParams Params;
    public bool Paused;
    public float CurrentLeft;
    public float CurrentRight;
    public bool Reported = true;

    public void Clear()
    {
        State = VoiceState.Idle;
        Data = null;
        Params = default;
        Paused = false;
        EndFrame = long.MaxValue;
        Reported = false;
    }
}
