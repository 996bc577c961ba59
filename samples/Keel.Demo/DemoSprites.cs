using Keel.Rendering;
using Keel.UI;

namespace Keel.Demo;

/// <summary>The scene's billboard images, painted once in code: a round tree and a floating marker arrow.</summary>
public static class DemoSprites
{
    private static Sprite? _tree;
    private static Sprite? _marker;

    /// <summary>A tree standing on the bottom edge: a brown trunk under a round, sun-lit canopy.</summary>
    public static Sprite Tree => _tree ??= Paint("Tree", 64, 128, static (x, y) =>
    {
        // x, y in pixels from the bottom-left; the canopy is three overlapping discs.
        float canopy = MathF.Max(Disc(x, y, 32, 74, 27), MathF.Max(Disc(x, y, 21, 56, 18), Disc(x, y, 43, 56, 18)));
        if (canopy > 0f)
        {
            // Lighter towards the upper left, where the sun is, with a little speckle.
            float light = 0.75f + 0.35f * Math.Clamp((y - 50f) / 60f - (x - 32f) / 90f, -0.6f, 0.6f);
            float speckle = ((x * 7 + y * 13) % 5) * 0.025f;
            return new Color((0.16f + speckle) * light, (0.46f + speckle) * light, 0.18f * light, canopy);
        }
        bool trunk = MathF.Abs(x - 31.5f) < 4f && y < 48f;
        // Clear pixels keep the canopy's colour so filtering leaves no dark fringe.
        return trunk ? new Color(0.42f, 0.28f, 0.16f) : new Color(0.16f, 0.40f, 0.16f, 0f);
    });

    /// <summary>A downward arrow with a white rim, to hang over something worth seeing.</summary>
    public static Sprite Marker => _marker ??= Paint("Marker", 64, 64, static (x, y) =>
    {
        float inside = Arrow(x, y, 0f);
        float rim = Arrow(x, y, 4f);
        if (inside > 0f) return new Color(1f, 0.72f, 0.12f);
        return rim > 0f ? new Color(1f, 1f, 1f, rim) : new Color(1f, 1f, 1f, 0f);
    });

    private static float Disc(float x, float y, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(r - d, 0f, 1f);
    }

    // A shaft on top of a downward triangle, grown by `grow` pixels for the rim.
    private static float Arrow(float x, float y, float grow)
    {
        bool shaft = MathF.Abs(x - 31.5f) < 9f + grow && y > 30f - grow && y < 58f + grow;
        bool head = y > 6f - grow && y <= 34f + grow && MathF.Abs(x - 31.5f) < (y - 6f) * 0.9f + grow * 1.6f;
        return shaft || head ? 1f : 0f;
    }

    private static Sprite Paint(string name, int width, int height, Func<int, int, Color> paint)
    {
        var colors = new Color[width * height];
        // Texture rows run top to bottom.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                colors[(height - 1 - y) * width + x] = paint(x, y);
        var texture = Texture.FromColors(width, height, colors, name);
        texture.Wrap = TextureWrapMode.Clamp;
        return Sprite.Create(texture, name: name);
    }
}
