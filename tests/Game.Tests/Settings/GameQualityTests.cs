/*
 * Tests how a quality level and a frame rate are chosen, stored and applied. The constructor
 * builds a fresh engine and a scene with one tracker, one performance manager and two marked
 * objects that react to low quality in opposite ways. Tests then raise the tracker's static
 * recording events and run frames at a set target rate, which is the rate the tracker measures.
 * The outcome is read from the stored quality key, the shader keyword and the active state of the
 * marked objects.
 */
using Keel;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using QuenorSpace;

namespace Game.Tests.Settings;

/// <summary>The device rule, the frame-rate choice and automatic quality, through a scene with a tracker and the quality switches.</summary>
public class GameQualityTests
{
    private readonly FPSTracker _tracker;
    private readonly PerformanceManager _performance;
    private readonly GameObject _decor;
    private readonly GameObject _lowOnly;

    public GameQualityTests()
    {
        GameTestScene.ResetEngine();
        GameQuality.ConfigureLevels();
        // The scene callback is a lambda, which cannot assign readonly fields, so the objects pass
        // through locals first.
        FPSTracker? tracker = null;
        PerformanceManager? performance = null;
        GameObject? decor = null, lowOnly = null;
        GameTestScene.Load<TestSceneManager>(_ =>
        {
            // Both marked objects sit under this one, which is the root handed to the performance
            // manager below.
            var race = new GameObject("Race");
            decor = Marked("Decor", race, enableOnLowQuality: false);
            lowOnly = Marked("Low only", race, enableOnLowQuality: true);
            // Hidden in the scene as authored: still switched.
            lowOnly.SetActive(false);
            var root = new GameObject("Performance");
            tracker = root.AddComponent<FPSTracker>();
            tracker.autostart = true;
            performance = root.AddComponent<PerformanceManager>();
            performance.rootObjects.Add(race.Transform);
        });
        _tracker = tracker!;
        _performance = performance!;
        _decor = decor!;
        _lowOnly = lowOnly!;
        Engine.RunFrame();
    }

    /// <summary>
    /// The chip name must match exactly: a trailing space is enough to let a listed chip pass. The
    /// lowest passing pair is 2048 and 768; one less of either gives level 0, however large the
    /// other is.
    /// </summary>
    [Theory]
    [InlineData(3072, 1024, "Adreno (TM) 308", 0)]
    [InlineData(3072, 1024, "Adreno (TM) 308 ", 1)]
    [InlineData(3072, 1024, "Mali-G52", 1)]
    [InlineData(2048, 768, "Mali-G52", 1)]
    [InlineData(2047, 4096, "Mali-G52", 0)]
    [InlineData(8192, 767, "Mali-G52", 0)]
    [InlineData(8192, 0, "llvmpipe", 0)]
    public void The_device_rule_wants_memory_of_both_kinds_and_a_chip_not_known_to_be_bad(int memory, int graphicsMemory, string chip, int index)
    {
        Assert.Equal(index, GameQuality.IndexForDevice(memory, graphicsMemory, chip));
    }

    [Fact]
    public void Automatic_quality_starts_high_even_in_a_project_of_one_level_and_the_device_rule_never_exceeds_the_levels()
    {
        // With a single level the highest index is 0, yet automatic quality still answers 1. Once
        // it is switched off, the device rule's answer is held to 0.
        QualitySettings.Configure(new QualityLevel("Only"));
        Assert.Equal(1, GameQuality.GetQualitySettingsIndexForDevice());

        QuenorManager.remoteConfig.dynamic_quality = 0;
        Assert.Equal(0, GameQuality.GetQualitySettingsIndexForDevice());
    }

    [Fact]
    public void A_stored_level_outside_the_levels_reads_as_the_nearest_one()
    {
        PersistentData.SetInt(GameQuality.QUALITY_KEY, 9);
        Assert.Equal(1, GameQuality.GetUserQualitySettingsIndex());
        // Drops the level cached by the first read, so that the second stored value is really
        // looked up.
        GameQuality.ClearCache();
        PersistentData.SetInt(GameQuality.QUALITY_KEY, -4);
        Assert.Equal(0, GameQuality.GetUserQualitySettingsIndex());
    }

