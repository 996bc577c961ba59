/*
 * Teaches the content registry to read splines and the profiles and modules of spline mesh
 * generators. Register is the way in: converters return a value, while member handlers write to
 * the target they are given. Control points are read as a whole array through the context, then
 * checked against each other before the spline is touched. Section points inside a section are
 * read by a direct call and not through the converter, because the section has to pass down its
 * colour and learn which points gave a u. The class keeps no state of its own.
 */
using System.Numerics;
using System.Text.Json;
using Keel.Rendering;
using Keel.Splines;

namespace Keel.Content;

/// <summary>
/// Spline content: the Spline member "points" ([x, y, z] or {"position", "up", "size", "heading",
/// "followUp"}), the SplineMeshGenerator members "section" (points [x, y], [x, y, u] or objects, or the
/// shorthands "ribbon", "wedge" and "points" with a colour) and "modules" (a list of generator modules,
/// each with its "type"), and section points wherever they appear.
/// </summary>
internal static class SplineContent
{
    public static void Register()
    {
        ContentRegistry.RegisterConverter(typeof(SplineControlPoint), (e, ctx) => ReadControlPoint(e, ctx));
        // A point read on its own has no section around it, so the colour falls back to white and
        // a missing u stays 0.
        ContentRegistry.RegisterConverter(typeof(SectionPoint), (e, ctx) => ReadSectionPoint(e, ctx, Color.White, out _));
        ContentRegistry.RegisterMember(typeof(Spline), "points", (target, e, ctx) => SetPoints((Spline)target, e, ctx));
        ContentRegistry.RegisterMember(typeof(SplineMeshGenerator), "section", (target, e, ctx) => SetSection((SplineMeshGenerator)target, e, ctx));
        ContentRegistry.RegisterMember(typeof(SplineMeshGenerator), "modules", (target, e, ctx) => AddModules((SplineMeshGenerator)target, e, ctx));
    }

    /// <summary>
    /// A spline needs two distinct points to have a length; one point, or a point written twice in a row,
    /// would give a curve that is shorter than authored without anyone noticing.
    /// </summary>
    private static void SetPoints(Spline spline, JsonElement e, ContentReadContext ctx)
    {
        // The length is checked before the points are read, so an oversized list costs no parsing.
        // Anything but an array goes on to ctx.Read.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > ContentLimits.MaxControlPoints)
            throw ctx.Error($"{e.GetArrayLength()} control points; a spline has at most {ContentLimits.MaxControlPoints}");
        var points = ctx.Read<SplineControlPoint[]>(e);
        if (points.Length < 2) throw ctx.Error($"a spline needs at least two control points, not {points.Length}");
        // Compares neighbours only: A, B, A passes, so a spline may return to its start, while A,
        // A, B fails at index 1. A gap of exactly the minimum passes.
        for (int i = 1; i < points.Length; i++)
        {
            if (Vector3.Distance(points[i - 1].LocalPosition, points[i].LocalPosition) >= ContentLimits.MinControlPointGap) continue;
            // Pushed without a matching Pop because the throw ends the read; it makes the error
            // path name the offending point.
            ctx.PushIndex(i);
            throw ctx.Error($"control point {i} is at the same place as point {i - 1}; neighbouring points must be at least {ContentLimits.MinControlPointGap} m apart");
        }
        // Cleared after all the checks, so a refused list leaves the spline's points as they were
        // and an accepted one replaces them.
        spline.ClearControlPoints();
        foreach (var p in points) spline.AddControlPoint(p);
    }

