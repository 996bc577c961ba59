using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>One level: its mood (sky and draw distance), its segments in driving order and the bot behaviours its bots race with.</summary>
public sealed record LevelPlan(string Id, string Mood, double DrawDistance, string SkyTop, string SkyHorizon, string SkyBottom, string[] Segments, string[] Bots)
{
    public JsonObject Build() => new()
    {
        ["kind"] = "asset",
        ["type"] = "LevelData",
        ["drawDistance"] = J.N(DrawDistance),
        ["sky"] = new JsonObject { ["top"] = SkyTop, ["horizon"] = SkyHorizon, ["bottom"] = SkyBottom, ["softness"] = 0.55 },
        ["segments"] = J.Arr(Segments.Select(id => (JsonNode)J.Template(id))),
        ["behaviours"] = J.Arr(Bots.Select(id => (JsonNode)J.Asset(id))),
    };

    public double Length(IReadOnlyDictionary<string, SegmentDoc> docs) => Segments.Sum(id => docs[id].Length);

    /// <summary>
    /// The assembled centre line in the world, every <paramref name="step"/> metres: each spline starts
    /// where the previous one ends, turned like its end.
    /// </summary>
    public List<(double Distance, Vector2 Position)> CentreLine(IReadOnlyDictionary<string, SegmentDoc> docs, double step)
    {
        var result = new List<(double, Vector2)>();
        var origin = Vector2.Zero;
        double heading = 0, run = 0;
        foreach (var id in Segments)
        {
            foreach (var part in docs[id].Parts)
            {
                for (double s = 0; s < part.Path.Length; s += step)
                    result.Add((run + s, Place(origin, heading, part.Path.Frame(s).Position)));
                var end = part.Path.Frame(part.Path.Length);
                origin = Place(origin, heading, end.Position);
                heading += end.Heading;
                run += part.Path.Length;
            }
        }
        return result;
    }

    private static Vector2 Place(Vector2 origin, double heading, Vector2 local) =>
        origin + TrackPath.Right(heading) * local.X + TrackPath.Forward(heading) * local.Y;
}
