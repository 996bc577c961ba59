/*
 * Plays effects through the audio manager and checks which source comes back, which clip it holds
 * and how the pools grow. Most tests build an effect with AudioScene.Effect, set the one rule
 * under test, play it, and advance time with RunFrame or RunFor. A refused play shows as a null
 * result, an accepted one as the source used. Many tests set maxConcurrentSounds to zero first, so
 * that the concurrency limit can't interfere with the rule they are after.
 */
using System.Numerics;
using Keel;
using Keel.Audio;
using Keel.Platform;
using Keel.Testing;
using Keel.Timing;
using OrbiscaAudio;

namespace Game.Tests.Audio;

/// <summary>Sound effects played through the audio manager's pools: clip choice, limits, delays, muting and pitch.</summary>
public class SoundEffectTests
{
    private readonly AudioScene _scene = AudioScene.Load();

    [Fact]
    public void Sequential_mode_climbs_to_the_last_clip_and_starts_again_after_a_pause()
    {
        var effect = AudioScene.Effect(3);
        effect.mode = SoundEffect.Mode.SequentialAutoReset;
        effect.maxConcurrentSounds = 0;
        var played = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The source returned by Play is mapped back to the index of its clip, so the test
            // sees the choice through a real play.
            played.Add(AudioScene.IndexOf(effect, effect.Play()));
            Engine.RunFrame();
        }
        Assert.Equal([0, 1, 2, 2, 2], played);

