/*
 * Checks mixer groups, exposed parameters and the output limiter by what comes out of the mix.
 * Tests route constant or sine sources through groups, render blocks, and compare single samples
 * or RMS levels with the expected gain. The constructor gives each test a fresh engine and one
 * mixer with two sibling groups. Since a group's gain change is spread over a block, tests render
 * past the change before measuring the settled level.
 */
using Keel.Audio;
using Keel.Platform;
using static Keel.Tests.Audio.AudioRig;

namespace Keel.Tests.Audio;

public class MixerTests
{
    private readonly AudioMixer _mixer;
    private readonly AudioMixerGroup _sfx;
    private readonly AudioMixerGroup _ui;

    public MixerTests()
    {
        // Must come before the mixer is made: a reset drops existing mixers from the engine's
        // list, and they return only when a source uses them.
        AudioRig.Reset();
        _mixer = new AudioMixer("Game");
        _sfx = _mixer.CreateGroup("SFX");
        _ui = _mixer.CreateGroup("UI");
    }

    /// <summary>Gain from a source to the output through <paramref name="group"/>, after a block for the gain to settle.</summary>
    private static float LevelThrough(AudioMixerGroup? group)
    {
        const float level = 0.2f; // low enough that +6 dB stays under the limiter's knee
        var source = Source(Constant(level, Rate));
        source.OutputGroup = group;
        source.Loop = true;
        source.Play();
        Render(Block);
        var output = Render(Block);
        // Some tests call this several times; a source left playing would add its level to the
        // next measurement.
        source.Stop();
        // The last frame of the second block lies well past the gain ramp, and dividing by the
        // source level leaves the linear gain.
        return Left(output, Block - 1) / level;
    }

    /// <summary>
    /// The gain is 10^(dB/20), so -6 gives 0.501187 and -20 gives 0.1. At -80 the formula would
    /// give 0.0001, which four decimals still tell from 0, so the last two cases require real
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6f, 1.995262f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void A_group_volume_in_decibels_scales_the_signal(float db, float expectedGain)
    {
        _sfx.VolumeDb = db;
        Assert.Equal(expectedGain, LevelThrough(_sfx), 4);
    }

    [Fact]
    public void Gains_multiply_down_the_tree_and_the_master_counts_too()
    {
        var engine = _mixer.CreateGroup("Engine", _sfx);
        // -6.0206 dB is a gain of one half, so the child inside its parent gives 0.5 × 0.5 = 0.25.
        _sfx.VolumeDb = -6.0206f;
        engine.VolumeDb = -6.0206f;
        Assert.Equal(0.25f, LevelThrough(engine), 3);

        _mixer.Master.VolumeDb = -80f;
        Assert.Equal(0f, LevelThrough(engine));
        Assert.Equal(1f, LevelThrough(null)); // a source without a group goes straight out
    }

    [Fact]
    public void A_volume_change_is_ramped_over_one_block_without_a_jump()
    {
        var source = Source(Constant(0.5f, Rate));
        source.OutputGroup = _sfx;
        source.Loop = true;
        source.Play();
        // Plays a block at the old gain first, so that the change has a level to ramp down from.
        Render(Block);

        _sfx.VolumeDb = -80f;
        var ramp = Render(Block);

        // The gain falls from 1 to 0 across 512 frames: the 0.5 signal is still near 0.5 at frame
        // 0, about 0.25 at frame 256, and exactly 0 from the start of the next block.
        Assert.InRange(Left(ramp, 0), 0.49f, 0.5f);
        Assert.InRange(Left(ramp, Block / 2), 0.24f, 0.26f);
        Assert.Equal(0f, Left(Render(Block), 0));
    }

