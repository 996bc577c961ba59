namespace SoundGen.Dsp;

/// <summary>The rate every sound is rendered at, and conversions between seconds, samples and decibels.</summary>
public static class Audio
{
    public const int SampleRate = 44100;

    public const double Tau = 2 * Math.PI;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Seconds(int samples) => samples / (double)SampleRate;

    public static double FromDecibels(double db) => Maths.Pow(10, db / 20);

    public static double ToDecibels(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Maths.Log10(gain);

    /// <summary>Equal-tempered pitch of a MIDI note number (69 = A4 = 440 Hz); fractions bend between notes.</summary>
    public static double MidiToFrequency(double midi) => 440 * Maths.Pow(2, (midi - 69) / 12);
}
