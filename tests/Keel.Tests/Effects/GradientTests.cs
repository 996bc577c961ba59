/*
 * Checks how a Gradient turns a time into a colour when its colour keys and alpha keys sit at
 * different times, and what Fixed mode and an empty gradient give back.
 */
using Keel.Effects;
using Keel.Rendering;

namespace Keel.Tests.Effects;

public class GradientTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Colour_and_alpha_keys_blend_independently(float t, float r, float g, float b, float a)
    {
        // The colour keys are passed out of time order, so the rows hold only if evaluation orders
        // them. At t = 0.25 the colour is halfway from red to green, while alpha has gone a
        // quarter of the way from 1 to 0.
        var gradient = new Gradient(
            new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });

        var c = gradient.Evaluate(t);

        Assert.Equal(new Color(r, g, b, a), c with { R = MathF.Round(c.R, 4), G = MathF.Round(c.G, 4), B = MathF.Round(c.B, 4), A = MathF.Round(c.A, 4) });
    }

    [Fact]
    public void Fixed_mode_holds_each_key_and_no_keys_mean_opaque_white()
    {
        var gradient = Gradient.Between(Color.Red, Color.Blue);
        gradient.Mode = GradientMode.Fixed;

        Assert.Equal(Color.Red, gradient.Evaluate(0.99f));
        Assert.Equal(Color.Blue, gradient.Evaluate(1f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
