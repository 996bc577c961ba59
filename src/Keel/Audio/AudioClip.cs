namespace Keel.Audio;

/// <summary>
/// A sound held in memory: float PCM, interleaved when stereo. The samples never change after
/// creation, so the mixer reads them on the audio thread without any hand-over.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        LengthSamples = data.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int LengthSamples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSamples / Frequency;

    /// <summary>All samples, interleaved.</summary>
    public ReadOnlySpan<float> Samples => _data;

    internal float[] Data => _data;

    /// <summary>A clip from synthesised samples (copied, so the caller may reuse its array).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        var data = samples.ToArray();
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) data[i] = 0f;
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>A clip that takes ownership of an array the reader has just filled.</summary>
    internal static AudioClip FromOwnedSamples(string name, float[] data, int channels, int frequency) =>
        new(name, data, channels, frequency);

    /// <summary>Reads a WAV file; a damaged or unsupported file logs a warning and gives null.</summary>
    public static AudioClip? LoadWav(string path) => WavReader.Read(path);

    /// <summary>Reads a WAV stream; a damaged or unsupported stream logs a warning and gives null.</summary>
    public static AudioClip? LoadWav(Stream stream, string name) => WavReader.Read(stream, name);

    /// <summary>Copies frames starting at <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= LengthSamples) return 0;
        var source = _data.AsSpan(offsetFrames * Channels);
        int count = Math.Min(source.Length, destination.Length);
        source[..count].CopyTo(destination);
        return count;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {LengthSamples} frames)";
}