        // The extra 0.05 seconds carries the wait clearly past the reset time instead of landing
        // on its edge.
        AudioScene.RunFor(effect.sequentialResetTime + 0.05);
        Assert.Equal(0, AudioScene.IndexOf(effect, effect.Play()));
    }

    [Fact]
    public void Random_non_last_repeats_a_single_clip_and_alternates_two()
    {
        var single = AudioScene.Effect(1);
        single.mode = SoundEffect.Mode.RandomNonLast;
        // With one clip there is no other to change to, so the ban on repeats has to give way and
        // index 0 comes back each time.
        for (int i = 0; i < 5; i++) Assert.Equal(0, single.ChooseIndex());

        var pair = AudioScene.Effect(2);
        pair.mode = SoundEffect.Mode.RandomNonLast;
        pair.maxConcurrentSounds = 0;
        // No clip has index -1, so the first comparison passes whichever clip is drawn. Twenty
        // rounds make it almost certain that a plain random choice would repeat itself and fail.
        int last = -1;
        for (int i = 0; i < 20; i++)
        {
            int index = AudioScene.IndexOf(pair, pair.Play());
            Assert.NotEqual(last, index);
            last = index;
        }
    }

    [Theory]
    [InlineData(SoundEffect.ConcurrentLimit.DontPlay)]
    [InlineData(SoundEffect.ConcurrentLimit.RestartOldest)]
    [InlineData(SoundEffect.ConcurrentLimit.None)]
    public void A_third_overlapping_play_over_a_limit_of_two_follows_the_limit_rule(SoundEffect.ConcurrentLimit limit)
    {
        // Clips of two seconds are still sounding when the third play comes at 0.4 seconds, so the
        // limit of two is really reached.
        var effect = AudioScene.Effect(2, seconds: 2f);
        effect.maxConcurrentSounds = 2;
        effect.concurrentLimit = limit;
        var first = effect.Play(0, 1f, null);
        // The gap makes the first source clearly the older one, which the RestartOldest case
        // depends on.
        AudioScene.RunFor(0.2);
        var second = effect.Play(0, 1f, null);
        AudioScene.RunFor(0.2);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        // Clip 1 is asked for here, while the first two plays used clip 0, so a reused source
        // shows whether its clip was changed.
        var third = effect.Play(1, 1f, null);
        switch (limit)
        {
            case SoundEffect.ConcurrentLimit.DontPlay:
                Assert.Null(third);
                Assert.Equal(2, _scene.Manager.audioSources.Count);
                break;
            case SoundEffect.ConcurrentLimit.RestartOldest:
                // The instance that has played longest starts again, with the new clip.
                Assert.Same(first, third);
                Assert.Same(effect.clips[1], third!.Clip);
                Engine.RunFrame();
                // A tenth of a second is 4410 samples. A source that had merely played on would
                // stand near 0.4 seconds, or 17640 samples.
                Assert.True(third.TimeSamples < 44100 / 10);
                Assert.Equal(2, _scene.Manager.audioSources.Count);
                break;
            default:
                Assert.NotNull(third);
                Assert.DoesNotContain(third, new[] { first, second });
                Assert.Equal(3, _scene.Manager.audioSources.Count);
                break;
        }
        // No rule may silence an earlier sound: a refusal leaves both alone, and a restart keeps
        // its source playing.
        Assert.True(first.IsPlaying && second.IsPlaying);
    }

    [Fact]
    public void A_limit_of_zero_never_refuses_a_play()
    {
        var effect = AudioScene.Effect();
        effect.maxConcurrentSounds = 0;
        effect.concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay;
        // The six plays come without a frame between them, so no source falls idle and each play
        // needs a new one.
        for (int i = 0; i < 6; i++) Assert.NotNull(effect.Play());
        Assert.True(_scene.Manager.IsBelowConcurrentLimit(effect));
        Assert.Equal(6, _scene.Manager.audioSources.Count);
    }

    [Fact]
    public void Min_delay_counts_real_time_so_a_paused_game_still_refuses_a_quick_retrigger()
    {
        var effect = AudioScene.Effect();
        effect.minDelay = 0.1f;
        effect.maxConcurrentSounds = 0;
        // Game time stands still at scale zero, so only the real clock can let the delay run out.
        Time.TimeScale = 0f;
        Assert.NotNull(effect.Play());
        AudioScene.RunFor(0.05);
        Assert.Null(effect.Play());
        Assert.Null(effect.Play3D(Vector3.Zero));
        // 0.05 + 0.06 = 0.11 seconds after the accepted play is past the 0.1 delay. It also shows
        // that the two refused tries didn't restart the wait, since only 0.06 seconds have passed
        // since them.
        AudioScene.RunFor(0.06);
        Assert.NotNull(effect.Play());
        Assert.Equal(0.0, Time.GameTime);
    }

    [Fact]
    public void A_muted_effect_plays_silently_in_2D_and_not_at_all_in_3D()
    {
        var effect = AudioScene.Effect();
        effect.disabledMuted = true;
        effect.maxConcurrentSounds = 0;
        var flat = effect.Play();
        Assert.NotNull(flat);
        Assert.True(flat.IsPlaying);
        Assert.Equal(0f, flat.Volume);

        Assert.Null(effect.Play3D(new Vector3(3, 0, 0)));
        // The 3D path takes a source from its pool before it declines to play, so the list holds
        // one silent, idle entry although the result was null.
        var handedOut = Assert.Single(_scene.Manager.audioSources3D);
        Assert.False(handedOut.IsPlaying);
        Assert.Equal(0f, handedOut.Volume);
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(1.5f, 1.5f)]
    public void A_fixed_pitch_is_clamped_to_three(float authored, float played)
    {
        var effect = AudioScene.Effect();
        effect.pitch = authored;
        Assert.Equal(played, effect.Play()!.Pitch);
    }

    [Fact]
    public void A_pitch_range_and_a_delay_are_drawn_from_their_sliders()
    {
        var effect = AudioScene.Effect();
        effect.maxConcurrentSounds = 0;
        effect.pitchRange = true;
        effect.pitchSlider = new Vector2(0.8f, 1.2f);
        effect.playDelayed = true;
        // Equal ends turn the random delay into exactly 0.5 seconds, so the checks below can rely
        // on its timing.
        effect.playDelayedSlider = new Vector2(0.5f, 0.5f);
        var pitches = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            var source = effect.Play()!;
            Assert.InRange(source.Pitch, 0.8f, 1.2f);
            pitches.Add(source.Pitch);
        }
        // More than one value among eight draws shows that the pitch is drawn for each play and
        // not once per effect.
        Assert.True(pitches.Count > 1);
        var delayed = _scene.Manager.audioSources[0];
        // Waiting for its start counts as playing, but no clip frame has sounded yet.
        AudioScene.RunFor(0.3);
        Assert.True(delayed.IsPlaying);
        Assert.Equal(0, delayed.TimeSamples);
        // 0.3 + 0.4 = 0.7 seconds is past the 0.5 second delay, so clip frames must have sounded
        // by now.
        AudioScene.RunFor(0.4);
        Assert.True(delayed.TimeSamples > 0);
    }

    [Fact]
    public void A_3D_play_places_its_own_source_with_the_effects_spatial_settings_or_the_defaults()
    {
        var effect = AudioScene.Effect();
        effect.maxConcurrentSounds = 0;
        var plain = effect.Play3D(new Vector3(1, 2, 3))!;
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.Position);
        Assert.Equal("Source", plain.GameObject.Name);
        Assert.Same(_scene.Manager.Transform, plain.Transform.Parent);
        // No 3D settings are assigned yet, so these are the defaults. The tuples compare all five
        // values in one assertion, in the order blend, rolloff, spread, minimum and maximum
        // distance.
        Assert.Equal((1f, AudioRolloffMode.Linear, 180f, 1f, 500f), (plain.SpatialBlend, plain.RolloffMode, plain.Spread, plain.MinDistance, plain.MaxDistance));

        effect.soundSettings3D = new SoundSettings3D { minDistance = 8, maxDistance = 120, spread = 60, blend = 0.5f, useCustomVolumeCurves = true };
        var shaped = effect.Play3D(Vector3.Zero)!;
        Assert.NotSame(plain, shaped);
        Assert.Equal((0.5f, AudioRolloffMode.Custom, 60f, 8f, 120f), (shaped.SpatialBlend, shaped.RolloffMode, shaped.Spread, shaped.MinDistance, shaped.MaxDistance));
        // The custom curve is sampled at its middle, where it must give half volume to two
        // decimals.
        Assert.Equal(0.5f, shaped.CustomRolloffCurve!(0.5f), 2);
    }

    [Fact]
    public void Idle_pooled_sources_are_reused_and_the_pools_only_grow_to_the_most_sounds_at_once()
    {
        var shortClip = AudioScene.Effect(seconds: 0.1f);
        shortClip.maxConcurrentSounds = 0;
        var first = shortClip.Play();
        var second = shortClip.Play();
        Assert.NotSame(first, second);
        // 0.3 seconds outlasts the 0.1 second clips, so both sources are idle before the next
        // play.
        AudioScene.RunFor(0.3);
        Assert.False(first!.IsPlaying);
        // Reuse returns the earlier source itself, so the pool stays at two entries, the number
        // that once sounded together.
        Assert.Same(first, shortClip.Play());
        Assert.Equal(2, _scene.Manager.audioSources.Count);

        shortClip.StopAll();
        Assert.False(first.IsPlaying);
        // Stopping ends playback but leaves the sources in the pool for later plays.
        Assert.Equal(2, _scene.Manager.audioSources.Count);
    }

    [Fact]
    public void A_source_handed_in_by_the_caller_bypasses_the_pool_and_the_limits()
    {
        var effect = AudioScene.Effect();
        effect.concurrentLimit = SoundEffect.ConcurrentLimit.DontPlay;
        var own = new Keel.Scenes.GameObject("Own").AddComponent<AudioSource>();
        Assert.Same(own, effect.Play(1f, own));
        Assert.True(own.IsPlaying);
        Assert.Empty(_scene.Manager.audioSources);
        // The caller's source is already sounding this effect, yet a pooled play under DontPlay is
        // still accepted.
        Assert.NotNull(effect.Play());
    }

    [Fact]
    public void An_effect_without_clips_warns_and_plays_nothing()
    {
        using var log = new LogCapture();
        var empty = new SoundEffect { AssetName = "empty" };
        Assert.Null(empty.Play());
        Assert.Null(empty.Play3D(Vector3.Zero));
        // The same text must appear at both levels, one for each of the two plays; which play logs
        // at which level is left open.
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Text == "Trying to play sound effect empty, but no clips are assigned");
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Information && m.Text == "Trying to play sound effect empty, but no clips are assigned");
    }

    [Fact]
    public void Strength_picks_the_low_or_high_variant_of_a_hit()
    {
        var hit = AudioScene.Effect(name: "hit");
        hit.low = AudioScene.Effect(name: "low");
        hit.high = AudioScene.Effect(name: "high");
        var boat = new Keel.Scenes.GameObject("Boat").AddComponent<Boat>();
        // The three strengths sit on either side of two thresholds: 0.05 gives the low variant,
        // 0.2 the hit itself and 0.5 the high one.
        foreach (var (strength, expected) in new[] { (0.05f, hit.low), (0.2f, hit), (0.5f, hit.high) })
        {
            boat.PlaySfxWithStrength(hit, Vector3.Zero, strength);
            // The newest source is the last in the list, because the hits follow each other
            // without a frame and each one adds a source.
            var source = _scene.Manager.audioSources3D[^1];
            Assert.Same(expected.clips[0], source.Clip);
        }
    }
}
