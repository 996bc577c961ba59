/*
 * Records what the music system plays and compares it, mostly sample by sample, with a mix
 * computed from the sections' markers. Each test builds tracks over one clip with clicks at its
 * markers, notes the audio clock as `n0`, starts playback and runs the capture device, which moves
 * the time on. Sections overlap: a lead-in sounds before the boundary and a tail after it, and
 * only the start and end markers meet there. Sections A and B last 2 s each, with lead-ins of 0.5
 * s and 0.25 s, so a plain start has its boundaries at 0.5 s, 2.5 s, 4.5 s and so on after `n0`.
 */
using Keel.Audio;
using Keel.Scenes;
using Keel.Timing;
using TalvikAudio.MusicSystem;
using static Game.Tests.Audio.MusicFixture;

namespace Game.Tests.Audio;

public sealed class DynamicMusicSystemTests : IDisposable
{
    private readonly CaptureDevice _capture;
    private readonly AudioClip _clip;

    public DynamicMusicSystemTests()
    {
        TestScene.Start();
        _capture = new CaptureDevice();
        _clip = Clip();
        _capture.RunFrames(3); // the clock is running before anything plays
    }

    /// <summary>
    /// The test at another rate has already disposed this device itself, so a second call must do
    /// no harm.
    /// </summary>
    public void Dispose() => _capture.Dispose();

    /// <summary>
    /// The audio clock in frames, which is also the index into the recording. Read it directly
    /// before starting playback, as the expected positions count from it.
    /// </summary>
    private long Now => AudioEngine.DspFrame;

    /// <summary>
    /// Compares the whole recording from its first frame, so an extra sound fails just like a
    /// missing one. The expected mix is built to the recording's length, and a sequence may
    /// therefore name a copy that the run has not reached.
    /// </summary>
    private void AssertMix(params (long At, int From, int To)[] regions)
    {
        var expected = Mix(_clip, _capture.Length, regions);
        long at = FirstDifference(_capture, expected);
        // A negative result means no difference. The message is built only for a real position,
        // since it uses that position as an index.
        Assert.True(at < 0, at < 0 ? "" : $"frame {at}: heard {_capture[at]}, expected {expected[at]}");
    }

    [Fact]
    public void A_section_without_a_link_repeats_on_the_sample_and_each_copy_rings_to_its_stop()
    {
        var system = NewSystem(NewTrack(_clip, "drums", A));
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(9);

        // Every copy's start lands on the previous copy's end; its tail is cut exactly at its stop
        // (a sample further is the next section's lead-in click, which must never sound).
        AssertMix([.. Sequence(n0 + (A.start - A.intro), A, A, A, A, A)]);
        // The fifth copy begins after four full ones, at 0.5 + 4 × 2 = 8.5 s, shortly before the
        // recording ends.
        Assert.Equal(StartOfA, _capture[BoundaryOf(n0 + 22050, 4, A, A, A, A)]);
        Assert.Equal(DynamicMusicSystem.PlayState.playing, system.CurrentPlayState);
    }

    [Fact]
    public void On_a_device_at_another_rate_every_copy_starts_within_an_output_frame_of_its_boundary()
    {
        // The constructor's device has the wrong rate, so it is closed and the engine restarted
        // before another one is opened.
        _capture.Dispose();
        TestScene.Start();
        const int deviceRate = 48000;
        using var device = new CaptureDevice(deviceRate);
        device.RunFrames(3);
        var system = NewSystem(NewTrack(_clip, "drums", A));
        double start = AudioEngine.DspTime;
        system.StartPlaybackAllTracks();
        device.RunSeconds(9);

        // Resampled, a click spreads over the frames around it; its centre of weight is where it lies in time,
        // within half an output frame of the boundary (the start frame's rounding), copy after copy.
        for (int k = 0; k < 4; k++)
        {
            // Where copy k starts, turned from clip frames into seconds and then into device
            // frames: copy 0 at 0.5 s is 24000 frames after the start, copy 1 at 2.5 s is 120000.
            // The cast makes the whole sum a double, so the division keeps its fraction.
            double boundary = (start + (A.start - A.intro + k * (double)(A.end - A.start)) / Rate) * deviceRate;
            long near = (long)Math.Round(boundary);
            double weight = 0, moment = 0;
            // Sums the level and the level times its position over seven frames; their quotient is
            // the click's centre in time.
            for (long f = near - 3; f <= near + 3; f++)
            {
                weight += device[f];
                moment += device[f] * f;
            }
            // Checked before the division below, which would mean nothing over silence.
            Assert.True(weight > 0.4, $"copy {k}: no click near frame {near}");
            Assert.InRange(moment / weight, boundary - 0.51, boundary + 0.51);
        }
    }

