/*
 * Checks playback frame by frame: when voices start and end, which clip sample lands on which
 * output frame, and how stop, pause, mute, pitch and priority act. The constructor resets the
 * clock to 0, so a scheduled time multiplied by Rate is an index into the first rendered array;
 * after an earlier render the index is counted from where the clock stands. Constant clips make
 * edges visible as the first and last non-zero frames, while ramps tell which clip position is
 * heard. Some tests call Render directly, and others run engine frames, where the null output
 * advances the clock by 800 frames each.
 */
using Keel.Audio;
using Keel.Timing;
using static Keel.Tests.Audio.AudioRig;

namespace Keel.Tests.Audio;

public class PlaybackTests
{
    public PlaybackTests() => AudioRig.Reset();

    [Theory]
    [InlineData(1300)]  // inside the third block
    [InlineData(1024)]  // exactly on a block boundary
    [InlineData(1)]
    [InlineData(9999)]
    public void A_scheduled_voice_starts_on_the_exact_frame(int startFrame)
    {
        var source = Source(Constant(0.5f, Rate));
        // The cast comes before the division; two integers would divide to 0 here for all the
        // cases below one second.
        source.PlayScheduled((double)startFrame / Rate);

        var output = Render(startFrame + 2000);

        Assert.Equal(startFrame, FirstNonZeroFrame(output));
        Assert.Equal(0.5f, Left(output, startFrame));
        Assert.Equal(0.5f, Right(output, startFrame));
    }

    /// <summary>
    /// The end is exclusive: the last sounding frame is endFrame - 1, so 2000 to 2001 sounds for a
    /// single frame. 2561 falls one frame into a block, so the cut can't rely on block edges.
    /// </summary>
    [Theory]
    [InlineData(0, 3000)]
    [InlineData(700, 2561)]
    [InlineData(2000, 2001)]
    public void A_scheduled_end_stops_on_the_exact_frame(int startFrame, int endFrame)
    {
        var source = Source(Constant(0.5f, Rate));
        source.PlayScheduled((double)startFrame / Rate);
        source.SetScheduledEndTime((double)endFrame / Rate);

        var output = Render(endFrame + 2000);

        Assert.Equal(startFrame, FirstNonZeroFrame(output));
        Assert.Equal(endFrame - 1, LastNonZeroFrame(output));
        Assert.Equal(endFrame - startFrame, NonZeroFrames(output));
    }