    /// <summary>
    /// Index 1 plus 5 stops at 2, and 1 minus 5 stops at 0. The last row shows that the stored
    /// value is brought into range before the step: 9 becomes 2, then 1. Stepping first would give
    /// 8, which ends at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 2, 150)]
    [InlineData(1, -5, 0, 30)]
    [InlineData(2, -1, 1, 60)]
    [InlineData(9, -1, 1, 60)]
    public void The_frame_rate_index_moves_within_the_table_and_applies_at_the_next_setup(int stored, int delta, int index, int fps)
    {
        PersistentData.SetInt(GameQuality.FRAMERATE_KEY, stored);
        // Switched on so that the final check proves SetupFramerate turns it off.
        QualitySettings.VSync = true;

        GameQuality.UpdateFramerateIndex(delta);
        // Forces the index to be read from storage, which shows that the update was saved and not
        // only cached.
        GameQuality.ClearCache();
        Assert.Equal(index, GameQuality.GetUserFramerateIndex());
        // Changing the index leaves the running frame rate alone until SetupFramerate is called.
        Assert.Equal(60, Time.TargetFrameRate);

        GameQuality.SetupFramerate();
        Assert.Equal(fps, Time.TargetFrameRate);
        Assert.False(QualitySettings.VSync);
    }

    [Fact]
    public void A_slow_first_race_stores_low_for_good_and_switches_the_keyword_and_the_marked_objects()
    {
        Assert.True(_decor.ActiveSelf);
        Assert.False(_lowOnly.ActiveSelf);

        Race(framesPerSecond: 30, seconds: 10);

        // The default of -1 tells a stored 0 apart from no stored value.
        Assert.Equal(0, PersistentData.GetInt(GameQuality.QUALITY_KEY, -1));
        Assert.Equal(0, QualitySettings.CurrentLevel);
        Assert.True(ShaderKeywords.IsKeywordEnabled(PerformanceManager.LowQualityKeyword));
        Assert.False(_decor.ActiveSelf);
        Assert.True(_lowOnly.ActiveSelf);

        // The next level does not measure again.
        FPSTracker.RaiseStartRecording();
        Assert.False(_tracker.IsActive());
    }

    [Fact]
    public void A_fast_race_stores_high_and_the_time_limit_ends_the_measurement_without_the_finish()
    {
        Time.TargetFrameRate = 60;
        FPSTracker.RaiseStartRecording();
        // At 60 frames a second this is the full time limit plus two spare frames. The finish
        // event is never raised, so only the limit can end the measurement.
        Engine.RunFrames(60 * GlobalSettings.QualityTimer() + 2);

        Assert.False(_tracker.IsActive());
        Assert.Equal(1, PersistentData.GetInt(GameQuality.QUALITY_KEY, -1));
        Assert.False(ShaderKeywords.IsKeywordEnabled(PerformanceManager.LowQualityKeyword));
        Assert.True(_decor.ActiveSelf);
    }

    [Fact]
    public void A_race_without_a_full_sample_decides_nothing_and_the_next_race_measures()
    {
        // Half a second at 30 frames a second is 15 frames, too few for a sample. Nothing is
        // stored, so the next recording starts normally.
        Race(framesPerSecond: 30, seconds: 0.5f);
        Assert.False(GameQuality.HasQualityOverride());
        Assert.True(_decor.ActiveSelf);

        FPSTracker.RaiseStartRecording();
        Assert.True(_tracker.IsActive());
    }

    [Fact]
    public void Frames_out_of_focus_are_not_samples()
    {
        Time.TargetFrameRate = 30;
        FPSTracker.RaiseStartRecording();
        ApplicationEvents.RaiseFocus(false);
        // Three seconds at this rate are enough for a decision when the game has focus, as the
        // reset test below shows, so the missing result comes from the lost focus.
        Engine.RunFrames(90);
        ApplicationEvents.RaiseFocus(true);
        FPSTracker.RaiseCalculateResults();

        Assert.False(GameQuality.HasQualityOverride());
    }