    [Theory]
    [InlineData(5000f, 500f, 12.0, 60.0)]  // well above the cut-off: strongly attenuated
    [InlineData(200f, 500f, 0.0, 3.0)]     // below it: passes
    [InlineData(5000f, 22000f, -0.01, 0.01)] // open: untouched
    public void The_low_pass_parameter_changes_what_is_heard(float toneHz, float cutoff, double minDropDb, double maxDropDb)
    {
        // The name must be exposed before SetFloat, which returns false for a name it doesn't
        // know.
        _mixer.ExposeLowPass("uiMuffle", _sfx);
        var source = Source(Sine(toneHz, 0.5f, Rate)); // a whole number of cycles, so the loop is seamless
        source.OutputGroup = _sfx;
        source.Loop = true;
        source.Play();
        // 4800 frames hold 500 cycles of 5000 Hz or 20 of 200 Hz, so the RMS covers whole cycles
        // and doesn't depend on the phase at which the window starts.
        var open = Render(4800);
        double openRms = RmsLeft(open, 0, 4800);

        Assert.True(_mixer.SetFloat("uiMuffle", cutoff));
        Render(2400); // let the filter settle
        var muffled = Render(4800);
        // Negated so that attenuation is positive: half the RMS counts as a drop of about 6 dB.
        double drop = -Decibels(RmsLeft(muffled, 0, 4800) / openRms);

        Assert.InRange(drop, minDropDb, maxDropDb);
    }

    [Fact]
    public void Unmuffling_restores_the_signal()
    {
        _mixer.ExposeLowPass("uiMuffle", _sfx);
        var source = Source(Sine(5000f, 0.5f, Rate));
        source.OutputGroup = _sfx;
        source.Loop = true;
        source.Play();
        double before = RmsLeft(Render(4800), 0, 4800);
        _mixer.SetFloat("uiMuffle", 100f);
        Render(4800);

        _mixer.SetFloat("uiMuffle", 22000f);
        // Leaves the reopened filter a block to settle, so its transition stays out of the second
        // measurement.
        Render(Block);
        double after = RmsLeft(Render(4800), 0, 4800);

        Assert.Equal(before, after, 4);
    }

    [Fact]
    public void Brightness_lifts_the_high_band_and_leaves_the_low_band()
    {
        _mixer.ExposeBrightness("EngineEQ", _sfx);
        // Returns the settled RMS of one tone at one parameter value. The source is stopped at the
        // end, or its tone would be mixed into the next call. The 0.1 amplitude leaves room for
        // the boost below the limiter's knee.
        double Level(float hz, float value)
        {
            _mixer.SetFloat("EngineEQ", value);
            var source = Source(Sine(hz, 0.1f, Rate));
            source.OutputGroup = _sfx;
            source.Loop = true;
            source.Play();
            Render(4800);
            double rms = RmsLeft(Render(4800), 0, 4800);
            source.Stop();
            return rms;
        }

        // Dividing two levels of the same tone cancels the source's amplitude and leaves the
        // change made by the parameter. The accepted 6 to 10 dB is an amplitude ratio of about 2
        // to 3.2.
        double highGain = Decibels(Level(8000f, 3f) / Level(8000f, 1f));
        double lowGain = Decibels(Level(100f, 3f) / Level(100f, 1f));

        Assert.InRange(highGain, 6.0, 10.0);
        Assert.InRange(lowGain, -0.5, 0.5);
    }

    [Fact]
    public void Exposed_parameters_set_read_back_and_clear()
    {
        _mixer.ExposeVolume("GlobalSoundsVolume", _sfx);
        _mixer.ExposeVolume("GlobalSoundsVolume", _ui); // one name may drive several groups
        _mixer.ExposeLowPass("uiMuffle", _sfx);
        // NaN equals no expected value, so the check fails if the callback never runs.
        float custom = float.NaN;
        _mixer.ExposeCustom("Wobble", _sfx, v => custom = v, initialValue: 2f);

        Assert.True(_mixer.SetFloat("GlobalSoundsVolume", -12f));
        Assert.True(_mixer.SetFloat("uiMuffle", 50000f));
        Assert.True(_mixer.SetFloat("Wobble", 0.5f));

        Assert.Equal(-12f, _sfx.VolumeDb);
        Assert.Equal(-12f, _ui.VolumeDb);
        Assert.True(_mixer.GetFloat("uiMuffle", out float cutoff));
        Assert.Equal(AudioMixerGroup.LowPassOpen, cutoff); // clamped as applied
        Assert.Equal(0.5f, custom);
        Assert.True(_mixer.GetFloat("Wobble", out float wobble));
        Assert.Equal(0.5f, wobble);

        // Clearing returns a volume to 0 dB and hands a custom parameter its initialValue through
        // the same callback, which is why custom goes back to 2.
        Assert.True(_mixer.ClearFloat("GlobalSoundsVolume"));
        Assert.True(_mixer.ClearFloat("Wobble"));
        Assert.Equal(0f, _ui.VolumeDb);
        Assert.Equal(2f, custom);
    }

