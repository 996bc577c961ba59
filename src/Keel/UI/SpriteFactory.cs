using System.Numerics;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// Sprites drawn in code at start-up, so the UI has smooth shapes without art files: rounded
/// rectangles and pills (nine-sliced), circles, soft glows, soft shadows and gradients. Shapes are
/// white with anti-aliased alpha edges, so an image's colour tints them; edges are computed from the
/// exact distance to the shape, so bilinear filtering keeps them smooth at any scale.
/// </summary>
public static class SpriteFactory
{
    /// <summary>A rounded rectangle nine-sliced at its corners; <paramref name="radius"/> in pixels.</summary>
    public static Sprite RoundedRectangle(int radius, float pixelsPerUnit = 100f, string name = "RoundedRectangle")
    {
        radius = Math.Clamp(radius, 1, 512);
        int pad = 2;
        int size = 2 * (radius + pad) + 2;
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f;
        var box = new Vector2(half - pad, half - pad);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
            float d = RoundedBoxDistance(p, box, radius);
            Put(pixels, size, x, y, Color.White, Coverage(d));
        }
        float border = radius + pad;
        return Make(pixels, size, size, new Vector4(border), pixelsPerUnit, name);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, nine-sliced.</summary>
    public static Sprite RoundedOutline(int radius, int thickness, float pixelsPerUnit = 100f, string name = "RoundedOutline")
    {
        radius = Math.Clamp(radius, 1, 512);
        thickness = Math.Clamp(thickness, 1, radius);
        int pad = 2;
        int size = 2 * (radius + pad) + 2;
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f;
        var box = new Vector2(half - pad, half - pad);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
            float d = RoundedBoxDistance(p, box, radius);
            float ring = MathF.Abs(d + thickness * 0.5f) - thickness * 0.5f;
            Put(pixels, size, x, y, Color.White, Coverage(ring));
        }
        float border = radius + pad;
        return Make(pixels, size, size, new Vector4(border), pixelsPerUnit, name);
    }

    /// <summary>A filled circle; sliced at its radius it stretches into a pill.</summary>
    public static Sprite Circle(int diameter, float pixelsPerUnit = 100f, string name = "Circle")
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        int size = diameter + 4;
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f, r = diameter * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = new Vector2(x + 0.5f - half, y + 0.5f - half).Length() - r;
            Put(pixels, size, x, y, Color.White, Coverage(d));
        }
        float border = half - 1f;
        return Make(pixels, size, size, new Vector4(border), pixelsPerUnit, name);
    }

    /// <summary>A round glow, opaque in the middle and fading smoothly to nothing at the edge.</summary>
    public static Sprite SoftGlow(int size, float falloffPower = 2f, float pixelsPerUnit = 100f, string name = "SoftGlow")
    {
        size = Math.Clamp(size, 4, 1024);
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = new Vector2(x + 0.5f - half, y + 0.5f - half).Length() / half;
            float a = r >= 1f ? 0f : MathF.Pow(1f - Smooth(r), falloffPower);
            Put(pixels, size, x, y, Color.White, a);
        }
        return Make(pixels, size, size, Vector4.Zero, pixelsPerUnit, name);
    }

    /// <summary>A rounded rectangle with a wide blurred edge (a drop shadow), nine-sliced so it fits any panel.</summary>
    public static Sprite SoftShadow(int radius, int blur, float pixelsPerUnit = 100f, string name = "SoftShadow")
    {
        radius = Math.Clamp(radius, 1, 512);
        blur = Math.Clamp(blur, 1, 256);
        int margin = radius + blur + 1;
        int size = 2 * margin + 2;
        var pixels = new byte[size * size * 4];
        float half = size * 0.5f;
        var box = new Vector2(half - blur - 1, half - blur - 1);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
            float d = RoundedBoxDistance(p, box, radius);
            float a = 1f - Smooth(Math.Clamp((d + blur * 0.5f) / blur, 0f, 1f));
            Put(pixels, size, x, y, Color.White, a);
        }
        return Make(pixels, size, size, new Vector4(margin), pixelsPerUnit, name);
    }

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/> (stretch it over any rect).</summary>
    public static Sprite VerticalGradient(Color bottom, Color top, int height = 64, string name = "VerticalGradient")
    {
        height = Math.Clamp(height, 2, 2048);
        var pixels = new byte[2 * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Rows run top to bottom in the texture.
            float t = 1f - (y + 0.5f) / height;
            var c = Color.Lerp(bottom, top, t);
            for (int x = 0; x < 2; x++) Put(pixels, 2, x, y, c with { A = 1f }, c.A);
        }
        return Make(pixels, 2, height, Vector4.Zero, 100f, name);
    }

    /// <summary>A horizontal gradient from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static Sprite HorizontalGradient(Color left, Color right, int width = 64, string name = "HorizontalGradient")
    {
        width = Math.Clamp(width, 2, 2048);
        var pixels = new byte[width * 2 * 4];
        for (int x = 0; x < width; x++)
        {
            var c = Color.Lerp(left, right, (x + 0.5f) / width);
            for (int y = 0; y < 2; y++) Put(pixels, width, x, y, c with { A = 1f }, c.A);
        }
        return Make(pixels, width, 2, Vector4.Zero, 100f, name);
    }

    /// <summary>A plain white square for solid colour images that still sample a texture.</summary>
    public static Sprite White(string name = "White")
    {
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        return Make(pixels, 4, 4, Vector4.Zero, 100f, name);
    }

    // Signed distance from p to a box of half-size `half` with rounded corners of radius r (negative inside).
    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    // One pixel of smooth transition centred on the edge.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static void Put(byte[] pixels, int width, int x, int y, Color c, float alpha)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(alpha);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Sprite Make(byte[] pixels, int width, int height, Vector4 border, float pixelsPerUnit, string name)
    {
        var texture = Texture.FromPixels(width, height, pixels, name);
        texture.Wrap = TextureWrapMode.Clamp;
        texture.Mipmaps = false;
        texture.Filter = TextureFilterMode.Bilinear;
        return Sprite.Create(texture, new Rect(0, 0, width, height), border, pixelsPerUnit, name);
    }
}