    [Fact]
    public void A_scheduled_end_can_be_set_on_a_voice_already_playing()
    {
        var source = Source(Constant(0.5f, Rate));
        source.Play();
        Render(1000);

        source.SetScheduledEndTime(1500.0 / Rate);
        var output = Render(1000);

        // The clock stood at 1000 when this array began, so the end at 1500 is its index 500 and
        // the last sounding frame is 499.
        Assert.Equal(499, LastNonZeroFrame(output));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void IsPlaying_is_true_while_scheduled_and_false_after_the_scheduled_end()
    {
        var source = Source(Constant(0.5f, Rate, name: "loop"));
        // Looping leaves the scheduled end as the only thing that can stop the voice.
        source.Loop = true;
        source.PlayScheduled(0.5);
        source.SetScheduledEndTime(0.75);

        Assert.True(source.IsPlaying);
        // The three renders take the clock to 12000, 24100 and 36100, around a start at 24000 and
        // an end at 36000.
        Render(Rate / 4);
        Assert.True(source.IsPlaying);    // scheduled, not yet audible
        Render(Rate / 4 + 100);
        Assert.True(source.IsPlaying);    // audible
        Render(Rate / 4);
        Assert.False(source.IsPlaying);   // past the scheduled end
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_a_looping_one_goes_on()
    {
        var once = Source(Constant(0.25f, 4800), "once");
        var looping = Source(Constant(0.25f, 4800), "looping");
        looping.Loop = true;
        once.Play();
        looping.Play();

        // Twenty passes of the clip. The non-looping source is heard only in the first, where the
        // two levels of 0.25 add up to 0.5.
        var output = Render(20 * 4800);

        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.5f, Left(output, 100));          // both
        Assert.Equal(0.25f, Left(output, 4800 + 100));  // only the loop, after the first pass
        Assert.Equal(0.25f, Left(output, 20 * 4800 - 1));
        Assert.Equal(20 * 4800, NonZeroFrames(output)); // the loop joins without a gap
    }

    [Fact]
    public void A_time_already_past_starts_at_once()
    {
        Render(5000);
        var source = Source(Constant(0.5f, Rate));
        // The clock is at 5000, so a start at frame 1000 has gone by; the voice begins in the next
        // frame rendered and isn't dropped.
        source.PlayScheduled(1000.0 / Rate);

        var output = Render(512);

        Assert.Equal(0, FirstNonZeroFrame(output));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TimeSamples_sets_where_the_next_play_starts_and_reads_the_playing_position()
    {
        var ramp = new float[Rate];
        // Each sample encodes its own index, so one output value tells which clip position is
        // being heard.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var source = Source(AudioClip.Create("ramp", ramp, 1, Rate));

        source.TimeSamples = 12000;
        source.PlayScheduled(100.0 / Rate);
        // While the voice waits for its start, the position reads back unchanged.
        Assert.Equal(12000, source.TimeSamples);
        // 100 frames of waiting and 1024 of sound, so the position ends at 12000 + 1024 = 13024,
        // about 0.2713 s.
        var output = Render(1124);

        Assert.Equal(ramp[12000], Left(output, 100));
        Assert.Equal(12000 + 1024, source.TimeSamples);
        Assert.Equal((12000 + 1024) / (float)Rate, source.Time, 5);

        source.Stop();
        Assert.Equal(0, source.TimeSamples); // a stop rewinds
    }

    [Fact]
    public void A_start_position_given_with_the_schedule_holds_while_the_source_still_rings()
    {
        var ramp = new float[Rate];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var source = Source(AudioClip.Create("ramp", ramp, 1, Rate));
        source.Play();
        Render(1000);

        // Still sounding: setting TimeSamples would move this sound, not the next one.
        source.PlayScheduled(1500.0 / Rate, 20000);
        var output = Render(1000);

        Assert.Equal(500, FirstNonZeroFrame(output)); // a new play replaces the old sound at once
        Assert.Equal(ramp[20000], Left(output, 500));
        Assert.Equal(ramp[20000 + 499], Left(output, 999));
    }

    /// <summary>
    /// Expected length is 4800 × 48000 / clipRate / pitch; for 96000 Hz at pitch 3 that is 4800 ×
    /// 0.5 / 3 = 800 frames.
    /// </summary>
    [Theory]
    [InlineData(48000, 1f, 4800)]
    [InlineData(48000, 2f, 2400)]   // twice the pitch, half the time
    [InlineData(48000, 0.5f, 9600)]
    [InlineData(24000, 1f, 9600)]   // a clip at half the output rate is resampled
    [InlineData(24000, 2f, 4800)]
    [InlineData(96000, 3f, 800)]
    public void Pitch_and_clip_rate_set_the_playback_length(int clipRate, float pitch, int expectedFrames)
    {
        var source = Source(Constant(0.5f, 4800, clipRate));
        source.Pitch = pitch;
        source.Play();

        // Longer than the longest case of 9600 frames, so each voice reaches its end inside the
        // array.
        var output = Render(20000);

        Assert.Equal(expectedFrames, NonZeroFrames(output));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_is_clamped_to_a_small_positive_minimum_and_three()
    {
        var source = Source(Constant(0.5f, 10));
        source.Pitch = 5f;
        Assert.Equal(3f, source.Pitch);
        // A negative pitch gives the minimum, not reverse playback.
        source.Pitch = -2f;
        Assert.Equal(AudioSource.MinimumPitch, source.Pitch);
        // NaN needs its own rule, because comparisons with it are false and a plain clamp would
        // let it through; it falls back to normal pitch.
        source.Pitch = float.NaN;
        Assert.Equal(1f, source.Pitch);
    }

    [Fact]
    public void Resampling_interpolates_between_clip_samples()
    {
        // At half the output rate the clip advances half a sample per frame: 0, then midway
        // between 0 and 0.8, then 0.8, then midway between 0.8 and 0.4, then 0.4.
        var source = Source(AudioClip.Create("two", new[] { 0f, 0.8f, 0.4f, 0.4f }, 1, Rate / 2));
        source.Play();

        var output = Render(8);

        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 0.6f, 0.4f }, Enumerable.Range(0, 5).Select(i => Left(output, i)).ToArray());
    }

    [Theory]
    [InlineData(1, 0.37f, 0)]
    [InlineData(1, 0.91875f, 0)] // a 44.1 kHz clip at pitch 1 on a 48 kHz output
    [InlineData(1, 1f, 3)]
    [InlineData(1, 1.618f, 5)]
    [InlineData(1, 2f, 0)]
    [InlineData(1, 2.71f, 11)]
    [InlineData(2, 0.91875f, 0)]
    [InlineData(2, 1.618f, 7)]
    [InlineData(2, 2.71f, 0)]
    public void Every_frame_of_a_resampled_clip_is_the_interpolation_of_its_two_samples(int channels, float pitch, int startFrame)
    {
        // Long enough for whole blocks of the fast mixing paths, and an end in the middle of a block where they give way.
        const int frames = 1999;
        var random = new Random(11);
        var samples = new float[frames * channels];
        // Noise makes neighbouring samples unrelated, so a wrong index or fraction shows. The peak
        // is 0.7 × 0.75 = 0.525, below the level where the limiter acts.
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 2 - 1) * 0.7f;
        var source = Source(AudioClip.Create("noise", samples, channels, Rate));
        source.Pitch = pitch;
        source.Volume = 0.75f;
        source.PlayScheduled((double)startFrame / Rate);

        // Enough for the slowest case: 1999 frames at pitch 0.37 last about 5403 frames, so the
        // silence after the end is checked too.
        var output = Render(startFrame + 6000);

        // Playback position in 32.32 fixed point: the high 32 bits are the sample index, the low
        // 32 bits the fraction. At pitch 0.5 the step is 2147483648, so frame 3 is at 6442450944,
        // which is index 1 and fraction 0.5.
        long step = (long)Math.Round((double)pitch * 4294967296.0);
        for (int frame = 0; frame < output.Length / 2; frame++)
        {
            long position = (frame - startFrame) * step;
            int index = (int)(position >> 32);
            // Before the start the position is negative, so frame >= startFrame must be tested
            // first; index < frames alone would let those frames through.
            bool playing = frame >= startFrame && index < frames;
            // The cast to uint keeps only the low 32 bits, which are then scaled into the range 0
            // to 1.
            float fraction = (uint)position * (float)(1.0 / 4294967296.0);
            for (int side = 0; side < 2; side++)
            {
                float expected = 0f;
                if (playing)
                {
                    // A mono clip feeds the same sample to both sides.
                    int channel = channels == 2 ? side : 0;
                    float s0 = samples[index * channels + channel];
                    // After the last sample the interpolation runs towards 0, as the clip doesn't
                    // loop.
                    float s1 = index + 1 < frames ? samples[(index + 1) * channels + channel] : 0f;
                    expected = (s0 + (s1 - s0) * fraction) * 0.75f;
                }
                float actual = output[2 * frame + side];
                // Compared for exact equality, so the float arithmetic above has to round as the
                // mixer does. Regrouping the factors or widening to double could change the last
                // bit and fail the test.
                Assert.True(expected == actual, $"frame {frame}, channel {side}: expected {expected}, got {actual}");
            }
        }
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels()
    {
        // Four values in two channels make two frames, so frame 2 is already silent.
        var source = Source(AudioClip.Create("lr", new[] { 0.25f, -0.5f, 0.25f, -0.5f }, 2, Rate));
        source.Play();

        var output = Render(4);

        Assert.Equal(0.25f, Left(output, 1));
        Assert.Equal(-0.5f, Right(output, 1));
        Assert.Equal(0f, Left(output, 2));
    }

    [Fact]
    public void PlayDelayed_waits_on_the_audio_clock_and_counts_as_playing()
    {
        var source = Source(Constant(0.5f, Rate));
        Render(100);
        source.PlayDelayed(0.01f);

        Assert.True(source.IsPlaying);
        var output = Render(1000);
        // The delay counts from the clock at the call, frame 100, so 0.01 s is 480 frames into
        // this second render.
        Assert.Equal(480, FirstNonZeroFrame(output));
    }

    [Fact]
    public void Two_sources_scheduled_back_to_back_join_without_a_gap_or_an_overlap()
    {
        // How sectioned music alternates two sources: A ends exactly where B begins.
        var a = Source(Constant(0.5f, Rate), "a");
        var b = Source(Constant(0.5f, Rate), "b");
        a.PlayScheduled(0.01);
        a.SetScheduledEndTime(0.05);
        b.TimeSamples = 100;
        b.PlayScheduled(0.05);
        b.SetScheduledEndTime(0.09);

        var output = Render(Rate / 10);

        Assert.Equal(480, FirstNonZeroFrame(output));
        Assert.Equal(4319, LastNonZeroFrame(output));
        // Source a covers frames 480 to 2399 and b covers 2400 to 4319. A gap at the join would
        // read 0 and an overlap would read more than 0.5.
        for (int i = 480; i < 4320; i++) Assert.Equal(0.5f, Left(output, i));
    }

    [Fact]
    public void Stop_silences_at_once_and_Play_restarts_from_the_beginning()
    {
        var ramp = new float[1000];
        // Starts at 0.1, not 0, so that the first sample after the restart can be told from
        // silence.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = 0.1f + i / 2000f;
        var source = Source(AudioClip.Create("ramp", ramp, 1, Rate));
        source.Play();
        Render(300);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(-1, FirstNonZeroFrame(Render(512)));

        source.Play();
        // A second play replaces the first; if both sounded, the first frame would be twice
        // ramp[0].
        source.Play();
        Assert.Equal(ramp[0], Left(Render(10), 0));
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_carries_on()
    {
        var source = Source(Constant(0.5f, Rate));
        source.Play();
        Render(1000);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // 2048 frames pass in silence while the position stays at 1000, so the 100 frames after
        // UnPause end at 1100.
        Assert.Equal(-1, FirstNonZeroFrame(Render(2048)));
        Assert.Equal(1000, source.TimeSamples);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Render(100);
        Assert.Equal(1100, source.TimeSamples);
    }

    [Fact]
    public void Mute_silences_while_playback_carries_on()
    {
        var source = Source(Constant(0.5f, Rate));
        source.Mute = true;
        source.Play();

        var output = Render(1000);

        Assert.Equal(-1, FirstNonZeroFrame(output));
        // A muted voice still advances, unlike a paused one.
        Assert.Equal(1000, source.TimeSamples);
    }

    [Fact]
    public void The_global_pause_holds_voices_while_the_clock_keeps_running()
    {
        // The three levels are different powers of two, so any sum shows which of the voices are
        // sounding.
        var playing = Source(Constant(0.25f, Rate), "playing");
        var scheduled = Source(Constant(0.0625f, Rate), "scheduled");
        var ui = Source(Constant(0.125f, Rate), "ui");
        ui.IgnoreGlobalPause = true;
        playing.Play();
        ui.Play();
        scheduled.PlayScheduled(0.1);
        Render(1000);

        AudioEngine.Pause = true;
        var paused = Render(Rate / 5);

        // The clock reaches 10600, well past the scheduled start at 4800, which therefore falls
        // inside the pause.
        Assert.Equal(1000 + Rate / 5, AudioEngine.DspFrame);
        Assert.Equal(0.125f, Left(paused, 10));      // only the source that ignores the pause
        Assert.Equal(0.125f, Left(paused, Rate / 5 - 1));
        Assert.Equal(1000, playing.TimeSamples);
        // Under the global pause IsPlaying stays true, whereas the source's own Pause turns it
        // false.
        Assert.True(playing.IsPlaying);
        Assert.True(scheduled.IsPlaying);

        AudioEngine.Pause = false;
        var resumed = Render(100);
        Assert.Equal(0.25f + 0.0625f + 0.125f, Left(resumed, 0), 6); // the missed start begins at once
        Assert.Equal(1100, playing.TimeSamples);
    }

    [Fact]
    public void The_null_output_advances_the_clock_by_exactly_the_frame_time()
    {
        // Sixty engine frames make one second of audio, 800 audio frames each.
        Engine.RunFrames(60);
        Assert.Equal(Rate, AudioEngine.DspFrame);
        Assert.Equal(1.0, AudioEngine.DspTime, 9);

        Time.TimeScale = 0f; // unscaled time drives the audio clock
        Engine.RunFrames(30);
        Assert.Equal(Rate * 3 / 2, AudioEngine.DspFrame);
        Assert.Equal(Time.UnscaledTime, AudioEngine.DspTime, 6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the game's headless run: voices advance without samples
    public void Scheduled_playback_follows_the_frame_clock_in_a_headless_run(bool mixSamples)
    {
        AudioEngine.InstallNullOutput().MixSamples = mixSamples;
        var source = Source(Constant(0.5f, Rate / 2));
        source.PlayScheduled(0.5);
        source.SetScheduledEndTime(0.75);
        var shot = Source(Constant(0.5f, Rate / 4), "shot");
        shot.Pitch = 0.5f;
        shot.Play();

        // The checks are placed on either side of each event. The shot ends at frame 30, as 12000
        // clip frames at half speed last 24000, and is checked at 29 and 31. The source ends at
        // frame 45 and is checked at 44 and 46. No samples are read, so both modes must pass the
        // same asserts.
        Engine.RunFrames(29);
        Assert.True(source.IsPlaying);   // still waiting at 29/60 s
        Assert.True(shot.IsPlaying);     // a quarter second at half speed lasts half a second
        Engine.RunFrames(2);
        Assert.False(shot.IsPlaying);
        Engine.RunFrames(13);
        Assert.True(source.IsPlaying);   // sounding at 44/60 s
        Engine.RunFrames(2);
        Assert.False(source.IsPlaying);  // ended at 0.75 s
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
    }

    [Fact]
    public void Installing_again_changes_nothing_and_an_engine_reset_restarts_the_clock()
    {
        var source = Source(Constant(0.5f, Rate));
        source.Loop = true;
        source.Play();
        Engine.RunFrames(10);
        AudioEngine.InstallNullOutput();
        Engine.RunFrames(10);
        // The second install keeps the clock and the playing voice, so both runs of ten frames add
        // up.
        Assert.Equal(20 * 800, AudioEngine.DspFrame);
        Assert.True(source.IsPlaying);
        // Switched off so that the check after the reset fails if the setting carries over.
        AudioEngine.InstallNullOutput().MixSamples = false;

        AudioRig.Reset();

        Assert.True(AudioEngine.InstallNullOutput().MixSamples); // a new engine mixes again

        Assert.Equal(0, AudioEngine.DspFrame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
        Engine.RunFrames(3);
        Assert.Equal(3 * 800, AudioEngine.DspFrame);
    }

    [Fact]
    public void Disabling_a_source_stops_it()
    {
        var source = Source(Constant(0.5f, Rate));
        // The clip would loop on by itself, so only the deactivation can end it.
        source.Loop = true;
        source.Play();
        Engine.RunFrame();

        source.GameObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Equal(-1, FirstNonZeroFrame(Render(512)));
    }

    [Fact]
    public void PlayOneShot_layers_over_the_clip_and_Stop_ends_both()
    {
        var source = Source(Constant(0.25f, Rate));
        source.Loop = true;
        source.Play();
        // The shot lasts 100 frames, so it is heard at frame 0 and gone by frame 150, where the
        // looping clip is left alone.
        source.PlayOneShot(Constant(0.5f, 100), 0.5f);

        var output = Render(200);

        Assert.Equal(0.5f, Left(output, 0));    // 0.25 + 0.5 × 0.5
        Assert.Equal(0.25f, Left(output, 150));
        // This shot is a full second long, so it is still sounding when Stop is called; silence
        // afterwards shows that Stop ends shots as well as the clip.
        source.PlayOneShot(Constant(0.5f, Rate));
        source.Stop();
        Assert.Equal(-1, FirstNonZeroFrame(Render(512)));
    }

    [Fact]
    public void When_every_voice_is_busy_a_less_important_one_is_stolen()
    {
        var clip = Constant(0.001f, Rate);
        var background = new List<AudioSource>();
        // Takes up every voice, so that the next plays have to compete for one.
        for (int i = 0; i < AudioEngine.MaxVoices; i++)
        {
            var s = Source(clip, "bg" + i);
            s.Priority = 200;
            s.Loop = true;
            s.Play();
            background.Add(s);
        }

        var unimportant = Source(clip, "unimportant");
        // A higher number means less important: 10 outranks 200, which outranks 250. Of the two
        // late sources only the one at 10 ends up with a voice, and exactly one background source
        // loses its own.
        unimportant.Priority = 250;
        unimportant.Play();
        var important = Source(clip, "important");
        important.Priority = 10;
        important.Play();

        Assert.False(unimportant.IsPlaying);
        Assert.True(important.IsPlaying);
        Assert.False(background[0].IsPlaying); // the oldest of the least important gave way
        Assert.Equal(AudioEngine.MaxVoices - 1, background.Count(s => s.IsPlaying));
    }
}
