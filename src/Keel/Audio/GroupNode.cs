namespace Keel.Audio;

/// <summary>
/// The audio thread's half of a mixer group: its bus buffer, filters and smoothed gain. The main
/// thread writes the target values (single floats, so a read can never see half a value); everything
/// else belongs to the audio thread.
/// </summary>
internal sealed class GroupNode
{
    private float _targetGain = 1f;
    private float _cutoff = AudioMixerGroup.LowPassOpen;
    private float _brightness = 1f;
    private float _pitch = 1f;

    public GroupNode(string name) => Name = name;

    public string Name { get; }

    public float TargetGain { get => Volatile.Read(ref _targetGain); set => Volatile.Write(ref _targetGain, value); }
    public float Cutoff { get => Volatile.Read(ref _cutoff); set => Volatile.Write(ref _cutoff, value); }
    public float Brightness { get => Volatile.Read(ref _brightness); set => Volatile.Write(ref _brightness, value); }
    public float Pitch { get => Volatile.Read(ref _pitch); set => Volatile.Write(ref _pitch, value); }

    // Audio thread only from here on.
    public readonly float[] Buffer = new float[AudioRenderer.MaxBlockFrames * 2];
    public GroupNode? Parent;
    public bool InGraph;
    public bool HasSignal;
    public bool Asleep = true;
    public float CurrentGain = 1f;
    public BiquadLowPass LowPass;
    public BrightnessShelf Shelf;

    public void ApplyEffects(Span<float> stereo, int frames, int sampleRate)
    {
        float cutoff = Cutoff;
        if (cutoff < AudioMixerGroup.LowPassOpen)
        {
            LowPass.Configure(cutoff, sampleRate);
            LowPass.Process(stereo, frames);
        }
        else
        {
            LowPass.Reset();
        }

        float brightness = Brightness;
        if (MathF.Abs(brightness - 1f) > 1e-4f) Shelf.Process(stereo, frames, brightness, sampleRate);
        else Shelf.Reset();
    }

    public void ResetEffects()
    {
        LowPass.Reset();
        Shelf.Reset();
    }

    /// <summary>Playback rate of everything routed here: this group's pitch times its parents'.</summary>
    public float ChainPitch()
    {
        float p = 1f;
        for (var g = this; g != null; g = g.Parent) p *= g.Pitch;
        return p;
    }
}