    [Fact]
    public void The_average_counts_only_the_samples_taken()
    {
        // Zeros are slots not yet filled: the average is 90 / 2 = 45, where dividing by all six
        // would give 15. An average of exactly 45 is not low, but 44.9 is.
        _tracker.fpsArray = [50f, 40f, 0f, 0f, 0f, 0f];
        Assert.Equal(45f, _tracker.AverageFps());
        Assert.False(_tracker.IsLow());
        _tracker.fpsArray = [44.9f, 0f, 0f, 0f, 0f, 0f];
        Assert.True(_tracker.IsLow());
    }

    [Fact]
    public void A_reset_record_makes_a_decided_device_measure_again()
    {
        Race(framesPerSecond: 30, seconds: 3);
        Assert.True(GameQuality.HasQualityOverride());

        // Clears both the stored decision and the samples; either one left over would fail the
        // checks below.
        _tracker.ResetRecord();
        FPSTracker.RaiseStartRecording();

        Assert.True(_tracker.IsActive());
        Assert.Equal(0f, _tracker.AverageFps());
    }

    [Fact]
    public void The_last_tracker_takes_the_events_and_a_destroyed_one_lets_them_go()
    {
        var second = new GameObject("Second tracker").AddComponent<FPSTracker>();
        // Init makes this tracker the receiver of the static events in place of the first one.
        second.Init(null);
        FPSTracker.RaiseStartRecording();
        Assert.True(second.IsActive());
        Assert.False(_tracker.IsActive());

        // Destroying the receiver does not hand the events back to the earlier tracker.
        GameObject.DestroyImmediate(second.GameObject);
        FPSTracker.RaiseStartRecording();
        Assert.False(_tracker.IsActive());

        // The first one, destroyed now, does not take events it no longer holds from anyone.
        _tracker.Init(null);
        GameObject.DestroyImmediate(_tracker.GameObject);
        // No assertion follows: the test passes if raising the event with no tracker left does not
        // throw.
        FPSTracker.RaiseStartRecording();
    }

    [Fact]
    public void Marks_under_the_race_built_after_the_scene_are_switched_when_the_level_is_ready()
    {
        // Low quality is applied before the next object exists, so that object stays active until
        // something switches it.
        GameQuality.SetSuggestedQuality(0);
        var race = _performance.rootObjects[0];
        var later = Marked("Built later", race.GameObject, enableOnLowQuality: false);
        Assert.True(later.ActiveSelf);

        // The ready event makes the manager look under its roots again and find the new mark.
        Game.Tests.Race.TrackFixture.RaiseGameReady();

        Assert.False(later.ActiveSelf);
        // Later quality changes reach the new mark without another ready event.
        GameQuality.SetSuggestedQuality(1);
        Assert.True(later.ActiveSelf);
        Assert.False(ShaderKeywords.IsKeywordEnabled(PerformanceManager.LowQualityKeyword));
    }

    [Fact]
    public void The_label_shows_the_samples_in_their_colours()
    {
        Assert.Equal("<color=#FF0000FF> 0.0</color>", FPSTracker.FormatValue(0f));
        Assert.Equal("<color=#FFEB04FF> 30.0</color>", FPSTracker.FormatValue(30f));
        Assert.Equal("<color=#00FF00FF> 75.5</color>", FPSTracker.FormatValue(75.5f));
    }

    private static GameObject Marked(string name, GameObject parent, bool enableOnLowQuality)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform);
        obj.AddComponent<ToggleOnLowQuality>().enableOnLowQuality = enableOnLowQuality;
        return obj;
    }

    /// <summary>
    /// Plays one measured race from start to finish event. The frame count is cut to a whole
    /// number, so 30 a second for 0.5 seconds runs 15 frames.
    /// </summary>
    private static void Race(int framesPerSecond, float seconds)
    {
        Time.TargetFrameRate = framesPerSecond;
        FPSTracker.RaiseStartRecording();
        Engine.RunFrames((int)(framesPerSecond * seconds));
        FPSTracker.RaiseCalculateResults();
    }
}
