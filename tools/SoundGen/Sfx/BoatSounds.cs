using SoundGen.Dsp;

namespace SoundGen.Sfx;

/// <summary>The boat's own sounds: the motor, wind and hull loops, the boost and the landing splashes.</summary>
public static class BoatSounds
{
    // Extra seconds rendered past a loop: filters settle first, then the surplus is cross-faded into the head.
    private const double LoopSurplus = 0.1 + 0.3;

    /// <summary>
    /// An outboard at a medium rev: a narrow pulse train at the firing rate with a half-rate sub (the
    /// uneven beat of a two-cylinder), combustion noise gated by the firing phase, through a resonant
    /// low-pass that breathes a little. Every modulation has a whole number of cycles in the loop and the
    /// firing rate fits the loop exactly, so the wrap joins the waveform in phase.
    /// </summary>
    public static double[] EngineLoop()
    {
        const double loop = 2.0, firing = 92;
        var buffer = Signal.Silence(loop + LoopSurplus);
        var pulse = new Oscillator();
        var sub = new Oscillator();
        var growl = new Oscillator(0.3);
        var noise = new Noise(101);
        var tone = new StateVariableFilter();
        var hiss = new StateVariableFilter();
        var body = Biquad.Peaking(170, 1.2, 5);
        var bright = Biquad.Peaking(1400, 2, -4);
        var jitter = new Rng(102);
        double strength = 1, target = 1, lastPhase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = Audio.Seconds(i);
            double cycle = Audio.Tau * t / loop;
            double wobble = 0.012 * Maths.Sin(3 * cycle) + 0.007 * Maths.Sin(7 * cycle + 1.3) + 0.004 * Maths.Sin(13 * cycle + 0.4);
            double f = firing * (1 + wobble);
            // No two firings are quite alike: each one draws its own strength, eased in over a few samples.
            if (pulse.Phase < lastPhase) target = jitter.Range(0.8, 1.15);
            lastPhase = pulse.Phase;
            strength += (target - strength) * 0.02;
            double p = pulse.Next(Waveform.Square, f, 0.2) * strength;
            double s = sub.Next(Waveform.Sine, f / 2);
            double g = growl.Next(Waveform.Saw, f);
            double gate = Maths.Pow(1 - pulse.Phase, 6);
            double combustion = hiss.BandPass(noise.White(), 1100, 0.9) * gate * strength;
            double cutoff = 880 * (1 + 0.18 * Maths.Sin(5 * cycle + 0.7) + 0.08 * Maths.Sin(11 * cycle));
            double x = tone.LowPass(0.55 * p + 0.25 * g + 0.3 * combustion, cutoff, 2.6) + 0.45 * s;
            x = bright.Process(body.Process(x));
            buffer[i] = Shaper.Warm(x * 1.2, 1.8);
        }
        return Signal.FinishLoop(buffer, loop, equalPower: false);
    }

    /// <summary>Wind at speed: pink noise through a band that rises and falls with slow gusts, a thin whistle and a low rumble.</summary>
    public static double[] WindLoop()
    {
        const double loop = 3.0;
        var buffer = Signal.Silence(loop + LoopSurplus);
        var noise = new Noise(202);
        var rush = new StateVariableFilter();
        var whistle = new StateVariableFilter();
        var rumble = Biquad.LowPass(180);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = Audio.Seconds(i);
            double cycle = Audio.Tau * t / loop;
            double gust = 0.5 + 0.3 * Maths.Sin(2 * cycle) + 0.2 * Maths.Sin(5 * cycle + 2);
            double x = rush.BandPass(noise.Pink() * 3, 500 + 900 * gust, 0.7) * (0.55 + 0.45 * gust);
            x += 0.12 * whistle.BandPass(noise.White(), 1900 * (1 + 0.08 * Maths.Sin(3 * cycle + 1)), 14) * gust;
            x += 0.5 * rumble.Process(noise.Brown());
            buffer[i] = x;
        }
        return Signal.FinishLoop(buffer, loop);
    }

    /// <summary>A hull running on water: a low wash, chops slapping the bow, fine spray hiss and bubbles.</summary>
    public static double[] WaterLoop()
    {
        const double loop = 3.0;
        var buffer = Signal.Silence(loop + LoopSurplus);
        var noise = new Noise(303);
        var rng = new Rng(304);
        var wash = Biquad.LowPass(520, 0.8);
        var spray = Biquad.HighPass(2800);
        var sprayTop = Biquad.LowPass(8500);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = Audio.Seconds(i);
            double cycle = Audio.Tau * t / loop;
            double swell = 0.7 + 0.2 * Maths.Sin(4 * cycle) + 0.1 * Maths.Sin(9 * cycle + 1);
            buffer[i] = 0.6 * wash.Process(noise.Brown()) * swell + 0.2 * sprayTop.Process(spray.Process(noise.White())) * (1.1 - swell * 0.5);
        }
        double span = loop + LoopSurplus - 0.2;
        for (int s = 0; s < 22; s++)
            Layers.NoiseSweep(buffer, noise, rng.Range(0, span), 0.2, rng.Range(900, 1400), rng.Range(220, 360), 1.4, 0.006, 0.06, rng.Range(0.45, 0.9));
        Layers.Droplets(buffer, rng, 0, span, 60, 500, 1600, 0.05);
        return Signal.FinishLoop(buffer, loop);
    }

    /// <summary>Rumbling over planks: a knock at every joint (a woody thump with two body resonances) over a dull roll.</summary>
    public static double[] WoodLoop()
    {
        const double loop = 2.0, joints = 16;
        var buffer = Signal.Silence(loop + LoopSurplus);
        var noise = new Noise(404);
        var rng = new Rng(405);
        var roll = Biquad.LowPass(260, 0.9);
        for (int i = 0; i < buffer.Length; i++)
        {
            double cycle = Audio.Tau * Audio.Seconds(i) / loop;
            buffer[i] = 0.2 * roll.Process(noise.Brown()) * (0.8 + 0.2 * Maths.Sin(3 * cycle));
        }
        double step = loop / joints;
        for (double at = 0.0; at < loop + LoopSurplus - 0.1; at += step)
        {
            double level = rng.Range(0.6, 1) * (((int)Math.Round(at / step) & 1) == 0 ? 1 : 0.7);
            double jitter = rng.Range(-0.004, 0.004);
            Layers.Thump(buffer, at + jitter, 180, 105, 0.012, 0.03, 0.6 * level);
            Layers.Knock(buffer, noise, at + jitter, 450, 4, 0.03, 1.6 * level);
            Layers.Knock(buffer, noise, at + jitter + 0.002, 1200, 6, 0.016, 1.0 * level);
        }
        return Signal.FinishLoop(buffer, loop);
    }

    /// <summary>Grinding over stone: gritty grains of band-passed noise, two scrape resonances, chips and a low rumble.</summary>
    public static double[] StoneLoop()
    {
        const double loop = 2.0;
        int n = Audio.Samples(loop + LoopSurplus);
        var grit = new double[n];
        var rng = new Rng(505);
        var noise = new Noise(506);
        for (int g = 0; g < 420; g++)
        {
            int at = rng.Below(n);
            int width = Audio.Samples(rng.Range(0.004, 0.03));
            double level = rng.Range(0.2, 1);
            for (int i = 0; i < width && at + i < n; i++) grit[at + i] += level * Maths.Sin(Math.PI * i / width);
        }
        var buffer = new double[n];
        var band = new StateVariableFilter();
        var rumble = Biquad.LowPass(140);
        var scrapeLow = Biquad.Peaking(950, 5, 9);
        var scrapeHigh = Biquad.Peaking(2600, 6, 7);
        for (int i = 0; i < n; i++)
        {
            double cycle = Audio.Tau * Audio.Seconds(i) / loop;
            double x = band.BandPass(noise.White(), 1700 * (1 + 0.2 * Maths.Sin(2 * cycle)), 1.1) * (0.25 + grit[i]);
            x = scrapeHigh.Process(scrapeLow.Process(x));
            buffer[i] = 0.8 * x + 0.6 * rumble.Process(noise.Brown());
        }
        Layers.Crackle(buffer, rng, 0, loop + LoopSurplus, 90, 0.6, 1800);
        return Signal.FinishLoop(buffer, loop);
    }

    /// <summary>The ramp boost: a whoosh of noise sweeping up with a rising tone under it, in a little air.</summary>
    public static double[] Boost(int variant)
    {
        var buffer = Signal.Silence(1.3);
        var noise = new Noise(600 + (ulong)variant);
        double top = variant == 1 ? 3600 : 5200;
        Layers.NoiseSweep(buffer, noise, 0, 1.0, 260, top, 1.1, 0.22, 0.32, 1.0, pink: true);
        Layers.NoiseSweep(buffer, noise, 0.05, 0.8, 600, top * 1.3, 3, 0.2, 0.22, 0.35);
        var osc = new Oscillator();
        var shimmer = new Oscillator();
        var filter = new StateVariableFilter();
        double low = variant == 1 ? 170 : 220, high = variant == 1 ? 680 : 990;
        int n = Audio.Samples(0.75);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double f = Envelope.Sweep(t, 0.55, low, high);
            double wave = variant == 1 ? osc.Next(Waveform.Saw, f) : osc.Next(Waveform.Square, f, 0.35);
            double x = filter.LowPass(wave, 600 + 3000 * t, 1.5) + 0.3 * shimmer.Next(Waveform.Sine, f * 2.01);
            buffer[i] += 0.28 * x * Envelope.Percussive(t, 0.06, 0.22);
        }
        Reverb.Apply(buffer, 0.35, 0.7, 0.6);
        return Signal.FinishOneShot(buffer, 0.05);
    }

    /// <summary>
    /// A landing splash: a noise burst through a band-pass falling from hiss to slosh, the low plop of the
    /// hull, the wash settling, and droplets raining back down.
    /// </summary>
    public static double[] Splash(int variant)
    {
        var buffer = Signal.Silence(1.3);
        var noise = new Noise(700 + (ulong)variant);
        var rng = new Rng(710 + (ulong)variant);
        double scale = 1 + 0.12 * (variant - 2);
        Layers.NoiseSweep(buffer, noise, 0, 0.9, 4800 / scale, 320 / scale, 0.9, 0.004, 0.17 * scale, 1.0);
        Layers.NoiseSweep(buffer, noise, 0.02, 0.6, 1400, 280, 0.7, 0.01, 0.22, 1.0, pink: true);
        Layers.Thump(buffer, 0, 150 / scale, 55, 0.035, 0.09, 0.7);
        Layers.Droplets(buffer, rng, 0.05, 0.85, 20 + 4 * variant, 700, 2600, 0.22);
        Reverb.Apply(buffer, 0.25, 0.6, 0.5);
        return Signal.FinishOneShot(buffer, 0.08);
    }
}
