using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// The cross-section of a piece of channel: the water ribbon and the banks, authored at base width (the
/// level manager widens them by the border scale, 1.5, at run time). Run-time positions of props are the
/// base positions times <see cref="BorderScale"/>.
/// </summary>
public sealed class Channel
{
    public const double BorderScale = 1.5;

    /// <summary>Half the drivable band at run time (2.25 × border scale).</summary>
    public const double Band = 2.25 * BorderScale;

    /// <summary>Half the water's width of the sections every channel is built from, base metres.</summary>
    public const double SectionHalfWater = 3.0;

    /// <summary>Metres at each end of a narrow piece over which it widens to the normal channel, so pieces join without a step.</summary>
    public const double TaperLength = 12;

    public static readonly Channel Normal = new("normal", 3.0);
    public static readonly Channel Narrow = new("narrow", 2.5);

    // Offsets from the water's edge outwards (base metres), heights, colours: wet sand, beach, grass berm, drop.
    private static readonly (double Dx, double Y, string Color)[] BankShape =
    {
        (-0.3, -0.38, "#B39358"),
        (0.12, 0.02, "#CFAF72"),
        (0.85, 0.26, "#DBBD80"),
        (1.55, 0.38, "#D8BA7E"),
        (1.7, 0.44, "#6DAF46"),
        (4.0, 0.6, "#62A63F"),
        (7.5, 0.92, "#589C3A"),
        (11.5, 0.78, "#519338"),
        (13.5, -0.9, "#4C8C35"),
    };

    private Channel(string name, double halfWater)
    {
        Name = name;
        HalfWater = halfWater;
    }

    public string Name { get; }

    /// <summary>Half the water's width, base metres.</summary>
    public double HalfWater { get; }

    /// <summary>The control-point size that shrinks the common sections to this channel's width.</summary>
    public double Size => HalfWater / SectionHalfWater;

    /// <summary>Half the water's width at run time.</summary>
    public double Edge => HalfWater * BorderScale;

    /// <summary>Where the banks end, run time.</summary>
    public double OuterEdge => (SectionHalfWater + BankShape[^2].Dx) * BorderScale * Size;

    /// <summary>Left to right, so the ribbon faces up: shallow turquoise at the edges, deep blue along the middle.</summary>
    public static JsonArray WaterSection()
    {
        const double h = SectionHalfWater;
        return J.Arr(
            Point(-h, 0, "#FFFFFF"),
            Point(-0.55 * h, 0, "#8DB2E2"),
            Point(0, 0, "#5C86CE"),
            Point(0.55 * h, 0, "#8DB2E2"),
            Point(h, 0, "#FFFFFF"));
    }

    public static JsonArray BankSection(int side)
    {
        var points = new List<JsonNode>();
        var ordered = side > 0 ? BankShape : BankShape.Reverse().ToArray();
        foreach (var (dx, y, color) in ordered) points.Add(Point(side * (SectionHalfWater + dx), y, color));
        return J.Arr(points);
    }

    /// <summary>Height of the bank's surface at a run-time lateral distance from the centre line, where the sections have <paramref name="size"/>.</summary>
    public static double BankHeight(double lateral, double size)
    {
        double dx = Math.Abs(lateral) / (BorderScale * size) - SectionHalfWater;
        return size * ProfileHeight(dx);
    }

    private static double ProfileHeight(double dx)
    {
        if (dx <= BankShape[0].Dx) return BankShape[0].Y;
        for (int i = 1; i < BankShape.Length; i++)
        {
            if (dx > BankShape[i].Dx) continue;
            var (x0, y0, _) = BankShape[i - 1];
            var (x1, y1, _) = BankShape[i];
            return y0 + (y1 - y0) * (dx - x0) / (x1 - x0);
        }
        return BankShape[^1].Y;
    }

    private static JsonObject Point(double x, double y, string color) =>
        new() { ["position"] = J.V(x, y), ["color"] = color };
}
