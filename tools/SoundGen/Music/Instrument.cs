namespace SoundGen.Music;

/// <summary>A voice a score plays: renders one note into a buffer, ringing on after its gate as far as the buffer goes.</summary>
public abstract class Instrument
{
    /// <summary>Adds one note that starts at sample <paramref name="at"/> and is held <paramref name="gate"/> seconds.</summary>
    public abstract void Render(double[] into, int at, double gate, double frequency, double velocity, ulong seed);

    /// <summary>Samples to render for a note: its hold and ring, clipped to the buffer.</summary>
    protected static int Length(double[] into, int at, double seconds) => Math.Max(0, Math.Min(into.Length - at, Dsp.Audio.Samples(seconds)));
}
