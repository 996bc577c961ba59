/*
 * Renders a drum hit by switching on the kind to a private recipe, which adds its samples to the
 * caller's buffer. Noise, oscillators and filters are created per hit, so a Drum instance holds no
 * sound state and the same seed gives the same noise. The played frequency reaches just Tom and
 * Conga, and the gate just Riser; the other recipes take their pitch and length from constants.
 * Each recipe clips its loop with Length, which guards the buffer's end, so the start sample must
 * not be negative.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>
/// The drum kit, all synthesised: kicks are pitch-dropping sines with a click, snares and claps tuned
/// noise over a tone body, hats a cluster of square waves at clashing ratios (the metallic part) above
/// noise, toms and congas tuned by the note played, the riser a noise sweep that swells up to its end.
/// </summary>
public sealed class Drum(DrumKind kind) : Instrument
{
    // Inharmonic ratios of the hat's square cluster, the usual trick for a cymbal's clangour.
    private static readonly double[] MetalRatios = [1, 1.4829, 1.8003, 2.5461, 2.6302, 3.8961];

    public DrumKind Kind { get; } = kind;

    public override void Render(double[] into, int at, double gate, double frequency, double velocity, ulong seed)
    {
        // The seed fixes the noise sequence, so repeated hits differ only if the caller varies the
        // seed.
        var noise = new Noise(seed);
        switch (Kind)
        {
            case DrumKind.Kick: Kick(into, at, velocity, noise, 165, 48, 0.14, 1.8); break;
            case DrumKind.SoftKick: Kick(into, at, velocity, noise, 130, 52, 0.12, 1.2); break;
            case DrumKind.Snare: Snare(into, at, velocity, noise); break;
            case DrumKind.Clap: Clap(into, at, velocity, noise); break;
            case DrumKind.Rim: Rim(into, at, velocity, noise); break;
            case DrumKind.ClosedHat: Metal(into, at, velocity, noise, 0.035, 8000, 0.5); break;
            case DrumKind.OpenHat: Metal(into, at, velocity, noise, 0.2, 7500, 0.5); break;
            case DrumKind.Crash: Metal(into, at, velocity, noise, 1.1, 4500, 1.0); break;
            case DrumKind.Shaker: Shaker(into, at, velocity, noise); break;
            case DrumKind.Tom: Tom(into, at, velocity, noise, frequency, 0.22, 1.5); break;
            case DrumKind.Conga: Tom(into, at, velocity, noise, frequency, 0.12, 1.15); break;
            case DrumKind.Riser: Riser(into, at, gate, velocity, noise); break;
        }
    }

    /// <summary>
    /// The gliding frequency feeds a phase accumulator, so the pitch drops without a jump in the
    /// wave. Body and click are summed before saturation and velocity is applied after it, so a
    /// soft hit is quieter but keeps the same timbre. The length is nine decays: 1.26 s for Kick,
    /// 1.08 s for SoftKick.
    /// </summary>
    private static void Kick(double[] into, int at, double velocity, Noise noise, double from, double to, double decay, double drive)
    {
        var osc = new Oscillator();
        var click = Biquad.HighPass(2500);
        int n = Length(into, at, decay * 9);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double body = osc.Next(Waveform.Sine, Envelope.Glide(t, from, to, 0.032)) * Envelope.Percussive(t, 0.001, decay);
            double snap = click.Process(noise.White()) * Envelope.Percussive(t, 0.0003, 0.003) * 0.5;
            into[at + i] += velocity * Shaper.Saturate(body + snap, drive);
        }
    }

    /// <summary>
    /// Two sines form the body, one gliding from 240 towards 185 Hz and one fixed at 330 Hz, while
    /// filtered noise forms the rattle. The rattle's decay is twice the tone's, 0.12 against 0.06,
    /// so the hit ends mostly as noise.
    /// </summary>
    private static void Snare(double[] into, int at, double velocity, Noise noise)
    {
        var low = new Oscillator();
        var high = new Oscillator(0.3);
        var hp = Biquad.HighPass(1400);
        var bp = Biquad.Peaking(4500, 1, 5);
        int n = Length(into, at, 0.6);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double tone = (low.Next(Waveform.Sine, Envelope.Glide(t, 240, 185, 0.02)) + 0.5 * high.Next(Waveform.Sine, 330)) * Envelope.Percussive(t, 0.001, 0.06);
            double rattle = bp.Process(hp.Process(noise.White())) * Envelope.Percussive(t, 0.001, 0.12);
            into[at + i] += velocity * 0.7 * (0.7 * tone + rattle);
        }
    }

    private static void Clap(double[] into, int at, double velocity, Noise noise)
    {
        var filter = new StateVariableFilter();
        int n = Length(into, at, 0.5);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            // Several hands a few milliseconds apart, then the room.
            double env = 0;
            // The bursts start at 0, 9 and 18 ms, and the longer one below at 27 ms. Before its
            // start a burst's envelope is asked for a negative time: at 5 ms the second one gets
            // -4 ms. They share one noise stream and one filter; only the gain is layered.
            for (int k = 0; k < 3; k++) env += Envelope.Percussive(t - 0.009 * k, 0.0005, 0.006);
            env += 0.8 * Envelope.Percussive(t - 0.027, 0.001, 0.1);
            into[at + i] += velocity * 1.1 * filter.BandPass(noise.White(), 1250, 1.3) * env;
        }
    }

    /// <summary>
    /// Pitch is fixed at 1850 Hz for the tone and 3200 Hz for the noise band, so the note played
    /// changes nothing. The noise tick dies about three times sooner than the tone.
    /// </summary>
    private static void Rim(double[] into, int at, double velocity, Noise noise)
    {
        var osc = new Oscillator();
        var filter = new StateVariableFilter();
        int n = Length(into, at, 0.12);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double tone = osc.Next(Waveform.Triangle, 1850) * Envelope.Percussive(t, 0.0003, 0.018);
            double tick = filter.BandPass(noise.White(), 3200, 2) * Envelope.Percussive(t, 0.0002, 0.006);
            into[at + i] += velocity * 0.5 * (tone + tick);
        }
    }

    /// <summary>
    /// Shared by both hats and the crash, which differ just in decay, high-pass and gain. The decay
    /// also sets the length, six times over: 0.21 s for the closed hat, 6.6 s for the crash.
    /// </summary>
    private static void Metal(double[] into, int at, double velocity, Noise noise, double decay, double highPass, double gain)
    {
        var oscillators = new Oscillator[MetalRatios.Length];
        // Spread starting phases, 0 to 0.65 of a cycle, keep the squares from all stepping
        // together on the first sample.
        for (int k = 0; k < oscillators.Length; k++) oscillators[k] = new Oscillator(0.13 * k);
        var hp = Biquad.HighPass(highPass, 0.8);
        var hp2 = Biquad.HighPass(highPass * 0.8, 0.7);
        var top = Biquad.LowPass(15000);
        int n = Length(into, at, decay * 6);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double metal = 0;
            // The fundamentals run from 310 to about 1208 Hz, well under the lowest high-pass used
            // here (3600 Hz, for the crash), so what is heard is mainly their upper harmonics.
            for (int k = 0; k < oscillators.Length; k++) metal += oscillators[k].Next(Waveform.Square, 310 * MetalRatios[k]);
            double x = 0.12 * metal + 0.6 * noise.White();
            into[at + i] += velocity * gain * 0.55 * top.Process(hp2.Process(hp.Process(x))) * Envelope.Percussive(t, 0.0005, decay);
        }
    }

    private static void Shaker(double[] into, int at, double velocity, Noise noise)
    {
        var hp = Biquad.HighPass(5200);
        var lp = Biquad.LowPass(11000);
        int n = Length(into, at, 0.15);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            // A linear rise over 12 ms, then an exponential fall. Max keeps the exponential at 1
            // during the rise, so the two parts meet at 1; at 47 ms the level is down to about
            // 0.37.
            double env = Math.Min(1, t / 0.012) * Maths.Exp(-Math.Max(0, t - 0.012) / 0.035);
            into[at + i] += velocity * 0.5 * lp.Process(hp.Process(noise.White())) * env;
        }
    }

    /// <summary>
    /// The bend is a ratio on the starting pitch: a Tom played at 200 Hz begins at 300 Hz and
    /// glides down to 200, a Conga begins at 230. The slap's noise band follows the note at three
    /// times its frequency.
    /// </summary>
    private static void Tom(double[] into, int at, double velocity, Noise noise, double frequency, double decay, double bend)
    {
        var osc = new Oscillator();
        var skin = Biquad.BandPass(frequency * 3, 2);
        int n = Length(into, at, decay * 6);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double body = osc.Next(Waveform.Sine, Envelope.Glide(t, frequency * bend, frequency, 0.04)) * Envelope.Percussive(t, 0.001, decay);
            double slap = skin.Process(noise.White()) * Envelope.Percussive(t, 0.0005, 0.012);
            into[at + i] += velocity * 0.8 * Shaper.Saturate(body + 0.8 * slap, 1.2);
        }
    }

    private static void Riser(double[] into, int at, double gate, double velocity, Noise noise)
    {
        var filter = new StateVariableFilter();
        int n = Length(into, at, gate + 0.05);
        // At least 1, so a zero gate does not make the division below 0 / 0.
        int rise = Math.Max(1, Audio.Samples(gate));
        for (int i = 0; i < n; i++)
        {
            double x = Math.Min(1, i / (double)rise);
            // Exponential, so the sweep climbs by equal musical steps: 300 Hz at the start, 1500
            // halfway, 7500 at the end.
            double cutoff = 300 * Maths.Pow(25, x);
            // The swell is quadratic, a quarter of full level at the midpoint. Past the gate it
            // falls with an 8 ms time constant, and the extra 0.05 s rendered covers about six of
            // those, so the noise does not stop abruptly.
            double env = x * x * (i < rise ? 1 : Maths.Exp(-(i - rise) / (0.008 * Audio.SampleRate)));
            into[at + i] += velocity * 0.45 * filter.BandPass(noise.White(), cutoff, 2.2) * env;
        }
    }
}