    [Fact]
    public void A_section_queued_before_the_scheduling_window_plays_at_the_coming_boundary()
    {
        var system = NewSystem(NewTrack(_clip, "drums", A, B));
        long n0 = Now;
        system.StartPlaybackAllTracks();
        // The boundary at 2.5 s is still 2 s away here, further than the 1.25 s at which the next
        // copy is scheduled.
        _capture.RunSeconds(0.5);
        system.QueueSectionAllTracks("B");
        _capture.RunSeconds(6);

        // B's lead-in starts a quarter second before A's end, and B then repeats.
        AssertMix([.. Sequence(n0 + 22050, A, B, B, B)]);
        Assert.Equal(LeadIn, _capture[n0 + 110250 - 11025]);
    }

    [Theory]
    [InlineData(1.0)]  // the coming boundary was scheduled 1.25 s ahead
    [InlineData(0.1)]  // less than B's lead-in before it
    public void A_section_queued_once_the_boundary_is_scheduled_waits_one_more_copy(double secondsBefore)
    {
        var system = NewSystem(NewTrack(_clip, "drums", A, B));
        long n0 = Now;
        system.StartPlaybackAllTracks();
        // Stops the given time before A's first end, when the second A is already scheduled. B
        // therefore gets the boundary after it, at 4.5 s.
        _capture.RunUntil((n0 + 110250) / (double)Rate - secondsBefore);
        system.QueueSectionAllTracks("B");
        _capture.RunSeconds(6);

        AssertMix([.. Sequence(n0 + 22050, A, A, B, B, B)]);
    }

    [Fact]
    public void Two_queued_sections_play_in_order_and_leave_the_queue_when_scheduled()
    {
        var system = NewSystem(NewTrack(_clip, "drums", A, B));
        var track = system.GetTrack(0)!;
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(0.2);
        system.QueueSectionAllTracks("B");
        system.QueueSectionAllTracks("A");
        Assert.Equal(["B", "A"], track.queuedSections!.Select(s => s.name));

        long first = n0 + 110250;
        // One second before the boundary is inside the 1.25 s window, so B has been taken from the
        // queue although it does not sound yet. The next wait does the same for the queued A at
        // B's end.
        _capture.RunUntil(first / (double)Rate - 1.0);
        Assert.Equal(["A"], track.queuedSections!.Select(s => s.name));
        _capture.RunUntil((first + 88200) / (double)Rate - 1.0);
        Assert.Empty(track.queuedSections!);
        _capture.RunSeconds(4);

        AssertMix([.. Sequence(n0 + 22050, A, B, A, A)]);
    }

    [Fact]
    public void Starting_through_a_longer_transition_plays_it_first_and_both_markers_meet_on_the_boundary()
    {
        var system = NewSystem(NewTrack(_clip, "drums", A));
        long n0 = Now;
        system.StartPlaybackAllTracks("A", "Fill");
        _capture.RunSeconds(7);

        // Fill (2 s lead-in) starts at once, A (0.5 s lead-in) 1.5 s later, and A's start meets Fill's end 2 s in.
        long meet = n0 + 88200;
        AssertMix([(n0, Fill.intro, Fill.stop), .. Sequence(meet, A, A, A)]);
        // A's lead-in is 0.5 s long and A starts at 2 s, so its first click falls at 1.5 s, which
        // is frame 66150.
        Assert.Equal(LeadIn, _capture[n0 + 66150]);
        // Both clicks fall on the same frame and their levels add up.
        Assert.Equal(StartOfA + FillEnd, _capture[meet]);
        // The transition is used once and does not return at later boundaries.
        Assert.Null(system.GetTrack(0)!.nextTransition);
    }

    [Fact]
    public void Going_to_a_section_with_a_transition_while_playing_leads_into_it_on_the_boundary()
    {
        var system = NewSystem(NewTrack(_clip, "drums", A, B));
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(0.2);
        // Fill needs 2 s before the boundary at 2.5 s, so it has to begin at 0.5 s. Asking for it
        // at 0.2 s still leaves time.
        system.GoToSectionAllTracks("B", "Fill");
        _capture.RunSeconds(5);

        long boundary = n0 + 110250;
        AssertMix([(boundary - (Fill.end - Fill.intro), Fill.intro, Fill.stop), .. Sequence(n0 + 22050, A, B, B)]);
        Assert.Equal(StartOfB + FillEnd, _capture[boundary]);
    }