    [Fact]
    public void An_unknown_parameter_is_refused_with_one_warning()
    {
        using (var log = new LogCapture())
        {
            Assert.False(_mixer.SetFloat("MusicVol", -3f));
            Assert.False(_mixer.SetFloat("MusicVol", -4f));
            Assert.False(_mixer.GetFloat("MusicVol", out _));
            // Single fails on no warning as well as on two, so the three refused calls must share
            // exactly one.
            Assert.Contains("MusicVol", Assert.Single(log.Warnings));
        }
    }

    [Fact]
    public void Group_pitch_changes_the_rate_of_everything_routed_through_it()
    {
        _mixer.ExposePitch("SlowMotion", _sfx);
        _mixer.SetFloat("SlowMotion", 0.5f);
        var source = Source(Constant(0.5f, 1000));
        // The source sits in a child of the group whose pitch changes, so the rate must be
        // inherited: 1000 clip frames at half speed last 2000.
        source.OutputGroup = _mixer.CreateGroup("Hits", _sfx);
        source.Play();

        Assert.Equal(2000, NonZeroFrames(Render(5000)));
    }

    [Fact]
    public void Every_mixer_feeds_the_output()
    {
        var second = new AudioMixer("Menus");
        var a = Source(Constant(0.125f, Rate), "a");
        var b = Source(Constant(0.25f, Rate), "b");
        a.OutputGroup = _sfx;
        b.OutputGroup = second.Master;
        a.Play();
        b.Play();

        // 0.125, 0.25 and their sum are exact in binary, so the samples can be compared without a
        // tolerance.
        Assert.Equal(0.375f, Left(Render(10), 5));
    }

    [Fact]
    public void A_mixer_made_before_an_engine_reset_plays_again_once_a_source_uses_it()
    {
        AudioRig.Reset();
        Assert.DoesNotContain(_mixer, AudioEngine.Mixers);

        _sfx.VolumeDb = -6.0206f;
        Assert.Equal(0.5f, LevelThrough(_sfx), 3);
        Assert.Contains(_mixer, AudioEngine.Mixers);
    }

    [Fact]
    public void Another_output_rate_restarts_the_clock_and_keeps_the_mixers_routed_once()
    {
        _sfx.VolumeDb = -6.0206f;
        // Moves the clock off zero, so that its restart at the new rate can be seen in the frame
        // count below.
        Engine.RunFrames(5);

        AudioEngine.InstallNullOutput(44100);
        Engine.RunFrames(60);

        Assert.Equal(44100, AudioEngine.OutputSampleRate);
        Assert.Equal(44100, AudioEngine.DspFrame);
        // A mixer lost in the change would give 0 here, and one routed twice would give 1.
        Assert.Equal(0.5f, LevelThrough(_sfx), 3);
        Assert.Single(AudioEngine.Mixers);
        var clip = Constant(0.5f, 4410, frequency: 44100);
        var source = Source(clip);
        source.Play();
        Assert.Equal(4410, NonZeroFrames(Render(10000)));
    }

    [Fact]
    public void The_output_is_limited_to_full_scale_and_transparent_below_the_knee()
    {
        for (int i = 0; i < 8; i++)
        {
            var loud = Source(Constant(0.9f, Rate), "loud" + i);
            loud.Play();
        }
        var output = Render(Block);
        // Eight sources at 0.9 add up to 7.2, yet each sample, from the first frame on, must stay
        // within 0.99 to 1.
        Assert.All(output, s => Assert.InRange(s, 0.99f, 1f));

        // The loud sources are still sounding; the reset removes them so the quiet one is heard
        // alone.
        AudioRig.Reset();
        var quiet = Source(Constant(0.7f, Rate));
        quiet.Play();
        Assert.Equal(0.7f, Left(Render(10), 3));
    }
}
