using SoundGen.Dsp;

namespace SoundGen.Sfx;

/// <summary>Hits and the explosion: a hull knocking into things, boats bumping, a boat knocked out.</summary>
public static class ImpactSounds
{
    /// <summary>How hard a hit is: a soft knock, a normal hit, a heavy crunch.</summary>
    public enum Strength
    {
        Low,
        Normal,
        High,
    }

    /// <summary>
    /// The hull hitting something hard: a low thump, the hollow ring of the fibreglass hull and a knock;
    /// a heavy hit adds crunch (grit and saturation), a soft one keeps only the dull part.
    /// </summary>
    public static double[] HullHit(int variant, Strength strength)
    {
        var buffer = Signal.Silence(1.0);
        var noise = new Noise(800 + (ulong)variant * 7 + (ulong)strength);
        var rng = new Rng(820 + (ulong)variant * 7 + (ulong)strength);
        double tune = variant == 1 ? 1 : 1.13;
        double weight = strength switch { Strength.Low => 0.55, Strength.High => 1.4, _ => 1 };
        Layers.Thump(buffer, 0, 120 * tune, 52 * tune, 0.03, 0.08 * weight, 0.6, strength == Strength.High ? 2.5 : 0);
        Layers.Modes(buffer, 0.002, [210 * tune, 395 * tune, 640 * tune, 1030 * tune], [0.07 * weight, 0.05, 0.035, 0.025],
            [0.5, 0.4, 0.3, strength == Strength.Low ? 0.05 : 0.2], 1.1);
        // The hollow body rings on noise, not as pure tones.
        Layers.Knock(buffer, noise, 0.001, 395 * tune, 9, 0.06 * weight, 1.2);
        Layers.Knock(buffer, noise, 0.001, 640 * tune, 9, 0.045 * weight, 0.9);
        Layers.Knock(buffer, noise, 0, strength == Strength.Low ? 520 : 950, 2.5, 0.022 * weight, strength == Strength.Low ? 1.2 : 2.2);
        if (strength != Strength.Low) Layers.Crackle(buffer, rng, 0.005, 0.12 * weight, strength == Strength.High ? 60 : 14, 0.5, 1800);
        if (strength == Strength.High)
        {
            Layers.NoiseSweep(buffer, noise, 0, 0.4, 2500, 600, 1.2, 0.002, 0.09, 0.8);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Shaper.Saturate(buffer[i] * 1.3, 1.6);
        }
        Reverb.Apply(buffer, 0.18, 0.5, 0.4, 0.5);
        return Signal.FinishOneShot(buffer, 0.04);
    }

    /// <summary>
    /// Two boats bumping: the same hull ring twice a few milliseconds apart (both hulls), with a short
    /// scrape of one along the other; the heavy one grinds longer.
    /// </summary>
    public static double[] BoatOnBoat(int variant, Strength strength)
    {
        var buffer = Signal.Silence(1.1);
        var noise = new Noise(900 + (ulong)variant * 7 + (ulong)strength);
        var rng = new Rng(920 + (ulong)variant * 7 + (ulong)strength);
        double tune = variant == 1 ? 0.95 : 1.08;
        double weight = strength switch { Strength.Low => 0.55, Strength.High => 1.5, _ => 1 };
        double gap = 0.018 + 0.01 * variant;
        Layers.Thump(buffer, 0, 110 * tune, 48 * tune, 0.03, 0.09 * weight, 0.6, strength == Strength.High ? 2.2 : 0);
        Layers.Thump(buffer, gap, 135 * tune, 60 * tune, 0.03, 0.06 * weight, 0.4);
        Layers.Modes(buffer, 0.001, [240 * tune, 455 * tune, 720 * tune], [0.1 * weight, 0.06, 0.04], [0.5, 0.35, 0.25], 1.2);
        Layers.Modes(buffer, gap, [275 * tune, 520 * tune, 860 * tune], [0.08 * weight, 0.05, 0.03], [0.45, 0.35, 0.2], 0.9);
        Layers.Knock(buffer, noise, 0, 780, 2, 0.022 * weight, 1.8);
        Layers.Knock(buffer, noise, gap, 1250, 2.5, 0.015 * weight, 1.0);
        if (strength != Strength.Low)
            Layers.NoiseSweep(buffer, noise, gap, 0.35 * weight, 2200, 1300, 2.2, 0.02, 0.08 * weight, 0.35 * weight);
        if (strength == Strength.High)
        {
            Layers.Crackle(buffer, rng, 0.01, 0.25, 70, 0.55, 1500);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Shaper.Saturate(buffer[i] * 1.3, 1.5);
        }
        Reverb.Apply(buffer, 0.18, 0.5, 0.4, 0.5);
        return Signal.FinishOneShot(buffer, 0.04);
    }

