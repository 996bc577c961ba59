using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>A track segment template: a root with the segment component and its splines in driving order.</summary>
public sealed class SegmentDoc
{
    private readonly List<SplinePart> _parts = new();
    private readonly List<JsonObject> _rootChildren = new();

    public SegmentDoc(string id, string name, string description, string connection = "All")
    {
        Id = id;
        Name = name;
        Description = description;
        Connection = connection;
    }

    public string Id { get; }

    /// <summary>The root object's name.</summary>
    public string Name { get; }

    /// <summary>What the segment is for, for the file's header.</summary>
    public string Description { get; }

    public string Connection { get; }

    public IReadOnlyList<SplinePart> Parts => _parts;

    public double Length => _parts.Sum(p => p.Path.Length);

    /// <summary>The next spline; a narrow one widens at the segment's ends (<paramref name="taperIn"/>, <paramref name="taperOut"/>) to meet its neighbours.</summary>
    public SplinePart Part(TrackPath path, Channel channel, bool water = true, bool taperIn = true, bool taperOut = true)
    {
        var part = new SplinePart($"Spline {_parts.Count + 1}", path, channel, water, taperIn, taperOut);
        _parts.Add(part);
        return part;
    }

    /// <summary>A child of the root (not under a spline): scenery that does not follow the line.</summary>
    public void AddToRoot(JsonObject child) => _rootChildren.Add(child);

    public JsonObject Build()
    {
        var splines = new JsonArray();
        foreach (var part in _parts) splines.Add(J.Ref(part.Name));
        var children = new JsonArray();
        foreach (var part in _parts) children.Add(part.Build());
        foreach (var child in _rootChildren) children.Add(child);
        return new JsonObject
        {
            ["kind"] = "template",
            ["name"] = Name,
            ["components"] = J.Arr(J.C("TrackSegment", new JsonObject
            {
                ["splines"] = splines,
                ["splineConnectionType"] = Connection,
            })),
            ["children"] = children,
        };
    }
}
