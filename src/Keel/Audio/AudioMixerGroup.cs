namespace Keel.Audio;

/// <summary>
/// A bus in a mixer's tree. Sources routed here, and child groups, are summed, filtered (low-pass,
/// then brightness), scaled by the group's volume and passed to the parent; a mixer's master feeds
/// the output. Settings take effect on the next mixed block.
/// </summary>
public sealed class AudioMixerGroup
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;
    /// <summary>A low-pass cut-off at or above this is no filter at all.</summary>
    public const float LowPassOpen = 22000f;
    public const float MinLowPassCutoff = 10f;
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 3f;

    private readonly List<AudioMixerGroup> _children = new();
    private float _volumeDb;
    private float _cutoff = LowPassOpen;
    private float _brightness = 1f;
    private float _pitch = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Node = new GroupNode(name);
        parent?._children.Add(this);
        Depth = parent == null ? 0 : parent.Depth + 1;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>"Master/SFX/Engine": the names from the mixer's master down to this group.</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Volume in decibels, −80 (silent) to +20; 0 leaves the signal as it is.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (float.IsNaN(value)) return;
            _volumeDb = Math.Clamp(value, SilentDb, MaxDb);
            Node.TargetGain = DecibelsToGain(_volumeDb);
        }
    }

    /// <summary>Low-pass cut-off in hertz; <see cref="LowPassOpen"/> (22000) or more means no filtering.</summary>
    public float LowPassCutoff
    {
        get => _cutoff;
        set
        {
            if (float.IsNaN(value)) return;
            _cutoff = Math.Clamp(value, MinLowPassCutoff, LowPassOpen);
            Node.Cutoff = _cutoff;
        }
    }

    /// <summary>
    /// Gain of the band above 2 kHz relative to the rest: 1 is flat, 3 about +9.5 dB (brighter),
    /// below 1 darker. Pitch does not change.
    /// </summary>
    public float Brightness
    {
        get => _brightness;
        set
        {
            if (float.IsNaN(value)) return;
            _brightness = Math.Clamp(value, 0f, 4f);
            Node.Brightness = _brightness;
        }
    }

    /// <summary>Playback-rate factor for every source routed through this group (and its children).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, MinPitch, MaxPitch);
            Node.Pitch = _pitch;
        }
    }

    internal GroupNode Node { get; }
    internal int Depth { get; }

    public static float DecibelsToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDecibels(float gain) => gain <= 0.0001f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));

    public override string ToString() => $"{Mixer.Name}:{Path}";
}
