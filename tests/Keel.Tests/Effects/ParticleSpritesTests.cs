/*
 * Checks the alpha of the built-in particle and trail textures by reading their pixels. Particle
 * sprites must be dense in the centre and nearly clear at the top and bottom rows, while trail
 * strips must fade at the sides and tile along their length.
 */
using Keel.Effects;
using Keel.Rendering;

namespace Keel.Tests.Effects;

public class ParticleSpritesTests
{
    /// <summary>
    /// Reads alpha at a texture coordinate. V runs upward while rows are stored from the top, hence
    /// 1 - v; the clamp keeps u = 1 or v = 0 inside the image. A pixel takes four bytes, with alpha
    /// last.
    /// </summary>
    private static byte Alpha(Texture t, float u, float v)
    {
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)((1f - v) * t.Height), 0, t.Height - 1);
        return t.Pixels![(y * t.Width + x) * 4 + 3];
    }

    [Theory]
    [InlineData(ParticleSprite.SoftDot)]
    [InlineData(ParticleSprite.SmokePuff)]
    [InlineData(ParticleSprite.SparkStreak)]
    public void Sprites_are_dense_in_the_middle_and_fade_out_before_their_border(ParticleSprite sprite)
    {
        var t = ParticleSprites.Get(sprite);

        Assert.True(Alpha(t, 0.5f, 0.5f) > 150, $"{sprite} centre alpha {Alpha(t, 0.5f, 0.5f)}");
        for (int i = 0; i < t.Width; i++)
        {
            Assert.True(t.Pixels![i * 4 + 3] < 8, $"{sprite} top row alpha");
            Assert.True(t.Pixels![((t.Height - 1) * t.Width + i) * 4 + 3] < 8, $"{sprite} bottom row alpha");
        }
        Assert.Equal(TextureWrapMode.Clamp, t.Wrap);
        // A second request must return the same texture instance, not a new copy.
        Assert.Same(t, ParticleSprites.Get(sprite));
    }

    [Fact]
    public void Trail_strips_fade_at_their_sides_and_repeat_along_their_length_without_a_seam()
    {
        var t = ParticleSprites.Get(TrailSprite.Foam);
        int w = t.Width;
        // The largest alpha step between the first and last rows, which become neighbours when the
        // texture repeats.
        int seam = 0;
        for (int x = 0; x < w; x++)
        {
            int top = t.Pixels![x * 4 + 3];
            int bottom = t.Pixels![((t.Height - 1) * w + x) * 4 + 3];
            seam = Math.Max(seam, Math.Abs(top - bottom));
        }

        Assert.Equal(TextureWrapMode.Repeat, t.Wrap);
        Assert.True(seam < 40, $"rows either side of the repeat differ by {seam}");
        Assert.True(Alpha(t, 0.01f, 0.5f) < 8 && Alpha(t, 0.99f, 0.5f) < 8);
    }
}
