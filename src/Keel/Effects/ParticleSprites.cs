using Keel.Platform;
using Keel.Rendering;

namespace Keel.Effects;

/// <summary>
/// The built-in particle and trail images, drawn in code once on first use: a soft round dot, a
/// cloudy smoke puff, a spark streak, a ring, and two trail strips. White with the shape in alpha (the
/// smoke carries a little shading), so particle colours tint them. Noise comes from a fixed seed: the
/// images are the same on every run. Particle sprites clamp at their edges; trail strips repeat along
/// their length (v).
/// </summary>
public static class ParticleSprites
{
    private const int Size = 64;

    private static readonly Texture?[] Particles = new Texture?[Enum.GetValues<ParticleSprite>().Length];
    private static readonly Texture?[] Trails = new Texture?[Enum.GetValues<TrailSprite>().Length];
    private static readonly object Gate = new();

    public static Texture Get(ParticleSprite sprite)
    {
        int index = Math.Clamp((int)sprite, 0, Particles.Length - 1);
        lock (Gate)
        {
            return Particles[index] ??= Build((ParticleSprite)index);
        }
    }

    public static Texture Get(TrailSprite sprite)
    {
        int index = Math.Clamp((int)sprite, 0, Trails.Length - 1);
        lock (Gate)
        {
            return Trails[index] ??= Build((TrailSprite)index);
        }
    }

    private static Texture Build(ParticleSprite sprite) => sprite switch
    {
        ParticleSprite.SmokePuff => SmokePuff(),
        ParticleSprite.SparkStreak => SparkStreak(),
        ParticleSprite.Ring => Ring(),
        _ => SoftDot(),
    };

    private static Texture Build(TrailSprite sprite) => sprite == TrailSprite.Foam ? FoamStrip() : SoftStrip();

    private static Texture SoftDot() => Paint("SoftDot", Size, Size, false, static (u, v) =>
    {
        float r2 = Radius2(u, v);
        float a = r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
        return (1f, a);
    });

    private static Texture Ring() => Paint("Ring", Size, Size, false, static (u, v) =>
    {
        float r = MathF.Sqrt(Radius2(u, v));
        float d = (r - 0.72f) / 0.16f;
        float a = r >= 1f ? 0f : MathF.Exp(-d * d);
        return (1f, a);
    });

    private static Texture SparkStreak() => Paint("SparkStreak", Size, Size, false, static (u, v) =>
    {
        // Long along v, thin across u; the core is white-hot and the glow around it fainter.
        float x = (u - 0.5f) * 2f;
        float y = (v - 0.5f) * 2f;
        float along = MathF.Max(0f, 1f - y * y);
        along *= along;
        float core = MathF.Exp(-x * x * 60f);
        float glow = MathF.Exp(-x * x * 10f) * 0.25f;
        return (1f, Math.Clamp((core + glow) * along, 0f, 1f));
    });

    private static Texture SmokePuff()
    {
        var noise = new TiledNoise(16, 7);
        return Paint("SmokePuff", 128, 128, false, (u, v) =>
        {
            float x = (u - 0.5f) * 2f;
            float y = (v - 0.5f) * 2f;
            // Low-frequency noise pushes the rim in and out so the outline billows; finer noise gives the body texture.
            float outline = noise.Fbm(u * 2f + 3f, v * 2f + 5f, 3);
            float detail = noise.Fbm(u * 5f, v * 5f, 4);
            float radius = MathF.Sqrt(x * x + y * y);
            float r = radius + (outline - 0.5f) * 0.45f;
            // The outer fade keeps the billows off the image's border, where they would show a square edge.
            float edge = Math.Clamp((1f - radius) / 0.25f, 0f, 1f);
            float body = Math.Clamp(1f - r / 0.92f, 0f, 1f) * edge;
            float density = body * (0.55f + 0.75f * detail);
            float a = Math.Clamp(density * 1.6f, 0f, 1f);
            a = a * a * (3f - 2f * a);
            // Light from the top-left gives the puff some body.
            float shade = Math.Clamp(0.86f + 0.12f * (-x * 0.5f + y * 0.7f) + 0.2f * (detail - 0.5f), 0.65f, 1f);
            return (shade, a * 0.85f);
        });
    }

