namespace TrackGen;

/// <summary>Scenery scattered along both banks: trees, palms, bushes and boulders, the same every run.</summary>
public static class Decor
{
    private static readonly (string Id, string Prefix, double Weight, double MinScale, double MaxScale)[] Kinds =
    {
        ("props/palm", "Palm", 0.3, 0.85, 1.25),
        ("props/tree", "Tree", 0.3, 0.8, 1.3),
        ("props/bush", "Bush", 0.22, 0.8, 1.4),
        ("props/boulder", "Boulder", 0.18, 0.7, 1.5),
    };

    /// <summary>One item every <paramref name="spacing"/> metres or so on each bank, kept off cleared stretches.</summary>
    public static void Scatter(SplinePart part, int seed, double spacing = 13)
    {
        var rng = new Random(seed);
        double near = part.Channel.Edge + 3.2;
        double far = part.Channel.OuterEdge - 2.5;
        foreach (int side in new[] { -1, 1 })
        {
            for (double s = 3 + rng.NextDouble() * spacing * 0.5; s < part.Path.Length - 2; s += spacing * (0.7 + 0.6 * rng.NextDouble()))
            {
                if (!part.IsClear(s, side)) continue;
                var kind = Pick(rng);
                // Most scenery close to the water, where the camera sees it; some further out for depth.
                double t = rng.NextDouble();
                double lateral = side * (near + (far - near) * t * t);
                double scale = kind.MinScale + (kind.MaxScale - kind.MinScale) * rng.NextDouble();
                part.OnBank(kind.Id, kind.Prefix, s, lateral, rng.NextDouble() * 360, scale);
            }
        }
    }

    private static (string Id, string Prefix, double Weight, double MinScale, double MaxScale) Pick(Random rng)
    {
        double total = Kinds.Sum(k => k.Weight);
        double x = rng.NextDouble() * total;
        foreach (var k in Kinds)
        {
            if (x < k.Weight) return k;
            x -= k.Weight;
        }
        return Kinds[^1];
    }
}
