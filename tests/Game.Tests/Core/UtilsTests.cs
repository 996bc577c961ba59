/*
 * Checks the helpers in Utils case by case: an interval timer, short texts for big integers and
 * their parser, ratios, time texts, timestamps, random draws, a quadratic curve and a camera
 * visibility test. Most tests are a single call compared with a literal, so the inline data is the
 * specification. Tests with a MersenneTwister own it and repeat the same sequence on each run. The
 * annulus and coin tests pass no generator and reset the engine first, and the visibility test
 * starts a scene to get a working camera.
 */
using System.Numerics;
using Keel;

namespace Game.Tests.Core;

public sealed class UtilsTests
{
    [Fact]
    public void ATimerFiresOnceItsIntervalIsPassedAndKeepsTheRest()
    {
        int calls = 0;
        var timer = new Utils.Timer(3f, () => calls++);

        // Three steps of 1 bring the time to exactly 3, and the timer must still be silent: it
        // fires when the interval is exceeded, not when it is reached. The fourth step makes 4,
        // fires, and keeps 4 - 3 = 1, a third of the way to the next call.
        for (int step = 1; step <= 3; step++)
        {
            timer.Run(1f);
            Assert.Equal(0, calls);
        }

        timer.Run(1f);
        Assert.Equal(1, calls);
        Assert.Equal(1f, timer.time);
        Assert.Equal(1f / 3f, timer.Progress());
    }

    [Fact]
    public void ALargeStepFiresTheTimerOnlyOnce()
    {
        int calls = 0;
        var timer = new Utils.Timer(3f, () => calls++);

        // One Run takes the interval off at most once, so 10 - 3 leaves 7, although that is still
        // more than two intervals.
        timer.Run(10f);

        Assert.Equal(1, calls);
        Assert.Equal(7f, timer.time);
    }

    [Fact]
    public void ForcingATimerFiresNowAndRestartsIt()
    {
        int calls = 0;
        var timer = new Utils.Timer(3f, () => calls++);
        timer.Run(2f);

        timer.ForceActivation();
        Assert.Equal((1, 0f), (calls, timer.time));

        timer.Run(2f);
        timer.Reset();
        Assert.Equal(0f, timer.time);
    }

    /// <summary>
    /// From group 6 on, the names are two letters counted in base 26: 6 is "aa", 6 + 25 = 31 is
    /// "az", 32 starts "ba", and 6 + 675 = 681 is "zz". Group 1, the plain units, is a single
    /// space, while group 0 is empty.
    /// </summary>
    [Theory]
    [InlineData(1, " ")]
    [InlineData(2, "K")]
    [InlineData(3, "M")]
    [InlineData(4, "B")]
    [InlineData(5, "T")]
    [InlineData(6, "aa")]
    [InlineData(7, "ab")]
    [InlineData(31, "az")]
    [InlineData(32, "ba")]
    [InlineData(681, "zz")]
    [InlineData(0, "")]
    public void NotationNamesTheThousandsGroups(int thousands, string expected) =>
        Assert.Equal(expected, Utils.Notation(thousands));

    /// <summary>
    /// The decimals shrink as the whole part grows, which keeps three digits: 1.23K, 12.3K, 123K.
    /// Values under 1000 get no suffix at all, not even the space of group 1. The sign stays
    /// outside the digit count, so -1234 reads as 1234 does with a minus in front.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1.00K")]
    [InlineData("1234", "1.23K")]
    [InlineData("12345", "12.3K")]
    [InlineData("123456", "123K")]
    [InlineData("1234567", "1.23M")]
    [InlineData("1000000000000", "1.00T")]
    [InlineData("1000000000000000", "1.00aa")]
    [InlineData("1000000000000000000", "1.00ab")]
    [InlineData("-5", "-5")]
    [InlineData("-1234", "-1.23K")]
    [InlineData("-123456", "-123K")]
    public void ToNiceStringKeepsThreeDigits(string value, string expected) =>
        Assert.Equal(expected, Utils.ToNiceString(BigInteger.Parse(value)));