    /// <summary>
    /// Hitting an obstacle: the hollow bonk of a buoy (a pitch drop with a plastic ring) or the clang of a
    /// mine casing (inharmonic metal partials), over the hull's thump and a splash of water.
    /// </summary>
    public static double[] Obstacle(int variant)
    {
        var buffer = Signal.Silence(1.2);
        var noise = new Noise(1000 + (ulong)variant);
        var rng = new Rng(1010 + (ulong)variant);
        Layers.Thump(buffer, 0, 130, 55, 0.03, 0.09, 0.55);
        if (variant == 1)
        {
            Layers.Thump(buffer, 0.003, 330, 190, 0.05, 0.12, 0.7);
            Layers.Modes(buffer, 0.003, [380, 910, 1520], [0.14, 0.07, 0.04], [0.4, 0.25, 0.12], 0.7);
        }
        else
        {
            Layers.Modes(buffer, 0.002, [312, 771, 1288, 1957, 2741], [0.45, 0.3, 0.2, 0.14, 0.09], [0.5, 0.35, 0.3, 0.2, 0.12], 0.6);
            Layers.Knock(buffer, noise, 0, 2400, 3, 0.01, 0.6);
        }
        Layers.NoiseSweep(buffer, noise, 0.01, 0.5, 2600, 400, 0.9, 0.005, 0.1, 0.35);
        Layers.Droplets(buffer, rng, 0.04, 0.5, 10, 800, 2200, 0.15);
        Reverb.Apply(buffer, 0.2, 0.6, 0.5, 0.45);
        return Signal.FinishOneShot(buffer, 0.05);
    }

    /// <summary>
    /// A boat knocked out: a saturated low boom, a blast of noise darkening as it spreads, crackle, and the
    /// water and debris it threw up raining back, all in a large space.
    /// </summary>
    public static double[] Explosion(int variant)
    {
        var buffer = Signal.Silence(2.6);
        var noise = new Noise(1100 + (ulong)variant);
        var rng = new Rng(1110 + (ulong)variant);
        double depth = variant == 1 ? 1 : 0.85;
        Layers.Thump(buffer, 0, 95 * depth, 32 * depth, 0.08, 0.38, 0.75, 3);
        var blast = new StateVariableFilter();
        int n = Audio.Samples(2.0);
        for (int i = 0; i < n; i++)
        {
            double t = Audio.Seconds(i);
            double source = 0.6 * noise.White() + 0.8 * noise.Brown();
            double y = blast.LowPass(source, Envelope.Glide(t, 5000, 480, 0.25), 0.9);
            buffer[i] += 0.9 * Shaper.Saturate(y * Envelope.Percussive(t, 0.003, 0.32) * 2, 1.5);
        }
        Layers.Crackle(buffer, rng, 0.01, 0.9, 160, 1.0, 900);
        Layers.NoiseSweep(buffer, noise, 0.2, 1.4, 3200, 700, 0.8, 0.1, 0.4, 0.3);
        Layers.Droplets(buffer, rng, 0.35, 1.5, 40, 600, 2400, 0.14);
        Layers.Crackle(buffer, rng, 0.5, 1.2, 40, 0.25, 3000);
        Reverb.Apply(buffer, 0.35, 1.0, 0.75, 0.5);
        return Signal.FinishOneShot(buffer, 0.2);
    }
}
