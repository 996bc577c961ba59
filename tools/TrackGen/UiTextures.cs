namespace TrackGen;

/// <summary>
/// The result screen's images: white shapes the screen tints (a nine-slice rounded box, a disc, a sunburst
/// glow), a chequered flag for each side and a laurel branch for each side in gold, silver and bronze.
/// </summary>
public static class UiTextures
{
    private static readonly (string Name, (double R, double G, double B) Light, (double R, double G, double B) Dark)[] Medals =
    {
        ("gold", (1.00, 0.86, 0.30), (0.78, 0.52, 0.08)),
        ("silver", (0.93, 0.95, 0.98), (0.56, 0.62, 0.70)),
        ("bronze", (0.93, 0.62, 0.36), (0.62, 0.34, 0.14)),
    };

    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        yield return ("textures/ui_rounded.png", Png.Encode(128, 128, (x, y) => White(RoundedBox(x + 0.5, y + 0.5, 128, 128, 44))));
        yield return ("textures/ui_circle.png", Png.Encode(256, 256, (x, y) => White(Disc(x + 0.5, y + 0.5, 128, 126))));
        yield return ("textures/ui_glow.png", Png.Encode(256, 256, Sunburst));
        yield return ("textures/ui_flag_left.png", Png.Encode(256, 256, (x, y) => Flag(x, y, mirrored: false)));
        yield return ("textures/ui_flag_right.png", Png.Encode(256, 256, (x, y) => Flag(x, y, mirrored: true)));
        foreach (var (name, light, dark) in Medals)
        {
            yield return ($"textures/ui_laurel_{name}_left.png", Png.Encode(128, 256, (x, y) => Laurel(x, y, light, dark, mirrored: false)));
            yield return ($"textures/ui_laurel_{name}_right.png", Png.Encode(128, 256, (x, y) => Laurel(x, y, light, dark, mirrored: true)));
        }
    }

    private static (byte, byte, byte, byte) White(double coverage) => (255, 255, 255, Byte(coverage));

    private static byte Byte(double v) => (byte)Math.Round(255 * Math.Clamp(v, 0, 1));

    /// <summary>Coverage of a box with round corners, anti-aliased over one pixel.</summary>
    private static double RoundedBox(double x, double y, double w, double h, double r)
    {
        double dx = Math.Max(Math.Max(r - x, x - (w - r)), 0);
        double dy = Math.Max(Math.Max(r - y, y - (h - r)), 0);
        double outside = Math.Sqrt(dx * dx + dy * dy) - r;
        return Math.Clamp(0.5 - outside, 0, 1);
    }

    private static double Disc(double x, double y, double centre, double radius)
    {
        double d = Math.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
        return Math.Clamp(radius - d + 0.5, 0, 1);
    }

    // Soft rays round a bright core, fading to nothing at the edge.
    private static (byte, byte, byte, byte) Sunburst(int x, int y)
    {
        double dx = x + 0.5 - 128, dy = y + 0.5 - 128;
        double r = Math.Sqrt(dx * dx + dy * dy) / 128;
        if (r >= 1) return (255, 255, 255, 0);
        double angle = Math.Atan2(dy, dx);
        double rays = 0.5 + 0.5 * Math.Cos(angle * 12);
        double fade = Math.Pow(1 - r, 1.1);
        double core = Math.Exp(-r * r * 9);
        return White(Math.Min(1, core + fade * (0.2 + 0.8 * rays * rays)));
    }

    // A chequered flag on a pole, its cloth waving; the pole stands on the outer side.
    private static (byte, byte, byte, byte) Flag(int px, int py, bool mirrored)
    {
        double x = (mirrored ? 255 - px : px) + 0.5, y = py + 0.5;
        const double poleX = 26, poleW = 12, top = 24;
        if (x >= poleX - poleW / 2 && x <= poleX + poleW / 2 && y >= top - 6 && y <= 244)
        {
            double shade = 0.75 + 0.25 * Math.Cos((x - poleX) / poleW * Math.PI);
            return ((byte)(70 * shade), (byte)(52 * shade), (byte)(40 * shade), 255);
        }
        double knob = Math.Clamp(10 - Math.Sqrt((x - poleX) * (x - poleX) + (y - (top - 8)) * (y - (top - 8))) + 0.5, 0, 1);
        if (knob > 0) return (255, 208, 64, Byte(knob));

        // Cloth from the pole to the right, 200 × 130 pixels, rippled by a wave along x.
        double u = (x - (poleX + poleW / 2)) / 200;
        if (u < 0 || u > 1) return default;
        double wave = Math.Sin(u * Math.PI * 2.2) * 10 * u;
        double v = (y - top - wave) / 130;
        if (v < 0 || v > 1) return default;
        int check = ((int)(u * 6) + (int)(v * 4)) % 2;
        double light = 0.82 + 0.18 * Math.Cos(u * Math.PI * 2.2);
        byte c = check == 0 ? (byte)(250 * light) : (byte)(30 * light);
        return (c, c, (byte)Math.Min(255, c + 6), 255);
    }

    // A branch of leaves along an arc, stem at the bottom, curving up and in towards the middle.
    private static (byte, byte, byte, byte) Laurel(int px, int py, (double R, double G, double B) light, (double R, double G, double B) dark, bool mirrored)
    {
        double x = (mirrored ? 127 - px : px) + 0.5, y = py + 0.5;
        // The arc's centre sits right of the image, so the branch bows out to the left.
        const double cx = 150, cy = 128, radius = 118;
        double best = 0, shade = 0;
        // Stem.
        double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        double a = Math.Atan2(y - cy, x - cx);
        if (a > Math.PI * 0.62 || a < -Math.PI * 0.62)
        {
            double stem = Math.Clamp(3.5 - Math.Abs(d - radius) + 0.5, 0, 1);
            if (stem > best) { best = stem; shade = 0.55; }
        }
        for (int i = 0; i < 8; i++)
        {
            double t = Math.PI * (0.66 + i * 0.085);
            for (int side = -1; side <= 1; side += 2)
            {
                double lx = cx + Math.Cos(t) * (radius + side * 14), ly = cy - Math.Sin(t) * (radius + side * 14);
                // Leaves point along the branch towards its tip (upwards), leaning outwards.
                double dir = -t + Math.PI / 2 + side * 0.5;
                double ux = Math.Cos(dir), uy = Math.Sin(dir);
                double rx = x - lx, ry = y - ly;
                double along = rx * ux + ry * uy, across = -rx * uy + ry * ux;
                double e = (along * along) / (17 * 17) + (across * across) / (7.5 * 7.5);
                double cover = Math.Clamp((1 - e) * 8, 0, 1);
                if (cover > best) { best = cover; shade = 0.55 + 0.45 * Math.Clamp(0.5 - across / 15 + along / 40, 0, 1); }
            }
        }
        if (best <= 0) return default;
        double r = dark.R + (light.R - dark.R) * shade, g = dark.G + (light.G - dark.G) * shade, b = dark.B + (light.B - dark.B) * shade;
        return (Byte(r), Byte(g), Byte(b), Byte(best));
    }
}
