using Keel;
using Keel.Content;
using Xunit.Abstractions;

namespace Game.Tests.Race;

/// <summary>The shipped levels' bots against a plain player: beatable on the first level, faster level after level.</summary>
public class BotDifficultyTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempStore _store = new("wakeline-trial-");

    public void Dispose()
    {
        _store.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void On_the_first_level_a_held_throttle_on_the_centre_line_beats_at_least_half_the_bots()
    {
        var outcome = RaceTrial.Run(level: 1);
        output.WriteLine(outcome.ToString());

        Assert.NotNull(outcome.PlayerSeconds);
        Assert.True(outcome.BotsBeaten >= 3, $"only {outcome.BotsBeaten} of {outcome.Bots.Count} bots beaten: {outcome}");
    }

    /// <summary>
    /// The authored pace, not a race: knock-outs on the later tracks scatter finishing times far more than
    /// the schedules do, so the schedules' mean factors are what a level sets.
    /// </summary>
    [Fact]
    public void Each_level_s_bots_are_at_least_as_fast_as_the_last_and_the_last_level_s_clearly_faster_than_the_first()
    {
        GameContent.Register();
        var catalog = ContentLibrary.Current.LoadAsset<LevelCatalog>(LevelCatalog.DocumentId);
        var means = catalog.tracks.Select(track =>
        {
            Assert.True(track.behaviours.Count >= LevelManager.BotCount, $"{track.AssetName} has fewer behaviours than bots");
            return track.behaviours.Average(RaceTrial.MeanFactor);
        }).ToList();
        output.WriteLine(string.Join(", ", means.Select((m, i) => $"level {i + 1}: {m:0.000}")));

        for (int i = 1; i < means.Count; i++) Assert.True(means[i] >= means[i - 1], $"level {i + 1}'s bots are slower than level {i}'s");
        // A boat at full throttle runs at factor 1: the first level's bots stay clearly below it, the last level's above.
        Assert.True(means[0] < 0.92f, $"level 1's bots average {means[0]:0.000}");
        Assert.True(means[^1] > 1.0f, $"the last level's bots average {means[^1]:0.000}");
    }

    /// <summary>The measuring run behind the authored schedules: every level and a few seeds. Prints its table; asserts nothing more.</summary>
    [Fact]
    public void Table_of_places_and_finishing_times_on_every_level()
    {
        if (Environment.GetEnvironmentVariable("WAKELINE_TRIAL_TABLE") is not { } seeds) return;
        int count = int.TryParse(seeds, out int n) && n > 0 ? n : 1;
        for (int seed = 1; seed <= count; seed++)
            for (int level = 1; level <= 6; level++)
                output.WriteLine($"seed {seed} {RaceTrial.Run(level, seed)}");
    }
}
