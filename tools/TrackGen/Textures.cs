namespace TrackGen;

/// <summary>
/// The few textures the game uses: a finish checker, boardwalk planks, the water's ripples, and white UI
/// shapes that images tint: a rounded square for nine-sliced badges and bars, a glow along the screen's
/// edges and the pointer arrow.
/// </summary>
public static class Textures
{
    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        // 2 × 2 checks; materials repeat it with their texture scale and sample it without smoothing.
        yield return ("textures/checker.png", Png.Encode(2, 2, (x, y) => (x + y) % 2 == 0 ? ((byte)245, (byte)245, (byte)245, (byte)255) : ((byte)24, (byte)24, (byte)28, (byte)255)));
        yield return ("textures/planks.png", Png.Encode(64, 64, Plank));
        yield return ("textures/water.png", Png.Encode(128, 128, Ripples));
        yield return ("textures/ui_round.png", Png.Encode(RoundSize, RoundSize, Round));
        yield return ("textures/ui_edge_glow.png", Png.Encode(GlowSize, GlowSize, EdgeGlow));
        yield return ("textures/pointer_arrow.png", Png.Encode(ArrowSize, ArrowSize, Arrow));
    }

    /// <summary>Side of the rounded square; its corner radius is <see cref="RoundRadius"/>, the nine-slice border to author.</summary>
    public const int RoundSize = 128;
    public const int RoundRadius = 48;
    private const int GlowSize = 128;

    // White inside a rounded square, its rim anti-aliased over one pixel.
    private static (byte, byte, byte, byte) Round(int x, int y)
    {
        double cx = Math.Clamp(x + 0.5, RoundRadius, RoundSize - RoundRadius);
        double cy = Math.Clamp(y + 0.5, RoundRadius, RoundSize - RoundRadius);
        double d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
        double a = Math.Clamp(RoundRadius - d + 0.5, 0, 1);
        return (255, 255, 255, (byte)Math.Round(255 * a));
    }

    // Clear in the middle, rising to full towards every edge (a rounded frame, so corners do not glow twice).
    private static (byte, byte, byte, byte) EdgeGlow(int x, int y)
    {
        double u = Math.Abs((x + 0.5) / GlowSize * 2 - 1), v = Math.Abs((y + 0.5) / GlowSize * 2 - 1);
        double edge = Math.Pow(Math.Pow(u, 6) + Math.Pow(v, 6), 1.0 / 6);
        double a = Math.Clamp((edge - 0.45) / 0.55, 0, 1);
        return (255, 255, 255, (byte)Math.Round(255 * a * a));
    }

    private const int ArrowSize = 128;

    // A white arrowhead pointing down (rows run from the top) with a dark rim, antialiased: tinted by the image that shows it.
    private static (byte, byte, byte, byte) Arrow(int x, int y)
    {
        double u = (x + 0.5) / ArrowSize * 2 - 1, v = (y + 0.5) / ArrowSize * 2 - 1;
        // Signed distance to a rounded triangle with its tip at the bottom row.
        double d = RoundedTriangle(u, v);
        double fill = Math.Clamp(0.5 - d * ArrowSize / 2, 0, 1);
        double rim = Math.Clamp(0.5 - (d - 0.09) * ArrowSize / 2, 0, 1);
        double white = fill;
        double alpha = Math.Max(fill, rim * 0.85);
        byte c = (byte)(255 * (white + (1 - white) * 0.12));
        return (c, c, (byte)Math.Min(255, c + 10 * (1 - white)), (byte)(255 * alpha));
    }

    private static double RoundedTriangle(double u, double v)
    {
        const double radius = 0.12;
        // Corners of the triangle, shrunk by the rounding radius.
        (double X, double Y)[] p = { (0, 0.78 - radius * 2), (-0.72 + radius * 1.7, -0.62 + radius), (0.72 - radius * 1.7, -0.62 + radius) };
        bool outside = false;
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 3];
            double ex = b.X - a.X, ey = b.Y - a.Y, wx = u - a.X, wy = v - a.Y;
            double t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            double dx = wx - ex * t, dy = wy - ey * t;
            best = Math.Min(best, dx * dx + dy * dy);
            if (ex * wy - ey * wx < 0) outside = true;
        }
        return (outside ? Math.Sqrt(best) : -Math.Sqrt(best)) - radius;
    }

    // A net of soft light ripples on a slightly darker ground; integer frequencies keep it seamless.
    private static (byte, byte, byte, byte) Ripples(int x, int y)
    {
        double u = x / 128.0, v = y / 128.0;
        double a = Math.Sin(2 * Math.PI * (3 * u + 0.35 * Math.Sin(2 * Math.PI * (2 * v + 0.3 * Math.Sin(2 * Math.PI * u)))));
        double b = Math.Sin(2 * Math.PI * (2 * v + 0.4 * Math.Sin(2 * Math.PI * (u + 0.25 * Math.Sin(2 * Math.PI * 3 * v)))));
        double line = Math.Exp(-a * a * 5) * 0.6 + Math.Exp(-b * b * 7) * 0.5;
        double k = 0.87 + 0.13 * Math.Min(1, line);
        byte c = (byte)(255 * k);
        return (c, c, (byte)Math.Min(255, 255 * (k + 0.03)), 255);
    }

    // Boards across the walk (along u), with dark gaps, a little grain and uneven tones per board.
    private static (byte, byte, byte, byte) Plank(int x, int y)
    {
        int board = y / 8;
        if (y % 8 == 7) return (74, 48, 28, 255);
        double tone = 0.88 + 0.12 * Hash(board, 3);
        double grain = 0.94 + 0.06 * Math.Sin(x * 0.45 + board * 1.7 + Math.Sin(x * 0.13 + board) * 2);
        double k = tone * grain;
        return ((byte)(190 * k), (byte)(140 * k), (byte)(88 * k), 255);
    }

    private static double Hash(int a, int b)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535.0;
    }
}