    /// <summary>
    /// The array form gives a position and leaves the rest to the constructor. In the object form a
    /// missing "up" is +Y and a missing "size" is 1, while "heading" and "followUp" are left unset.
    /// </summary>
    private static SplineControlPoint ReadControlPoint(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Array) return new SplineControlPoint(BuiltInConverters.ReadVector3(e, ctx));
        ctx.CheckMembers(e, "position", "up", "size", "heading", "followUp");
        if (!e.TryGetProperty("position", out var position)) throw ctx.Error("a control point needs a \"position\"");
        var point = new SplineControlPoint(
            ctx.Read<Vector3>(position, "position"),
            e.TryGetProperty("up", out var up) ? ctx.Read<Vector3>(up, "up") : Vector3.UnitY,
            Size(e, ctx));
        if (e.TryGetProperty("heading", out var heading)) point.LocalHeading = ctx.Read<Vector3>(heading, "heading");
        if (e.TryGetProperty("followUp", out var followUp)) ReadFollowUp(point, followUp, ctx);
        return point;
    }

    private static float Size(JsonElement point, ContentReadContext ctx)
    {
        float size = BuiltInConverters.Float(point, "size", ctx, 1f);
        // Written as a test for what is allowed, so NaN, which fails both comparisons, ends in the
        // error. A size of 0 is accepted.
        if (size >= 0f && size <= ContentLimits.MaxControlPointSize) return size;
        throw ctx.Error("size", $"a control point size is 0..{ContentLimits.MaxControlPointSize}, not {size}");
    }

    /// <summary>{"spline": {"ref": path}, "index": n, "autoHeading": bool}: where a follower goes on at this point.</summary>
    private static void ReadFollowUp(SplineControlPoint point, JsonElement e, ContentReadContext ctx)
    {
        ctx.PushMember("followUp");
        ctx.CheckMembers(e, "spline", "index", "autoHeading");
        if (!e.TryGetProperty("spline", out var spline)) throw ctx.Error("a follow-up needs a \"spline\"");
        // A missing "index" means 0 and a missing "autoHeading" means false. Both are read before
        // the spline reference, since the callback below captures them.
        int index = e.TryGetProperty("index", out var i) ? ctx.Read<int>(i, "index") : 0;
        bool autoHeading = e.TryGetProperty("autoHeading", out var a) && ctx.Read<bool>(a, "autoHeading");
        // The target spline may stand later in the document, so the link is made in a callback
        // that holds on to this point.
        ctx.ReadDeferred<Spline>(spline, "spline", target => point.SetFollowUp(target, index, autoHeading));
        ctx.Pop();
    }

    private static void SetSection(SplineMeshGenerator generator, JsonElement e, ContentReadContext ctx)
    {
        // A bare array is the plain form: the points are white unless they carry their own colour.
        if (e.ValueKind == JsonValueKind.Array)
        {
            generator.SetSection(ReadSectionPoints(e, Color.White, ctx));
            return;
        }
        ctx.CheckMembers(e, "ribbon", "subdivisions", "wedge", "points", "color");
        var color = e.TryGetProperty("color", out var c) ? ctx.Read<Color>(c, "color") : Color.White;
        // The shapes are tried in the order ribbon, wedge, points, and the first one present
        // decides. "color" applies to whichever is chosen; "subdivisions" is read for a ribbon and
        // defaults to 1.
        if (e.TryGetProperty("ribbon", out var width))
        {
            int subdivisions = e.TryGetProperty("subdivisions", out var s) ? ctx.Read<int>(s, "subdivisions") : 1;
            if (subdivisions < 1 || subdivisions > ContentLimits.MaxSubdivisions)
                throw ctx.Error("subdivisions", $"a ribbon has 1..{ContentLimits.MaxSubdivisions} subdivisions, not {subdivisions}");
            generator.SetSection(SplineSections.FlatRibbon(ctx.Read<float>(width, "ribbon"), color, subdivisions));
        }
        else if (e.TryGetProperty("wedge", out var wedge))
        {
            ctx.PushMember("wedge");
            // The two 2s are the least and greatest count of numbers, so size[0] and size[1] below
            // are sure to exist.
            var size = BuiltInConverters.Floats(wedge, ctx, 2, 2, "[width, height]");
            ctx.Pop();
            generator.SetSection(SplineSections.Wedge(size[0], size[1], color));
        }
        else if (e.TryGetProperty("points", out var points))
        {
            ctx.PushMember("points");
            generator.SetSection(ReadSectionPoints(points, color, ctx));
            ctx.Pop();
        }
        else throw ctx.Error("a section is an array of points, or {\"ribbon\": width}, {\"wedge\": [width, height]} or {\"points\": [...]}");
    }

    /// <summary>Points that give no u get u by length along the profile, as <see cref="SplineSections.Profile"/> does; u is given for all points or none.</summary>
    private static SectionPoint[] ReadSectionPoints(JsonElement e, Color color, ContentReadContext ctx)
    {
        // This has to come before GetArrayLength, which throws its own exception, without a
        // content path, for anything but an array.
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected an array of section points, not {ContentReadContext.Describe(e)}");
        if (e.GetArrayLength() > ContentLimits.MaxSectionPoints)
            throw ctx.Error($"{e.GetArrayLength()} section points; a section has at most {ContentLimits.MaxSectionPoints}");
        var points = new SectionPoint[e.GetArrayLength()];
        int withU = 0, i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ctx.PushIndex(i);
            points[i++] = ReadSectionPoint(item, ctx, color, out bool hasU);
            if (hasU) withU++;
            ctx.Pop();
        }
        // Must stay ahead of the u checks: an empty array has withU == points.Length == 0 and
        // would be returned as a finished section.
        if (points.Length < 2) throw ctx.Error("a section needs at least two points");
        if (withU == points.Length) return points;
        // With three points, three u values return above and none goes on to the profile; one or
        // two end here.
        if (withU > 0) throw ctx.Error("give u for every section point or for none");
        var profile = SplineSections.Profile(Array.ConvertAll(points, p => p.Position), color);
        // Takes U alone from the profile, so each point keeps its own colour. This relies on
        // Profile returning one point per position, in the same order.
        for (int k = 0; k < points.Length; k++) points[k] = points[k] with { U = profile[k].U };
        return points;
    }

    /// <summary>[x, y], [x, y, u] or {"position": [x, y], "u", "color"}.</summary>
    private static SectionPoint ReadSectionPoint(JsonElement e, ContentReadContext ctx, Color color, out bool hasU)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = BuiltInConverters.Floats(e, ctx, 2, 3, "[x, y] or [x, y, u]");
            hasU = v.Length == 3;
            // The 0 does not last within a section: when no point gives u, ReadSectionPoints
            // overwrites it, and a mix is refused.
            return new SectionPoint(v[0], v[1], hasU ? v[2] : 0f, color);
        }
        ctx.CheckMembers(e, "position", "u", "color");
        if (!e.TryGetProperty("position", out var position)) throw ctx.Error("a section point needs a \"position\"");
        hasU = e.TryGetProperty("u", out var u);
        return new SectionPoint(
            ctx.Read<Vector2>(position, "position"),
            hasU ? ctx.Read<float>(u, "u") : 0f,
            e.TryGetProperty("color", out var c) ? ctx.Read<Color>(c, "color") : color);
    }

    private static void AddModules(SplineMeshGenerator generator, JsonElement e, ContentReadContext ctx)
    {
        // Adds to the modules the generator already has, in document order. The whole array is
        // read first, so an error in one entry adds none of them.
        foreach (var module in ctx.Read<GeneratorModule[]>(e)) generator.AddModule(module);
    }
}
