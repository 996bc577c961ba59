using Keel.Audio;

namespace Keel.Demo;

/// <summary>
/// Synthesises the boost sound in code: a bright two-note chime (a rising fifth, A5 then E6), each note
/// a soft bell of a few partials with a short attack and an exponential ring-out, and the whole clip
/// faded in and out so it starts and ends on silence without a click.
/// </summary>
public static class ChimeSynth
{
    public const int SampleRate = 48000;
    public const float LengthSeconds = 0.9f;
    public const float Peak = 0.8f;

    private const float FirstNoteHz = 880f;
    private const float SecondNoteHz = 1318.51f;
    private const float SecondNoteAt = 0.11f;
    private const float Attack = 0.006f;
    private const float FadeIn = 0.002f;
    private const float FadeOut = 0.08f;

    public static AudioClip Create()
    {
        int frames = (int)(LengthSeconds * SampleRate);
        var samples = new float[frames];
        AddNote(samples, FirstNoteHz, 0f, 0.8f, 0.20f);
        AddNote(samples, SecondNoteHz, SecondNoteAt, 1f, 0.28f);
        Normalise(samples, Peak);
        ApplyEdgeFades(samples);
        return AudioClip.Create("Boost chime", samples, 1, SampleRate);
    }

    // Partials: the fundamental, a quieter octave and a faint twelfth that die away faster, as on a small bell.
    private static void AddNote(float[] samples, float hz, float start, float gain, float decaySeconds)
    {
        int first = (int)(start * SampleRate);
        for (int i = first; i < samples.Length; i++)
        {
            float t = (i - first) / (float)SampleRate;
            // A raised-cosine attack: a straight ramp would click at the second note's onset.
            float attack = t >= Attack ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * t / Attack);
            float body = MathF.Exp(-t / decaySeconds);
            float bright = MathF.Exp(-t / (decaySeconds * 0.45f));
            float phase = MathF.Tau * hz * t;
            float wave = MathF.Sin(phase) * body
                         + 0.35f * MathF.Sin(2f * phase) * bright
                         + 0.12f * MathF.Sin(3f * phase) * bright * bright;
            samples[i] += gain * attack * wave;
        }
    }

    private static void Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    private static void ApplyEdgeFades(float[] samples)
    {
        int fadeIn = (int)(FadeIn * SampleRate);
        int fadeOut = (int)(FadeOut * SampleRate);
        for (int i = 0; i < fadeIn && i < samples.Length; i++) samples[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut && i < samples.Length; i++)
        {
            float k = i / (float)fadeOut;
            samples[samples.Length - 1 - i] *= k * k;
        }
    }
}
