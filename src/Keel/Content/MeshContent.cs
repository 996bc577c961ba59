/*
 * Reads JSON values into meshes and textures. Register gives ContentRegistry one converter for
 * each of the two types, and these choose a form by the kind of the JSON value and the members it
 * has. Plain primitive names lead to the shared meshes; shaped primitives, inline data and
 * textures are asked of the context's library with a text that identifies them and a delegate that
 * builds them. Bad input ends in an error made by the context, so members are pushed on its path
 * while they are read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Keel.Rendering;

namespace Keel.Content;

/// <summary>
/// Mesh and texture members. A mesh is "primitive:box" (box, sphere, cylinder, plane, quad: the shared
/// meshes), {"primitive": "box", "size": [x, y, z]} with parameters, or inline data
/// {"vertices": [[x, y, z], ...], "indices": [...], "normals"?, "uvs"?, "colors"?}; each may be wrapped as
/// {"mesh": ...}. A texture is a path inside the content folder, or {"texture": path, "filter"?, "wrap"?, "mipmaps"?},
/// or {"asset": id} of a document {"kind": "asset", "type": "Texture", "texture": path, ...}.
/// </summary>
internal static class MeshContent
{
    private const string PrimitivePrefix = "primitive:";

    public static void Register()
    {
        ContentRegistry.RegisterConverter(typeof(Mesh), (e, ctx) => ReadMesh(e, ctx));
        ContentRegistry.RegisterConverter(typeof(Texture), (e, ctx) => ReadTexture(e, ctx));
    }

    private static Mesh ReadMesh(JsonElement e, ContentReadContext ctx)
    {
        // The wrapper is peeled off by recursion, so whatever stands inside "mesh" may take each
        // of the forms below, and errors in it are reported under that member.
        if (ReferenceReader.IsSingleMember(e, "mesh"))
        {
            ctx.PushMember("mesh");
            var mesh = ReadMesh(e.GetProperty("mesh"), ctx);
            ctx.Pop();
            return mesh;
        }
        if (e.ValueKind == JsonValueKind.String) return SharedPrimitive(e.GetString()!, ctx);
        if (e.ValueKind != JsonValueKind.Object)
            throw ctx.Error($"expected a mesh: \"primitive:box\", {{\"primitive\": ...}} or {{\"vertices\": ..., \"indices\": ...}}, not {ContentReadContext.Describe(e)}");
        if (e.TryGetProperty("primitive", out _)) return ShapedPrimitive(e, ctx);
        // Inline data is identified by its place, not its content: the same vertices written at
        // two places in a document get two keys.
        string key = ctx.DocumentId + " " + ctx.JsonPath;
        return ctx.Library.MeshFor(key, () => ReadMeshData(e, ctx));
    }

    private static Mesh SharedPrimitive(string text, ContentReadContext ctx)
    {
        // The prefix must match in case but the name after it need not: "primitive:BOX" is read as
        // a box, "Primitive:box" is refused.
        if (!text.StartsWith(PrimitivePrefix, StringComparison.Ordinal))
            throw ctx.Error($"'{text}' is not a mesh; write \"primitive:box\" (box, sphere, cylinder, plane, quad) or inline data");
        return Primitives.SharedMesh(Kind(text[PrimitivePrefix.Length..], ctx));
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so "0" could pass as a primitive; the digit test refuses
    /// it. An empty name already fails TryParse, which keeps name[0] from being reached without a
    /// character.
    /// </summary>
    private static PrimitiveKind Kind(string name, ContentReadContext ctx) =>
        Enum.TryParse<PrimitiveKind>(name, ignoreCase: true, out var kind) && Enum.IsDefined(kind) && !char.IsDigit(name[0])
            ? kind
            : throw ctx.Error($"unknown primitive '{name}' (box, sphere, cylinder, plane, quad)");

    private static Mesh ShapedPrimitive(JsonElement e, ContentReadContext ctx)
    {
        // One list serves all shapes, so a parameter added to a case below must be added here too,
        // or documents that use it are rejected.
        ctx.CheckMembers(e, "primitive", "size", "radius", "height", "segments", "width", "depth", "subdivisions");
        var kind = Kind(ctx.Read<string>(e.GetProperty("primitive"), "primitive") ?? "", ctx);
        string key;
        Func<Mesh> make;
        switch (kind)
        {
            case PrimitiveKind.Box:
                var size = e.TryGetProperty("size", out var s) ? ctx.Read<Vector3>(s, "size") : Vector3.One;
                // The key must hold every value the delegate uses, or two different shapes would
                // share one key. Size [1, 2, 0.5] gives "primitive box 1 2 0.5".
                key = Key("box", size.X, size.Y, size.Z);
                make = () => Primitives.Box(size);
                break;
            case PrimitiveKind.Sphere:
                float radius = BuiltInConverters.Float(e, "radius", ctx, 0.5f);
                int segments = Count(e, "segments", ctx, 24, 3);
                key = Key("sphere", radius, segments);
                make = () => Primitives.Sphere(radius, segments);
                break;
            case PrimitiveKind.Cylinder:
                float r = BuiltInConverters.Float(e, "radius", ctx, 0.5f);
                float h = BuiltInConverters.Float(e, "height", ctx, 2f);
                int around = Count(e, "segments", ctx, 24, 3);
                key = Key("cylinder", r, h, around);
                make = () => Primitives.Cylinder(r, h, around);
                break;
            case PrimitiveKind.Plane:
                float w = BuiltInConverters.Float(e, "width", ctx, 10f);
                float d = BuiltInConverters.Float(e, "depth", ctx, 10f);
                int cells = Count(e, "subdivisions", ctx, 10, 1);
                key = Key("plane", w, d, cells);
                make = () => Primitives.Plane(w, d, cells);
                break;
            default:
                // A kind without a case above has no parameters to read, so {"primitive": "quad"}
                // ends in the same SharedMesh call as "primitive:quad" and needs no key.
                return Primitives.SharedMesh(kind);
        }
        return ctx.Library.MeshFor(key, make);
    }

    private static Mesh ReadMeshData(JsonElement e, ContentReadContext ctx)
    {
        ctx.CheckMembers(e, "name", "vertices", "indices", "normals", "uvs", "colors");
        if (!e.TryGetProperty("vertices", out var vertexList)) throw ctx.Error("an inline mesh needs \"vertices\"");
        if (!e.TryGetProperty("indices", out var indexList)) throw ctx.Error("an inline mesh needs \"indices\"");
        var vertices = ctx.Read<Vector3[]>(vertexList, "vertices");
        var indices = ctx.Read<int[]>(indexList, "indices");
        if (indices.Length % 3 != 0) throw ctx.Error("indices", $"{indices.Length} indices do not make whole triangles");
        // The cast to uint turns a negative index into a huge number, so one comparison checks
        // both ends: with 4 vertices, 0 to 3 pass, while 4 and -1 (4294967295) are refused.
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw ctx.Error("indices", $"index {indices[i]} at [{i}] is outside the {vertices.Length} vertices");

        // A mesh without a "name" is called after its document; a name that reads as null becomes
        // "Mesh".
        var mesh = new Mesh(e.TryGetProperty("name", out var name) ? ctx.Read<string>(name, "name") ?? "Mesh" : ctx.DocumentId);
        mesh.Vertices = vertices;
        mesh.Indices = indices;
        if (e.TryGetProperty("uvs", out var uvs)) mesh.Uvs = SameCount(ctx.Read<Vector2[]>(uvs, "uvs"), vertices.Length, "uvs", ctx);
        if (e.TryGetProperty("colors", out var colors)) mesh.Colors = SameCount(ctx.Read<Color[]>(colors, "colors"), vertices.Length, "colors", ctx);
        // Normals come last because computing them needs the vertices and indices set above; that
        // happens only when the document gives none.
        if (e.TryGetProperty("normals", out var normals)) mesh.Normals = SameCount(ctx.Read<Vector3[]>(normals, "normals"), vertices.Length, "normals", ctx);
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Per-vertex data must match the vertices one to one: 3 uvs for 4 vertices are refused as "3
    /// uvs for 4 vertices".
    /// </summary>
    private static T[] SameCount<T>(T[] values, int count, string member, ContentReadContext ctx) =>
        values.Length == count ? values : throw ctx.Error(member, $"{values.Length} {member} for {count} vertices");

    private static Texture ReadTexture(JsonElement e, ContentReadContext ctx)
    {
        // A bare path passes an empty settings text and leaves the loaded texture's settings
        // alone. The object form spells its settings out even when all are defaults, as "Bilinear
        // Repeat True".
        if (e.ValueKind == JsonValueKind.String) return ctx.Library.TextureFor(e.GetString()!, "", Texture.FromFile, ctx);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("texture", out var path))
            throw ctx.Error($"expected a texture path or {{\"texture\": path}}, not {ContentReadContext.Describe(e)}");
        // "kind" and "type" are there when a texture is an asset document of its own.
        ctx.CheckMembers(e, "texture", "filter", "wrap", "mipmaps", "kind", "type");
        var filter = e.TryGetProperty("filter", out var f) ? ctx.Read<TextureFilterMode>(f, "filter") : TextureFilterMode.Bilinear;
        var wrap = e.TryGetProperty("wrap", out var w) ? ctx.Read<TextureWrapMode>(w, "wrap") : TextureWrapMode.Repeat;
        bool mipmaps = !e.TryGetProperty("mipmaps", out var m) || ctx.Read<bool>(m, "mipmaps");
        // The member stays pushed during the library call as well, so an error raised there
        // through the context also points at "texture".
        ctx.PushMember("texture");
        var texture = ctx.Library.TextureFor(ctx.Read<string>(path) ?? "", $"{filter} {wrap} {mipmaps}", full =>
        {
            var t = Texture.FromFile(full);
            t.Filter = filter;
            t.Wrap = wrap;
            t.Mipmaps = mipmaps;
            return t;
        }, ctx);
        ctx.Pop();
        return texture;
    }

    /// <summary>A primitive's segment or subdivision count, <paramref name="least"/>..<see cref="ContentLimits.MaxSubdivisions"/>.</summary>
    private static int Count(JsonElement obj, string name, ContentReadContext ctx, int fallback, int least)
    {
        // The fallback is returned without a range check, so callers must pass one that fits. With
        // least 3, a count of 3 is accepted and 2 is refused.
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        int count = ctx.Read<int>(v, name);
        if (count >= least && count <= ContentLimits.MaxSubdivisions) return count;
        throw ctx.Error(name, $"{name} is {least}..{ContentLimits.MaxSubdivisions}, not {count}");
    }

    private static string Key(string kind, params float[] values)
    {
        var parts = new string[values.Length + 1];
        parts[0] = "primitive " + kind;
        // The round-trip format keeps unequal sizes from getting the same text, and the invariant
        // culture writes 0.5 the same way on a machine that uses decimal commas.
        for (int i = 0; i < values.Length; i++) parts[i + 1] = values[i].ToString("R", CultureInfo.InvariantCulture);
        return string.Join(' ', parts);
    }
}