    /// <summary>
    /// The suffix multiplies by a power of 1000, so "2.25aa" is 2.25 times 10^15. 1.15 has no exact
    /// binary form, and its case guards against a result cut down to 1149. An unknown single letter
    /// leaves just the whole part, "1.5X" giving 1, while null, empty text, a comma, capital pairs
    /// or missing digits give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1.5K", "1500")]
    [InlineData("2.25aa", "2250000000000000")]
    [InlineData("1.23M", "1230000")]
    [InlineData("1.15K", "1150")]
    [InlineData("123K", "123000")]
    [InlineData("-1.23K", "-1230")]
    [InlineData("123", "123")]
    [InlineData("1.00ab", "1000000000000000000")]
    [InlineData("1.5X", "1")]
    [InlineData("", "0")]
    [InlineData(null, "0")]
    [InlineData("abc", "0")]
    [InlineData("1,5K", "0")]
    [InlineData("1.0AB", "0")]
    [InlineData("K", "0")]
    public void ConvertToBigIntReadsNotationTexts(string? text, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), Utils.ConvertToBigInt(text));

    /// <summary>
    /// The expectations fit a factor turned into a whole number of 1/precision steps: 0.333 at 1000
    /// is 333, and 7 * 333 = 2331, divided by 1000, drops to 2. The 21-digit case shows that the
    /// big integer itself does not pass through a float.
    /// </summary>
    [Theory]
    [InlineData("1000", 1.5f, 100, "1500")]
    [InlineData("1000", 0f, 100, "0")]
    [InlineData("7", 0.333f, 1000, "2")]
    [InlineData("100000000000000000000", 0.5f, 10, "50000000000000000000")]
    public void MultiplyByFloatKeepsThePrecisionSteps(string bigInt, float value, long precision, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), Utils.MultiplyByFloat(BigInteger.Parse(bigInt), value, precision));

    /// <summary>
    /// With 4 digits, 1/3 is cut to 3333/10000. A maximum of zero gives 1 instead of a division
    /// error, and so does a digit count of 1. In the last case the scaled quotient is far beyond a
    /// long and stops at long.MaxValue, which divided by 100 is 92233720368547758.07.
    /// </summary>
    [Theory]
    [InlineData("50", "200", 2, 0.25f)]
    [InlineData("1", "3", 4, 0.3333f)]
    [InlineData("50", "200", 1, 1f)]
    [InlineData("50", "0", 2, 1f)]
    [InlineData("1000000000000000000000000000000", "1", 2, 92233720368547758.07f)]
    public void PercentIsTheRatioWithTheGivenDigits(string bigInt, string max, int digits, float expected) =>
        Assert.Equal(expected, Utils.Percent(BigInteger.Parse(bigInt), BigInteger.Parse(max), digits));

    /// <summary>
    /// Parts that are zero are left out, so a zero span is an empty text. Hours are the hour part
    /// of the span, not its total: one day and three hours reads "3H".
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5, 30, true, "1H 5M 30S")]
    [InlineData(0, 1, 5, 30, false, "1H 5M")]
    [InlineData(0, 0, 0, 0, true, "")]
    [InlineData(0, 0, 0, 30, true, "30S")]
    [InlineData(0, 0, 5, 30, false, "5M")]
    [InlineData(0, 2, 0, 0, true, "2H")]
    [InlineData(0, 2, 0, 9, true, "2H 9S")]
    [InlineData(1, 3, 0, 0, true, "3H")]
    public void TimespanToStringShowsHoursMinutesAndSeconds(int days, int hours, int minutes, int seconds, bool showSeconds, string expected) =>
        Assert.Equal(expected, Utils.TimespanToString(new TimeSpan(days, hours, minutes, seconds), showSeconds));

    [Fact]
    public void TimestampsAreWholeUnixSeconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long stamp = Utils.GetTimestamp();
        int stampInt = Utils.GetTimestampInt();

        // The window of five seconds lets the clock tick over between the readings.
        Assert.InRange(stamp, before, before + 5);
        Assert.InRange(stampInt, (int)before, (int)before + 5);
    }

    /// <summary>
    /// 2147483647 is the largest int. One second more must stay there instead of wrapping to a
    /// negative time, and the lower end is held in the same way.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_000L, 1_700_000_000)]
    [InlineData(2_147_483_647L, int.MaxValue)]
    [InlineData(2_147_483_648L, int.MaxValue)]
    [InlineData(4_102_444_800L, int.MaxValue)]
    [InlineData(-3_000_000_000L, int.MinValue)]
    public void The32BitTimestampSaturatesPast2038(long seconds, int expected) =>
        Assert.Equal(expected, Utils.SaturateToInt32(seconds));

    [Fact]
    public void RandomRangeIsInclusiveOfBothBounds()
    {
        var mt = new MersenneTwister();
        // A generator built without a seed starts from a fixed one, so its first draw can be
        // pinned to 4.
        Assert.Equal(4, Utils.RandomRange(new MersenneTwister(), 3, 5));

        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(0, Utils.RandomRange(mt, 0, 0));
            seen.Add(Utils.RandomRange(mt, 3, 5));
        }

        Assert.Equal([3, 4, 5], seen.Order());
    }

    /// <summary>
    /// The first bound is the larger one here, which is why the range check below names max before
    /// min. The last case spans all 2^32 ints, a width that does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, -1)]
    [InlineData(10, -10)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void RandomRangeWithSwappedBoundsStaysBetweenThem(int min, int max)
    {
        var mt = new MersenneTwister(42);
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(Utils.RandomRange(mt, min, max), max, min);
        }
    }

    [Fact]
    public void RandomExclusiveScalesTheNext32BitOutput()
    {
        // 3499211612 is the first output of a Mersenne Twister with its default seed. Divided by
        // 2^32 it is about 0.815.
        Assert.Equal(3499211612 / 4294967296.0, Utils.RandomExclusive(new MersenneTwister()));
        var mt = new MersenneTwister(7);
        for (int i = 0; i < 1000; i++)
        {
            // InRange includes its ends, so the largest double below 1 stands in for an upper
            // bound that is excluded.
            Assert.InRange(Utils.RandomExclusive(mt), 0.0, Math.BitDecrement(1.0));
        }
    }

    [Fact]
    public void RandomPointsInAnAnnulusLieBetweenTheRadii()
    {
        Engine.Reset();
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(Utils.RandomPointInAnnulus(2f, 3f).Length(), 2f - 1e-5f, 3f + 1e-5f);
            // Equal radii shrink the ring to a circle of radius 1, lying flat with Y at 0.
            Vector3 ground = Utils.RandomPointInAnnulusVector3(1f, 1f);
            Assert.Equal(0f, ground.Y);
            Assert.Equal(1f, ground.Length(), 1e-5f);
        }
    }

    [Fact]
    public void CoinFlipsComeUpBothWays()
    {
        Engine.Reset();
        var outcomes = new HashSet<bool>();
        for (int i = 0; i < 100; i++)
        {
            outcomes.Add(Utils.CoinFlip());
        }

        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void QuadraticCoordinatesRunFromStartThroughTheMiddleToTheEnd()
    {
        // The middle point pulls the curve but is not on it: at 0.5 the weights are 1/4, 1/2 and
        // 1/4, so Y is 0.5 * 2 = 1, not 2.
        Vector3 start = new(0, 0, 0), middle = new(1, 2, 0), end = new(2, 0, 0);

        Assert.Equal(start, Utils.GetQuadraticCoordinates(0f, start, middle, end));
        Assert.Equal(new Vector3(1, 1, 0), Utils.GetQuadraticCoordinates(0.5f, start, middle, end));
        Assert.Equal(end, Utils.GetQuadraticCoordinates(1f, start, middle, end));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(30f, 0f, 10f, false)] // beside the view
    [InlineData(0f, 0f, -10f, false)] // behind the camera: it would project mirrored onto the screen
    public void A_point_is_visible_only_in_front_of_the_camera_and_inside_the_screen(float x, float y, float z, bool visible)
    {
        Keel.Testing.TestScene.Start();
        var camera = new Keel.Scenes.GameObject("Camera").AddComponent<Keel.Rendering.Camera>();
        Assert.Equal(visible, Utils.VisibleByCamera(new[] { new Vector3(x, y, z) }, camera));
    }
}
