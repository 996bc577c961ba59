/*
 * Compares the Maths functions with System.Math, first at 20000 pseudo-random points per function,
 * then at edge values with exact expected results. The generator's seed is fixed, so a failing
 * point comes back on the next run.
 */
using SoundGen.Dsp;

namespace SoundGen.Tests;

/// <summary>The platform-independent elementary functions agree with the platform's to within a few units in the last place.</summary>
public sealed class MathsTests
{
    public static TheoryData<string, double, double> Functions() => new()
    {
        { "sin", -200, 200 },
        { "cos", -200, 200 },
        { "tan", -1.55, 1.55 },
        { "exp", -700, 700 },
        { "log", 1e-300, 1e300 },
        { "pow", 0.001, 1000 },
        { "tanh", -25, 25 },
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void Each_function_matches_the_platform_over_its_range(string name, double from, double to)
    {
        var rng = new Rng(7);
        bool geometric = name is "log" or "pow";
        for (int i = 0; i < 20000; i++)
        {
            // Draws the exponent evenly for log and pow. An even draw from 1e-300 to 1e300 would
            // land almost wholly among the huge values and leave small arguments untested.
            double x = geometric ? Math.Exp(rng.Range(Math.Log(from), Math.Log(to))) : rng.Range(from, to);
            var (mine, platform) = name switch
            {
                "sin" => (Maths.Sin(x), Math.Sin(x)),
                "cos" => (Maths.Cos(x), Math.Cos(x)),
                "tan" => (Maths.Tan(x), Math.Tan(x)),
                "exp" => (Maths.Exp(x), Math.Exp(x)),
                "log" => (Maths.Log(x), Math.Log(x)),
                "pow" => (Maths.Pow(x, 1.7), Math.Pow(x, 1.7)),
                _ => (Maths.Tanh(x), Math.Tanh(x)),
            };
            // Relative where the value is large, absolute near the zeros of sin, cos and tanh.
            double scale = Math.Max(Math.Abs(platform), name is "sin" or "cos" or "tanh" ? 1 : 0);
            // The bound is about 18 times the spacing of doubles just above 1, which is 2.2e-16.
            Assert.True(Math.Abs(mine - platform) <= 4e-15 * scale, $"{name}({x:R}) = {mine:R}, the platform says {platform:R}");
        }
    }

    [Fact]
    public void The_edges_give_what_the_platform_gives()
    {
        // e^-800 is below the smallest double and e^800 above the largest, so these check
        // underflow to zero and overflow to infinity.
        Assert.Equal(0, Maths.Exp(-800));
        Assert.Equal(double.PositiveInfinity, Maths.Exp(800));
        Assert.Equal(double.NegativeInfinity, Maths.Log(0));
        Assert.True(double.IsNaN(Maths.Log(-1)));
        Assert.Equal(1, Maths.Tanh(30));
        Assert.Equal(1, Maths.Pow(0, 0));
        Assert.Equal(0, Maths.Sin(0));
        Assert.Equal(1, Maths.Cos(0));
    }
}
