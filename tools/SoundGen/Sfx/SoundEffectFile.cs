namespace SoundGen.Sfx;

/// <summary>One effect file: its path under content/ and how to render its samples (mono, at <see cref="Dsp.Audio.SampleRate"/>).</summary>
public sealed record SoundEffectFile(string Path, bool IsLoop, Func<double[]> Render);