    private static Texture SoftStrip() => Paint("TrailSoft", 8, Size, true, static (u, v) =>
    {
        float x = MathF.Abs(u - 0.5f) * 2f;
        float a = 1f - x * x;
        return (1f, a * a);
    });

    private static Texture FoamStrip()
    {
        var noise = new TiledNoise(8, 11);
        return Paint("TrailFoam", Size, 128, true, (u, v) =>
        {
            float x = MathF.Abs(u - 0.5f) * 2f;
            // Two foam lines at the wake's edges, thinner foam between, nothing beyond the edge.
            float lines = MathF.Exp(-MathF.Pow((x - 0.7f) / 0.2f, 2f));
            float middle = 0.55f * (1f - x * x);
            float body = MathF.Max(lines, middle) * Math.Clamp((1f - x) * 6f, 0f, 1f);
            float n = noise.Fbm(u * 3f, v * 8f, 4); // v spans whole lattice periods, so the strip tiles
            float a = Math.Clamp(body * (n * 1.9f - 0.35f), 0f, 1f);
            return (1f, a);
        });
    }

    private static float Radius2(float u, float v)
    {
        float x = (u - 0.5f) * 2f;
        float y = (v - 0.5f) * 2f;
        return x * x + y * y;
    }

    private static float Blob(float x, float y, float cx, float cy, float r)
    {
        float dx = (x - cx) / r;
        float dy = (y - cy) / r;
        float d2 = dx * dx + dy * dy;
        return d2 >= 1f ? 0f : (1f - d2) * (1f - d2);
    }

    // Samples at pixel centres; u runs left to right, v bottom to top.
    private static Texture Paint(string name, int width, int height, bool repeats, Func<float, float, (float Gray, float Alpha)> shade)
    {
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            float v = 1f - (row + 0.5f) / height;
            for (int col = 0; col < width; col++)
            {
                float u = (col + 0.5f) / width;
                var (gray, alpha) = shade(u, v);
                int i = (row * width + col) * 4;
                byte g = ToByte(gray);
                pixels[i] = g;
                pixels[i + 1] = g;
                pixels[i + 2] = g;
                pixels[i + 3] = ToByte(alpha);
            }
        }
        var texture = Texture.FromPixels(width, height, pixels, name);
        texture.Wrap = repeats ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        texture.Filter = TextureFilterMode.Bilinear;
        texture.Mipmaps = true;
        return texture;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    /// <summary>Value noise on a lattice that wraps, so the images tile without seams.</summary>
    private sealed class TiledNoise
    {
        private readonly int _period;
        private readonly float[] _lattice;

        public TiledNoise(int period, int seed)
        {
            _period = period;
            _lattice = new float[period * period];
            var random = new GameRandom(seed);
            for (int i = 0; i < _lattice.Length; i++) _lattice[i] = random.Value;
        }

        /// <summary>Fractal sum of octaves, in 0..1.</summary>
        public float Fbm(float x, float y, int octaves)
        {
            float sum = 0f, amplitude = 0.5f, total = 0f, frequency = 1f;
            for (int o = 0; o < octaves; o++)
            {
                sum += amplitude * Sample(x * frequency, y * frequency);
                total += amplitude;
                amplitude *= 0.5f;
                frequency *= 2f;
            }
            return sum / total;
        }

        private float Sample(float x, float y)
        {
            float fx = MathF.Floor(x), fy = MathF.Floor(y);
            int x0 = Wrap((int)fx), y0 = Wrap((int)fy);
            int x1 = Wrap(x0 + 1), y1 = Wrap(y0 + 1);
            float sx = Smooth(x - fx), sy = Smooth(y - fy);
            float a = Lerp(At(x0, y0), At(x1, y0), sx);
            float b = Lerp(At(x0, y1), At(x1, y1), sx);
            return Lerp(a, b, sy);
        }

        private float At(int x, int y) => _lattice[y * _period + x];
        private int Wrap(int i) => ((i % _period) + _period) % _period;
        private static float Smooth(float t) => t * t * (3f - 2f * t);
        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