    [Fact]
    public void A_layer_of_another_state_fades_out_and_back_in_over_its_fade_times()
    {
        var drums = NewTrack(_clip, "drums", A);
        var lead = NewTrack(_clip, "lead", A);
        // This layer belongs to one state. `drums` lists none and must stay at full volume through
        // the changes.
        lead.stateIDs.Add("combat");
        var system = NewSystem(drums, lead);
        // Set before playback, so the layer starts at full volume and not in a fade.
        system.GoToState("Combat");
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(0.5);
        Assert.Equal(1f, lead.volume);

        system.GoToState("Normal");
        // Half of a five-second fade.
        _capture.RunSeconds(2.5);
        Assert.Equal(0.5f, lead.volume, 0.02f);
        // The source gets the square of the track's volume: halfway through the fade 0.5 becomes
        // 0.25.
        Assert.Equal(lead.volume * lead.volume, lead.sources[0]!.Volume, 1e-6f);
        _capture.RunSeconds(2.6);
        Assert.Equal(0f, lead.volume);
        Assert.True(lead.IsSilent);
        Assert.Equal(1f, drums.volume);

        system.GoToState("Combat");
        _capture.RunSeconds(5.1);
        Assert.Equal(1f, lead.volume);
        Assert.False(lead.IsSilent);
    }

    [Fact]
    public void Without_fades_on_state_changes_a_layer_falls_silent_at_the_next_section_start()
    {
        var lead = NewTrack(_clip, "lead", A);
        lead.stateIDs.Add("combat");
        lead.fadeOnStateSwitch = false;
        var system = NewSystem(lead);
        system.GoToState("Combat");
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(0.5);
        system.GoToState("Normal");
        _capture.RunSeconds(5);

        // The copy under way plays out with its tail; the next copies play silently, on the beat.
        AssertMix(Sequence(n0 + 22050, A)[0]);
        // The silent layer keeps playing, which keeps it in time with the beat.
        Assert.True(lead.IsPlaying);
        Assert.Equal(DynamicMusicSystem.PlayState.playing, system.CurrentPlayState);
    }

    [Fact]
    public void A_stop_with_fades_falls_silent_over_the_stop_fade_and_then_stops_every_source()
    {
        var track = NewTrack(_clip, "drums", A);
        var system = NewSystem(track);
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(1);

        system.StopPlaybackAllTracks();
        Assert.Equal(DynamicMusicSystem.PlayState.stopping, system.CurrentPlayState);
        // Half of the five-second stop fade; the system counts as stopping until the fade has run
        // out.
        _capture.RunSeconds(2.5);
        Assert.Equal(0.5f, track.volume, 0.02f);
        Assert.Equal(DynamicMusicSystem.PlayState.stopping, system.CurrentPlayState);
        _capture.RunSeconds(2.6);

        Assert.Equal(DynamicMusicSystem.PlayState.stopped, system.CurrentPlayState);
        Assert.All(track.sources, s => Assert.False(s!.IsPlaying));
        // Marks the end of the recording so far, so that the check below looks only at what comes
        // after the stop.
        long after = _capture.Length;
        _capture.RunSeconds(1);
        Assert.Empty(_capture.Sounding(after));
    }

    [Fact]
    public void Going_to_a_section_while_the_stop_fade_runs_starts_the_music_again_there()
    {
        var track = NewTrack(_clip, "drums", A, B);
        var system = NewSystem(track);
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(1);
        system.StopPlaybackAllTracks();
        _capture.RunSeconds(1);

        // One second into the stop fade. The new section starts from here with its own lead-in and
        // does not wait for a boundary of the old music.
        long n0 = Now;
        system.GoToSectionAllTracks("B");
        // 1 + 4 s is the full length of the stop fade, so full volume at this point shows that it
        // was cancelled.
        _capture.RunSeconds(4);

        Assert.Equal(DynamicMusicSystem.PlayState.playing, system.CurrentPlayState);
        Assert.Equal(1f, track.volume);
        Assert.False(track.IsFadingOut);
        Assert.Equal(StartOfB, _capture[n0 + (B.start - B.intro)]);
    }

