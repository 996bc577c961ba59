/*
 * Holds the generator to the known outputs of the 32-bit Mersenne Twister, so that seeded results
 * stay the same on every machine. It also checks the 31-bit draw, negative seeds and reseeding.
 */
namespace Game.Tests.Core;

public sealed class MersenneTwisterTests
{
    [Fact]
    public void TheDefaultSeedGivesThePublishedOutputs()
    {
        var mt = new MersenneTwister();

        Assert.Equal(
            [3499211612u, 581869302u, 3890346734u, 3586334585u, 545404204u, 4161255391u, 3922919429u, 949333985u, 2715962298u, 1323567403u],
            Enumerable.Range(0, 10).Select(_ => mt.NextUInt32()));
    }

    /// <summary>
    /// 10000 draws renew the internal state of 624 words many times, which the first ten outputs
    /// can't show.
    /// </summary>
    [Fact]
    public void TheTenThousandthOutputMatchesTheReference()
    {
        var mt = new MersenneTwister(5489u);
        uint output = 0;
        for (int i = 0; i < 10000; i++)
        {
            output = mt.NextUInt32();
        }

        Assert.Equal(4123659995u, output);
    }

    [Fact]
    public void A31BitDrawIsTheOutputShiftedRight()
    {
        // Dropping the lowest bit leaves 0 to int.MaxValue, so the cast is never negative:
        // 3499211612 becomes 1749605806.
        Assert.Equal(3499211612u >> 1, (uint)new MersenneTwister().NextInt31());

        // A negative int seed is taken by its bits, so -1 is the same seed as uint.MaxValue.
        var a = new MersenneTwister(-1);
        var b = new MersenneTwister(uint.MaxValue);
        Assert.Equal(a.NextUInt32(), b.NextUInt32());
    }

    [Fact]
    public void ReseedingRestartsTheSequence()
    {
        var mt = new MersenneTwister(99);
        uint first = mt.NextUInt32();
        // One more draw moves the state on, so the match below can only come from reseeding.
        mt.NextUInt32();

        mt.Seed(99);

        Assert.Equal(first, mt.NextUInt32());
    }
}
