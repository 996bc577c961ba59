namespace SoundGen.Dsp;

/// <summary>
/// A phase-accumulating oscillator. Saw and pulse are band-limited with PolyBLEP corrections at their
/// steps, so high notes and fast sweeps do not whistle with aliases; the triangle's harmonics fall fast
/// enough to need none.
/// </summary>
public sealed class Oscillator(double phase = 0)
{
    private double _phase = phase - Math.Floor(phase);

    public double Phase => _phase;

    public double Next(Waveform shape, double frequency, double pulseWidth = 0.5)
    {
        double dt = Math.Clamp(frequency / Audio.SampleRate, 0, 0.49);
        double t = _phase;
        double value = shape switch
        {
            Waveform.Sine => Maths.Sin(Audio.Tau * t),
            Waveform.Saw => 2 * t - 1 - PolyBlep(t, dt),
            Waveform.Square => Pulse(t, dt, Math.Clamp(pulseWidth, 0.02, 0.98)),
            _ => 1 - 4 * Math.Abs(t - 0.5),
        };
        Advance(dt);
        return value;
    }

    /// <summary>A sine whose phase is pushed by <paramref name="phaseModulation"/> (in cycles): the core of FM voices.</summary>
    public double NextSine(double frequency, double phaseModulation)
    {
        double value = Maths.Sin(Audio.Tau * (_phase + phaseModulation));
        Advance(frequency / Audio.SampleRate);
        return value;
    }

    private void Advance(double dt)
    {
        _phase += dt;
        if (_phase >= 1 || _phase < 0) _phase -= Math.Floor(_phase);
    }

    // A narrow pulse carries a DC offset of 2w - 1; it is taken out by the high-pass every sound ends with.
    private static double Pulse(double t, double dt, double width)
    {
        double value = t < width ? 1 : -1;
        double fall = t - width;
        if (fall < 0) fall += 1;
        return value + PolyBlep(t, dt) - PolyBlep(fall, dt);
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
