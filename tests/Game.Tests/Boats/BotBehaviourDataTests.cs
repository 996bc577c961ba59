/*
 * Checks how a bot's schedule turns race progress into a speed factor, first on schedules built in
 * code, then on documents loaded from disk. Schedule builds the data for the arithmetic tests
 * without sorting it, while the loading test goes through the content library, which does sort.
 * The last test reads the shipped catalogue and checks the character of each bot by sampling its
 * factors. The tests that load content reset the engine and register the game's content first.
 */
using Keel;
using Keel.Content;
using Keel.Platform;
using Keel.Tweening;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

public class BotBehaviourDataTests
{
    /// <summary>
    /// Keeps the points in the order given, so callers list them by rising progress unless they are
    /// testing Reorder.
    /// </summary>
    private static BotBehaviourData Schedule(params (float progress, float speed)[] points)
    {
        var data = new BotBehaviourData { AssetName = "test" };
        foreach (var (progress, speed) in points) data.settings.Add(new BotBehaviourData.Settings { mapProgress = progress, speedModifier = speed });
        return data;
    }

    [Theory]
    [InlineData(0f, 1.1f)] // no point lies below 0: the last point's factor
    [InlineData(0.25f, 1.05f)]
    [InlineData(0.5f, 0.9f)]
    [InlineData(0.75f, 1.0f)]
    [InlineData(1f, 1.1f)]
    [InlineData(1.3f, 1.1f)] // past the last point
    [InlineData(-0.2f, 1.1f)]
    public void A_schedule_blends_from_the_last_point_below_the_progress_into_the_next(float progress, float expected)
    {
        // At 0.25 the last point below is the one at 0, and 0.25 / 0.5 is half of the way: 1.2 +
        // 0.5 * (0.9 - 1.2) = 1.05. At 0.5 the same pair still applies, since a point does not lie
        // below itself, and the full blend gives 0.9.
        var data = Schedule((0f, 1.2f), (0.5f, 0.9f), (1f, 1.1f));
        Assert.Equal(expected, data.SpeedModifierAt(progress), 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void A_single_point_gives_its_factor_everywhere(float progress)
    {
        // The point at 0.3 is both the last one below and the fallback when none lies below, so no
        // blend takes place and the factor comes back exactly.
        Assert.Equal(0.93f, Schedule((0.3f, 0.93f)).SpeedModifierAt(progress));
    }

    [Fact]
    public void The_blend_follows_the_points_own_curve_over_its_time_span_and_an_empty_schedule_keeps_the_boats_speed()
    {
        var data = Schedule((0f, 1f), (1f, 2f));
        // A curve authored over 0..10 is read over its own span: halfway along the blend is its value at 5.
        data.settings[0].lerpToNext = AnimationCurve.EaseInOut(0, 0, 10, 1);
        // A quarter of the progress is 2.5 on a curve that spans 0 to 10. The factors differ by 1,
        // so the curve's value is added to 1 unscaled.
        Assert.Equal(1f + AnimationCurve.EaseInOut(0, 0, 10, 1).Evaluate(2.5f), data.SpeedModifierAt(0.25f), 5);
        // Without a curve the blend is a straight line, so a quarter of the way from 1 to 2 is
        // 1.25.
        data.settings[0].lerpToNext = null;
        Assert.Equal(1.25f, data.SpeedModifierAt(0.25f), 5);

        // With no points there is nothing to blend or start from, so both members fall back to the
        // same default.
        Assert.Equal(BotBehaviourData.DefaultSpeedModifier, new BotBehaviourData().SpeedModifierAt(0.5f));
        Assert.Equal(BotBehaviourData.DefaultSpeedModifier, new BotBehaviourData().StartSpeedModifier);
        Assert.Equal(1f, data.StartSpeedModifier);
    }

    [Fact]
    public void Reorder_sorts_by_progress_and_keeps_equal_points_in_their_order()
    {
        // The two points at 0.2 carry factors 2 and 4 to tell them apart. They must stay in that
        // order, so Reorder needs a stable sort, which List.Sort does not promise.
        var data = Schedule((0.8f, 1f), (0.2f, 2f), (0.5f, 3f), (0.2f, 4f), (0f, 5f));
        data.Reorder();
        Assert.Equal(new[] { 5f, 2f, 4f, 3f, 1f }, data.settings.Select(s => s.speedModifier));
    }

    [Fact]
    public void AddUp_is_the_area_under_a_straight_blend()
    {
        var data = Schedule((0.2f, 1f), (0.6f, 2f));
        // The width of 0.4 times the mean factor of 1.5 gives 0.6.
        Assert.Equal(0.6f, BotBehaviourData.AddUp(data.settings[0], data.settings[1]), 5);
    }

    [Fact]
    public void A_loaded_schedule_is_sorted_and_one_without_points_is_reported()
    {
        Engine.Reset();
        GameContent.Register();
        using var folder = new TempDirectory("wakeline-bots-");
        Directory.CreateDirectory(Path.Combine(folder.Path, "bots"));
        // The points are written in reverse, so the ascending order asserted later can only come
        // from loading.
        File.WriteAllText(Path.Combine(folder.Path, "bots", "late.json"),
            """{ "kind": "asset", "type": "BotBehaviourData", "settings": [ { "mapProgress": 1, "speedModifier": 2 }, { "mapProgress": 0, "speedModifier": 1 } ] }""");
        File.WriteAllText(Path.Combine(folder.Path, "bots", "empty.json"), """{ "kind": "asset", "type": "BotBehaviourData" }""");
        var library = new ContentLibrary(folder.Path);
        using var log = new LogCapture();

        var late = library.LoadAsset<BotBehaviourData>("bots/late");
        Assert.Equal(new[] { 0f, 1f }, late.settings.Select(s => s.mapProgress));
        Assert.Equal(1.5f, late.SpeedModifierAt(0.5f), 5);
        // Has to run before the empty schedule is loaded, because that load adds the warning
        // expected below.
        Assert.DoesNotContain(log.Messages, m => m.Level != LogLevel.Information);

        library.LoadAsset<BotBehaviourData>("bots/empty");
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Text.Contains("'bots/empty' has no schedule points"));
    }

    [Fact]
    public void The_shipped_schedules_lead_early_come_from_behind_hold_steady_and_swing()
    {
        Engine.Reset();
        GameContent.Register();
        var library = new ContentLibrary(DataPaths.ContentFolder);
        var catalog = library.LoadAsset<LevelCatalog>(LevelCatalog.DocumentId);
        foreach (var behaviour in catalog.behaviours)
        {
            Assert.NotEmpty(behaviour.settings);
            Assert.All(behaviour.settings, s => Assert.InRange(s.mapProgress, 0f, 1f));
            Assert.All(behaviour.settings, s => Assert.InRange(s.speedModifier, 0.7f, 1.3f));
        }
        // Single throws when an id is missing or listed twice, so renaming a shipped schedule
        // fails here.
        BotBehaviourData Find(string id) => catalog.behaviours.Single(b => b.AssetName == id);

        var early = Find("bots/lead_early");
        Assert.True(early.SpeedModifierAt(0.1f) > 1f && early.SpeedModifierAt(0.9f) < 1f);
        var late = Find("bots/come_from_behind");
        Assert.True(late.SpeedModifierAt(0.1f) < 1f && late.SpeedModifierAt(0.9f) > 1f);
        var steady = Find("bots/steady");
        // Compared exactly, which holds for a schedule that gives the same factor at both places.
        Assert.Equal(steady.SpeedModifierAt(0.1f), steady.SpeedModifierAt(0.9f));
        var erratic = Find("bots/erratic");
        // Compares 13 neighbouring pairs, from 0.05 up to 0.95 with 1.025. A sample of exactly 1
        // has sign 0 and counts on the way in and on the way out: 1.1, 1.0, 0.9 makes two swings.
        int swings = 0;
        for (float p = 0.05f; p < 1f; p += 0.075f)
            if (MathF.Sign(erratic.SpeedModifierAt(p) - 1f) != MathF.Sign(erratic.SpeedModifierAt(p + 0.075f) - 1f)) swings++;
        Assert.True(swings >= 4, $"the erratic bot crosses the boat's own speed {swings} times");
    }
}
