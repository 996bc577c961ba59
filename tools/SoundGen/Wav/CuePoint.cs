namespace SoundGen.Wav;

/// <summary>A labelled marker at a sample position of a WAV file.</summary>
public readonly record struct CuePoint(int Sample, string Label);
