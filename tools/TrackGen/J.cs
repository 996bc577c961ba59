/*
 * Turns plain values into System.Text.Json nodes that callers nest into one document tree. Numbers
 * pass through N, alone or by way of V, so they share one rounding, and the object builders wrap
 * the results as components, children or references. A JsonNode can have only one parent, so each
 * builder returns a new node, and a node already placed in a tree can't be passed in again.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>Small builders for the nodes of content documents.</summary>
public static class J
{
    public static JsonValue N(double v)
    {
        // Three decimals strip float noise: 0.3f widens to about 0.300000012 and comes out as 0.3,
        // while 0.0004 becomes 0.
        double r = Math.Round(v, 3);
        if (r == 0) r = 0; // no "-0" in the files
        // Whole values below 1e9 in size become integers, so 3.0 is written as 3.
        return r == Math.Floor(r) && Math.Abs(r) < 1e9 ? JsonValue.Create((long)r) : JsonValue.Create(r);
    }

    public static JsonArray V(params double[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(N(v));
        return a;
    }

    public static JsonArray V(Vector3 v) => V(v.X, v.Y, v.Z);

    public static JsonArray Arr(params JsonNode?[] items)
    {
        var a = new JsonArray();
        foreach (var item in items) a.Add(item);
        return a;
    }

    public static JsonArray Arr(IEnumerable<JsonNode> items)
    {
        var a = new JsonArray();
        foreach (var item in items) a.Add(item);
        return a;
    }

    public static JsonObject Asset(string id) => new() { ["asset"] = id };

    public static JsonObject Template(string id) => new() { ["template"] = id };

    public static JsonObject Ref(string path) => new() { ["ref"] = path };

    /// <summary>An object of one member.</summary>
    public static JsonObject Obj2(string key, JsonNode value) => new() { [key] = value };

    /// <summary>A component: {"type": type, members...}.</summary>
    public static JsonObject C(string type, JsonObject? members = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (members != null)
            foreach (var (key, value) in members.ToList())
            {
                // Detached first, because adding a node that still has a parent throws; the ToList
                // copy lets the loop remove members as it goes. The caller's object ends up empty.
                members.Remove(key);
                c[key] = value;
            }
        return c;
    }

    public static JsonObject Renderer(string mesh, string material) =>
        C("MeshRenderer", new JsonObject { ["mesh"] = mesh, ["material"] = Asset(material) });

    /// <summary>
    /// Embeds the mesh node itself, so it must not have a parent yet.
    /// </summary>
    public static JsonObject Renderer(JsonNode mesh, string material) =>
        C("MeshRenderer", new JsonObject { ["mesh"] = mesh, ["material"] = Asset(material) });

    /// <summary>A child object; null members are left out.</summary>
    public static JsonObject Obj(string name, Vector3? position = null, double yaw = 0, JsonNode? scale = null,
        string? layer = null, JsonArray? components = null, JsonArray? children = null, JsonArray? rotation = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (layer != null) o["layer"] = layer;
        if (position is { } p) o["position"] = V(p);
        // An explicit rotation wins over yaw.
        if (rotation != null) o["rotation"] = rotation;
        else if (Math.Abs(yaw) > 1e-4) o["rotation"] = V(0, yaw, 0);
        if (scale != null) o["scale"] = scale;
        if (components != null) o["components"] = components;
        if (children != null) o["children"] = children;
        return o;
    }

    /// <summary>A child built from another template document.</summary>
    public static JsonObject Include(string id, string name, Vector3 position, double yaw = 0, double scale = 1)
    {
        var o = new JsonObject { ["include"] = id, ["name"] = name, ["position"] = V(position) };
        if (Math.Abs(yaw) > 1e-4) o["rotation"] = V(0, yaw, 0);
        // Scale is a single number here, left out when within 1e-4 of 1.
        if (Math.Abs(scale - 1) > 1e-4) o["scale"] = N(scale);
        return o;
    }
}
