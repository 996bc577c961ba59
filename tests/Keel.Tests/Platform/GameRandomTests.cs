/*
 * Checks that GameRandom is repeatable and stays within its bounds. Exact reference numbers pin
 * the sequence for a seed, and comparisons of equal seeds or restored states cover replay. The
 * range and shape tests draw thousands of values from fixed seeds, so a failure repeats on the
 * next run. Draw samples several kinds of value at once for the replay comparisons.
 */
using System.Numerics;
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class GameRandomTests
{
    // From a separate reference implementation of SplitMix64 seeding + xoshiro128**: saved games and replays
    // depend on these never changing.
    [Theory]
    [InlineData(0, new uint[] { 3737715805, 2584255861, 2876756834, 3286328325, 1553311962 })]
    [InlineData(42, new uint[] { 1776835114, 4165204688, 17111135, 2317295270, 2792088233 })]
    [InlineData(-1, new uint[] { 331202089, 2303545133, 2732085799, 1755962312, 20464611 })]
    public void A_seed_gives_the_reference_sequence(int seed, uint[] expected)
    {
        var random = new GameRandom(seed);
        // The expected values only set how many draws are made; ToArray runs them once, in order.
        uint[] actual = expected.Select(_ => random.NextUInt()).ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Reseeding_and_restoring_the_state_repeat_the_sequence()
    {
        var random = new GameRandom(7);
        // One draw moves the generator off its seed state, so the restore below is tested in
        // mid-sequence.
        random.Range(0, 100);
        // The saved state must not change while Draw advances the generator, or restoring it would
        // do nothing.
        GameRandomState saved = random.State;
        float[] first = Draw(random);

        random.State = saved;
        Assert.Equal(first, Draw(random));

        random.Seed(7);
        var fresh = new GameRandom(7);
        Assert.Equal(Draw(fresh), Draw(random));
        Assert.NotEqual(Draw(new GameRandom(8)), Draw(new GameRandom(7)));
    }

    [Fact]
    public void An_all_zero_state_from_bad_save_data_does_not_stick_the_generator()
    {
        var random = new GameRandom(3) { State = default };
        Assert.True(random.State.IsValid);
        // xoshiro maps an all-zero state to itself and would return zero for good, so two
        // differing draws show that the state was replaced.
        Assert.NotEqual(random.NextUInt(), random.NextUInt());
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Int_range_stays_in_min_inclusive_max_exclusive(int min, int max)
    {
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int value = random.Range(min, max);
            // Every row has max above min, so max - 1 cannot overflow.
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // Widened to long because int.MaxValue - int.MinValue is 4294967295, which does not fit an
        // int.
        long span = (long)max - min;
        if (span <= 10)
        {
            // With at most ten possible values, 5000 draws should hit each one, which catches an
            // end that is never returned.
            Assert.Equal(span, seen.Count);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    public void Int_range_returns_min_when_max_is_not_above_it(int min, int max)
    {
        // An empty or reversed range gives min instead of throwing: (7, 2) returns 7.
        Assert.Equal(min, new GameRandom(1).Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(2f, -2f)]
    [InlineData(5f, 5f)]
    [InlineData(-3.4e38f, 3.4e38f)]
    public void Float_range_stays_between_both_ends(float min, float max)
    {
        var random = new GameRandom(5);
        // The ends may come reversed, as in (2, -2). The widest row spans 6.8e38, more than a
        // float can hold, so a plain max - min would become infinity.
        float low = Math.Min(min, max);
        float high = Math.Max(min, max);
        for (int i = 0; i < 5000; i++)
        {
            float value = random.Range(min, max);
            Assert.True(value >= low && value <= high, $"{value} outside [{low}, {high}]");
        }
    }

    [Fact]
    public void Unit_values_and_shapes_are_in_bounds()
    {
        var random = new GameRandom(9);
        for (int i = 0; i < 5000; i++)
        {
            // Value may reach 1, whereas NextDouble below must stay under it.
            Assert.InRange(random.Value, 0f, 1f);
            double d = random.NextDouble();
            Assert.True(d is >= 0.0 and < 1.0);
            Assert.True(random.InsideUnitCircle().LengthSquared() <= 1f);
            Assert.True(random.InsideUnitSphere().LengthSquared() <= 1f);
            Assert.InRange(random.OnUnitSphere().Length(), 0.9999f, 1.0001f);
        }
    }

    [Fact]
    public void Shuffle_permutes_and_is_deterministic()
    {
        List<int> a = Enumerable.Range(0, 50).ToList();
        int[] b = Enumerable.Range(0, 50).ToArray();
        new GameRandom(21).Shuffle(a);
        // The list and span forms must make the same draws and swaps for one seed.
        new GameRandom(21).Shuffle(b.AsSpan());

        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 50), a);
        // Sorting restores 0 to 49, so no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), a.Order());
    }

    /// <summary>
    /// Each call advances the generator, so two results match only when both started from the same
    /// state. The point is drawn before the other values.
    /// </summary>
    private static float[] Draw(GameRandom random)
    {
        Vector2 point = random.InsideUnitCircle();
        return [random.Value, random.Range(-10f, 10f), random.Range(0, 1000), (float)random.NextDouble(), point.X, point.Y];
    }
}
