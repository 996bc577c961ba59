using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>
/// Beats to samples. Swing delays every off-beat sixteenth by a share of a sixteenth, the lilt of the
/// tropical groove; events not on an off-beat sixteenth are left where they are.
/// </summary>
public sealed record Tempo(double Bpm, double Swing = 0)
{
    public double SecondsPerBeat => 60 / Bpm;

    public double SamplesPerBeat => SecondsPerBeat * Audio.SampleRate;

    public int Samples(double beats) => (int)Math.Round(beats * SamplesPerBeat);

    /// <summary>Where an event at <paramref name="beat"/> sounds, in samples from beat 0, swing included.</summary>
    public int Place(double beat)
    {
        double sixteenths = beat * 4;
        double nearest = Math.Round(sixteenths);
        bool offBeat = Math.Abs(sixteenths - nearest) < 1e-6 && ((long)nearest & 1) != 0;
        return Samples(offBeat ? beat + Swing * 0.25 : beat);
    }
}
