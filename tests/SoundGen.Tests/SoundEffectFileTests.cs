/*
 * Checks each effect file by name against limits on format, length, level and edges. The names are
 * split into loops and one-shots because their edges obey opposite rules: a loop must run on from
 * its end into its start, while a one-shot must begin and end near silence. The shared checks run
 * over both lists, so a new effect is tested once its name is in the right one.
 */
namespace SoundGen.Tests;

/// <summary>The committed effect files are the ones the game's sound library names, in the agreed format, clean at their edges.</summary>
public sealed class SoundEffectFileTests
{
    private static readonly string[] Loops = ["engine_loop", "wind_loop", "water_splash_loop", "wood_loop", "stone_loop"];

    private static readonly string[] OneShots =
    [
        "boost_1", "boost_2", "water_splash_1", "water_splash_2", "water_splash_3",
        "collision_boat_1", "collision_boat_2", "collision_boat_low_1", "collision_boat_high_1",
        "collision_obs_1", "collision_obs_2",
        "collision_enemy_boat_1", "collision_enemy_boat_2", "collision_enemy_boat_low_1", "collision_enemy_boat_high_1",
        "boat_explosion_1", "boat_explosion_2", "finish_line", "finish_screen",
        "ui_click_1", "ui_click_2", "ui_panel_appear", "ui_panel_disappear", "ui_pop", "countdown_tick", "countdown_go",
    ];

    public static TheoryData<string> AllEffects() => new(Loops.Concat(OneShots));

    public static TheoryData<string> LoopEffects() => new(Loops);

    public static TheoryData<string> OneShotEffects() => new(OneShots);

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void Every_effect_is_a_mono_16_bit_file_that_uses_its_range_without_clipping(string name)
    {
        var wave = Read(name);

        Assert.Equal((1, 44100, 16), (wave.Channels, wave.SampleRate, wave.BitsPerSample));
        // From about 45 ms to 4 s at 44100 samples per second.
        Assert.InRange(wave.Samples.Length, 2000, 44100 * 4);
        int peak = wave.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 26000, 30000); // about -1 dBFS: loud enough to mix down, never at the rail
        Assert.InRange(Math.Abs(wave.Samples.Average(s => (double)s)), 0, 30); // no DC offset
    }

    [Theory]
    [MemberData(nameof(LoopEffects))]
    public void A_loop_wraps_from_its_last_sample_to_its_first_without_a_jump(string name)
    {
        var samples = Read(name).Samples;

        // The jump allowed at the join is relative to the sound itself: with a mean step of 100
        // between neighbouring samples, it may reach 400. A noisy loop thus gets more room than a
        // smooth one.
        double meanStep = 0;
        for (int i = 1; i < samples.Length; i++) meanStep += Math.Abs(samples[i] - samples[i - 1]);
        meanStep /= samples.Length - 1;
        Assert.InRange(Math.Abs(samples[0] - samples[^1]), 0, 4 * meanStep);
        // Nor a dip or swell in loudness across the join.
        double head = Rms(samples.AsSpan(0, 882)), tail = Rms(samples.AsSpan(samples.Length - 882));
        Assert.InRange(head / tail, 0.5, 2);
    }

    [Theory]
    [MemberData(nameof(OneShotEffects))]
    public void A_one_shot_starts_and_ends_at_silence(string name)
    {
        var samples = Read(name).Samples;

        Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
        // Stricter than the start, because a sound cut off above silence ends in a click.
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 10);
    }

    private static TestWave Read(string name) =>
        TestWave.Read(Path.Combine(RepositoryPaths.ContentFolder(AppContext.BaseDirectory), "audio", "sfx", name + ".wav"));

    /// <summary>
    /// Root mean square of the samples. The span must not be empty, or the division gives NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (short s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }
}
