using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// One spline of a segment and what hangs under it, in the spline's own frame: its water (or none, over a
/// gap or a causeway), its banks, respawn points, props and decorations.
/// </summary>
public sealed class SplinePart
{
    private readonly List<JsonObject> _children = new();
    private readonly Dictionary<string, int> _names = new();
    private readonly List<(double From, double To, int Side)> _keepClear = new();

    public SplinePart(string name, TrackPath path, Channel channel, bool water, bool taperIn, bool taperOut)
    {
        Name = name;
        Path = path;
        Channel = channel;
        HasWater = water;
        TaperIn = taperIn && channel.Size < 1;
        TaperOut = taperOut && channel.Size < 1;
    }

    /// <summary>A narrow piece widens to the normal channel at its start, where it meets another segment.</summary>
    public bool TaperIn { get; }

    public bool TaperOut { get; }

    /// <summary>The control-point size at a distance: the channel's size, easing to 1 over the tapered ends.</summary>
    public double SizeAt(double s)
    {
        double size = Channel.Size;
        double k = 1;
        if (TaperIn) k = Math.Min(k, s / Channel.TaperLength);
        if (TaperOut) k = Math.Min(k, (Path.Length - s) / Channel.TaperLength);
        k = Math.Clamp(k, 0, 1);
        return 1 + (size - 1) * k;
    }

    /// <summary>Half the water's width at run time at a distance along the piece.</summary>
    public double EdgeAt(double s) => Channel.SectionHalfWater * Channel.BorderScale * SizeAt(s);

    public string Name { get; }
    public TrackPath Path { get; }
    public Channel Channel { get; }
    public bool HasWater { get; }
    public IReadOnlyList<JsonObject> Children => _children;

    /// <summary>A unique child name: "Buoy 1", "Buoy 2"...</summary>
    public string NameFor(string prefix)
    {
        _names.TryGetValue(prefix, out int n);
        _names[prefix] = ++n;
        return $"{prefix} {n}";
    }

    public void Add(JsonObject child) => _children.Add(child);

    /// <summary>A respawn point on the centre line.</summary>
    public void Respawn(double s)
    {
        var p = Path.Point(s, 0);
        Add(J.Obj(NameFor("Respawn"), p, Path.Yaw(s), components: J.Arr(J.C("RespawnPoint"))));
    }

    /// <summary>A template placed <paramref name="lateral"/> metres right of the centre line, turned with the line.</summary>
    public void Prop(string id, string prefix, double s, double lateral, double y = 0, double yaw = 0, double scale = 1) =>
        Add(J.Include(id, NameFor(prefix), Path.Point(s, lateral, y), Path.Yaw(s) + yaw, scale));

    /// <summary>A template placed on the bank's surface.</summary>
    public void OnBank(string id, string prefix, double s, double lateral, double yaw = 0, double scale = 1) =>
        Prop(id, prefix, s, lateral, Channel.BankHeight(lateral, SizeAt(s)), yaw, scale);

    /// <summary>Keeps scattered decorations away from a stretch of one bank (side −1 left, +1 right, 0 both).</summary>
    public void KeepClear(double from, double to, int side = 0) => _keepClear.Add((from, to, side));

    public bool IsClear(double s, int side)
    {
        foreach (var (from, to, keepSide) in _keepClear)
            if (s >= from && s <= to && (keepSide == 0 || keepSide == side)) return false;
        return true;
    }

    public JsonObject Build()
    {
        var children = new JsonArray();
        if (HasWater) children.Add(Water());
        children.Add(Bank("Bank left", -1));
        children.Add(Bank("Bank right", 1));
        foreach (var child in _children) children.Add(child);
        return J.Obj(Name, components: J.Arr(SplineComponent()), children: children);
    }

    private JsonObject SplineComponent()
    {
        var points = new JsonArray();
        var distances = Path.ControlDistances(6);
        if (TaperIn) distances.Add(Channel.TaperLength);
        if (TaperOut) distances.Add(Path.Length - Channel.TaperLength);
        distances = distances.Distinct().OrderBy(d => d).ToList();
        foreach (double s in distances)
        {
            var (p, h) = Path.Frame(s);
            var f = TrackPath.Forward(h);
            var point = new JsonObject { ["position"] = J.V(p.X, 0, p.Y), ["heading"] = J.V(f.X, 0, f.Y) };
            double size = SizeAt(s);
            if (Math.Abs(size - 1) > 1e-4) point["size"] = J.N(size);
            points.Add(point);
        }
        return J.C("Spline", new JsonObject { ["points"] = points });
    }

    /// <summary>
    /// Metres a drawn-only strip's rings may stray from a straight line before they are kept: straight stretches
    /// then cost two rings, which on software GL is a good share of a frame's triangles, and bends keep their shape.
    /// </summary>
    private const double DrawnRingTolerance = 0.02;

    private JsonObject Water() => J.Obj("Water", layer: "Water", components: J.Arr(
        J.C("SplineMeshGenerator", new JsonObject
        {
            ["ringSpacing"] = 2,
            ["generateCollider"] = true,
            ["section"] = Channel.WaterSection(),
        }),
        J.C("MeshDeformer"),
        J.C("MeshRenderer", new JsonObject { ["material"] = J.Asset("materials/water") }),
        J.C("MeshCollider"),
        J.C("SplineMeshBinder")));

    private JsonObject Bank(string name, int side) => J.Obj(name, components: J.Arr(
        J.C("SplineMeshGenerator", new JsonObject { ["ringSpacing"] = 2, ["ringTolerance"] = DrawnRingTolerance, ["section"] = Channel.BankSection(side) }),
        J.C("MeshDeformer"),
        J.C("MeshRenderer", new JsonObject { ["material"] = J.Asset("materials/bank") }),
        J.C("SplineMeshBinder")));

    /// <summary>A generated strip under this spline (a causeway deck, a sandbar), widened with the banks.</summary>
    public void Ribbon(string name, JsonArray section, string material, string? layer = null, bool collider = false, JsonObject? extra = null)
    {
        var generator = new JsonObject { ["ringSpacing"] = 2, ["generateCollider"] = collider, ["section"] = section };
        // A collider's triangles are what boats touch: only a strip that is just drawn drops its straight rings.
        if (!collider) generator["ringTolerance"] = DrawnRingTolerance;
        var components = J.Arr(
            J.C("SplineMeshGenerator", generator),
            J.C("MeshDeformer"),
            J.C("MeshRenderer", new JsonObject { ["material"] = J.Asset(material) }));
        if (collider) components.Add(J.C("MeshCollider"));
        components.Add(J.C("SplineMeshBinder"));
        if (extra != null) components.Add(extra);
        Add(J.Obj(name, layer: layer, components: components));
    }

    public Vector3 At(double s, double lateral, double y = 0) => Path.Point(s, lateral, y);
}