    [Fact]
    public void A_system_that_plays_on_awake_starts_itself_after_its_delay_of_game_time()
    {
        var obj = new GameObject("Music");
        // Inactive while it is being set up, so that the component wakes only once its tracks and
        // delay are in place.
        obj.SetActive(false);
        var system = obj.AddComponent<DynamicMusicSystem>();
        system.tracks.Add(NewTrack(_clip, "drums", A));
        system.playOnAwake = true;
        system.playOnAwakeDelay = 0.5f;
        obj.SetActive(true);

        Assert.Null(system.currentState); // no states: none is in force
        // 0.45 s is just short of the delay of 0.5 s, and the further 0.1 s passes it.
        _capture.RunSeconds(0.45);
        Assert.Equal(DynamicMusicSystem.PlayState.stopped, system.CurrentPlayState);
        _capture.RunSeconds(0.1);
        Assert.Equal(DynamicMusicSystem.PlayState.playing, system.CurrentPlayState);
        Assert.Equal("A", system.GetTrack(0)!.currentSection!.name);
        // An index past the last track gives null and does not throw.
        Assert.Null(system.GetTrack(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_without_fades_plays_to_the_end_of_the_last_section_and_its_tail(bool queueBFirst)
    {
        var track = NewTrack(_clip, "drums", A, B);
        // The stop then waits for the music instead of fading it. A section queued before the stop
        // is still played, and the system stops after that one.
        track.fadeOnStop = false;
        var system = NewSystem(track);
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(0.5);
        if (queueBFirst) system.QueueSectionAllTracks("B");
        system.StopPlaybackAllTracks();
        // B ends at 4.5 s and A alone at 2.5 s, so both runs leave time for the tail and for
        // silence after it.
        _capture.RunSeconds(queueBFirst ? 6 : 4);

        var played = queueBFirst ? new[] { A, B } : new[] { A };
        AssertMix([.. Sequence(n0 + 22050, played)]);
        Assert.Equal(DynamicMusicSystem.PlayState.stopped, system.CurrentPlayState);
    }

    [Fact]
    public void A_track_without_sections_loops_its_whole_clip()
    {
        // Only the first and the last sample sound, so a gap or an overlap at the seam moves a
        // click.
        var samples = new float[1000];
        samples[0] = 0.5f;
        samples[999] = 0.25f;
        var clip = AudioClip.Create("loop", samples, 1, Rate);
        var system = NewSystem(new DynamicMusicSystem.Track { name = "pad", clip = clip });
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(0.5);

        var heard = _capture.Sounding(n0);
        // Half a second holds 22 full loops of 1000 frames with two clicks each, so at least 44
        // are due.
        Assert.True(heard.Count > 40);
        for (int i = 0; i < heard.Count; i++)
            Assert.Equal((n0 + (i / 2) * 1000 + (i % 2 == 0 ? 0 : 999), i % 2 == 0 ? 0.5f : 0.25f), heard[i]);
    }

    [Fact]
    public void Going_to_a_section_on_a_stopped_system_starts_there()
    {
        var system = NewSystem(NewTrack(_clip, "drums", A, B));
        long n0 = Now;
        system.GoToSectionAllTracks("B");
        _capture.RunSeconds(5);

        Assert.Equal(DynamicMusicSystem.PlayState.playing, system.CurrentPlayState);
        // Playback begins at once with B's lead-in, so B starts 0.25 s, or 11025 frames, after the
        // call.
        AssertMix([.. Sequence(n0 + 11025, B, B, B)]);
    }

    [Fact]
    public void The_beat_holds_through_a_scene_load_an_audio_pause_and_a_stopped_game_clock()
    {
        SceneSystem.Register("music test next", _ => new GameObject("Something"));
        var system = NewSystem(NewTrack(_clip, "drums", A));
        // Without this the scene load would destroy the system together with the old scene.
        GameObject.KeepAcrossScenes(system.GameObject);
        long n0 = Now;
        system.StartPlaybackAllTracks();
        _capture.RunSeconds(1.3);

        // What a level load does: the scene goes, and every other sound is held while the clock runs on.
        SceneSystem.LoadNow("music test next");
        AudioEngine.Pause = true;
        // Long enough to cross the boundaries at 2.5 s and should the pause reach the music, a
        // copy would be missing there.
        _capture.RunSeconds(3);
        AudioEngine.Pause = false;
        // What the pause popup does: the game clock stops.
        Time.TimeScale = 0f;
        // Crosses the boundaries at 4.5 s and 6.5 s, so scheduling that depended on game time
        // would miss them.
        _capture.RunSeconds(2.5);
        Time.TimeScale = 1f;
        _capture.RunSeconds(2);

        Assert.False(system.IsDestroyed);
        // The run lasts 8.8 s in all, and the five copies start at 0.5, 2.5, 4.5, 6.5 and 8.5 s,
        // as they would without the interruptions.
        AssertMix([.. Sequence(n0 + 22050, A, A, A, A, A)]);
    }
}
