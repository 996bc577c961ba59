/*
 * Supplies the content registry with readers for vectors, rotations, colours, number and colour
 * ranges, and animation curves, and starts the registration of the mesh, spline, sprite, UI and
 * audio converters. Values written as number arrays go through Floats, which checks the shape and
 * length and reads the elements, so each reader only has to place the numbers. The readers return
 * a finished value or throw an error made by the read context. That context tracks the current
 * place in the document, so a push of a member or index needs its matching pop before the reader
 * goes on.
 */
using System.Numerics;
using System.Text.Json;
using Keel.Effects;
using Keel.Mathematics;
using Keel.Rendering;
using Keel.Tweening;

namespace Keel.Content;

/// <summary>
/// Converters for Keel's own value types: vectors as arrays, rotations as Euler degrees [x, y, z] or a
/// quaternion [x, y, z, w], colours as "#RRGGBB[AA]" or [r, g, b(, a)], animation curves and keys;
/// meshes, textures, sprites, splines and UI members have their own classes.
/// </summary>
internal static class BuiltInConverters
{
    public static void Register()
    {
        ContentRegistry.RegisterConverter(typeof(Vector2), (e, ctx) => ReadVector2(e, ctx));
        ContentRegistry.RegisterConverter(typeof(Vector3), (e, ctx) => ReadVector3(e, ctx));
        ContentRegistry.RegisterConverter(typeof(Vector4), (e, ctx) => ReadVector4(e, ctx));
        ContentRegistry.RegisterConverter(typeof(Quaternion), (e, ctx) => ReadRotation(e, ctx));
        ContentRegistry.RegisterConverter(typeof(Color), (e, ctx) => ReadColor(e, ctx));
        ContentRegistry.RegisterConverter(typeof(Keyframe), (e, ctx) => ReadKeyframe(e, ctx));
        ContentRegistry.RegisterConverter(typeof(AnimationCurve), (e, ctx) => ReadCurve(e, ctx));
        ContentRegistry.RegisterConverter(typeof(MinMaxFloat), (e, ctx) => ReadMinMaxFloat(e, ctx));
        ContentRegistry.RegisterConverter(typeof(MinMaxColor), (e, ctx) => ReadMinMaxColor(e, ctx));
        MeshContent.Register();
        SplineContent.Register();
        SpriteContent.Register();
        UIContent.Register();
        AudioContent.Register();
    }

    public static Vector2 ReadVector2(JsonElement e, ContentReadContext ctx)
    {
        var v = Floats(e, ctx, 2, 2, "[x, y]");
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 ReadVector3(JsonElement e, ContentReadContext ctx)
    {
        var v = Floats(e, ctx, 3, 3, "[x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Vector4 ReadVector4(JsonElement e, ContentReadContext ctx)
    {
        var v = Floats(e, ctx, 4, 4, "[x, y, z, w]");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static Quaternion ReadRotation(JsonElement e, ContentReadContext ctx)
    {
        var v = Floats(e, ctx, 3, 4, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
        // The length alone decides the meaning: three numbers are Euler degrees, four are a
        // quaternion.
        if (v.Length == 3) return EulerAngles.ToQuaternion(v[0], v[1], v[2]);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // The squared length is compared, so the limit is a length of about 0.000001. Normalising
        // divides by the length, and a zero quaternion would turn into NaN. Any other length is
        // fine: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        if (q.LengthSquared() < 1e-12f) throw ctx.Error("a quaternion of length zero is no rotation");
        return Quaternion.Normalize(q);
    }

    /// <summary>A number (a constant), or a range as [min, max] or {"min": a, "max": b}.</summary>
    private static MinMaxFloat ReadMinMaxFloat(JsonElement e, ContentReadContext ctx)
    {
        // A string is let through to the scalar reader because JSON has no literal for infinity
        // and such values are written as text.
        if (e.ValueKind is JsonValueKind.Number or JsonValueKind.String) return new MinMaxFloat(ScalarReader.ReadFloat(e, ctx));
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = Floats(e, ctx, 2, 2, "a number, [min, max] or {\"min\", \"max\"}");
            return new MinMaxFloat(v[0], v[1]);
        }
        // Each end is fetched by its own call, and RangeEnd throws if it is absent, so a range
        // with only one end is refused.
        if (e.ValueKind == JsonValueKind.Object)
            return new MinMaxFloat(ScalarReader.ReadFloat(RangeEnd(e, "min", ctx), ctx), ScalarReader.ReadFloat(RangeEnd(e, "max", ctx), ctx));
        throw ctx.Error($"expected a number, [min, max] or {{\"min\", \"max\"}}, not {e.GetRawText()}");
    }

    /// <summary>A colour (a constant), or a range {"min": colour, "max": colour}.</summary>
    private static MinMaxColor ReadMinMaxColor(JsonElement e, ContentReadContext ctx) =>
        e.ValueKind == JsonValueKind.Object
            ? new MinMaxColor(ReadColor(RangeEnd(e, "min", ctx), ctx), ReadColor(RangeEnd(e, "max", ctx), ctx))
            : new MinMaxColor(ReadColor(e, ctx));

    private static JsonElement RangeEnd(JsonElement range, string name, ContentReadContext ctx)
    {
        // Unknown names are looked for before the wanted end. For {"min": 1, "mx": 2} the error
        // therefore names the misspelt 'mx' and does not just say that "max" is missing.
        foreach (var member in range.EnumerateObject())
            if (member.Name != "min" && member.Name != "max") throw ctx.Error($"unknown member '{member.Name}' of a range (min, max)");
        return range.TryGetProperty(name, out var value) ? value : throw ctx.Error($"a range needs \"{name}\"");
    }

    public static Color ReadColor(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            return Color.TryParseHtml(text, out var c) ? c : throw ctx.Error($"'{text}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }
        var v = Floats(e, ctx, 3, 4, "a colour \"#RRGGBB[AA]\" or [r, g, b(, a)] in 0..1");
        // Without a fourth number the colour is opaque: [1, 0.5, 0] gets an alpha of 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>[time, value], [time, value, in, out], or {"time", "value", "in", "out"}.</summary>
    private static Keyframe ReadKeyframe(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Infinity is allowed for all the numbers here because Floats has one switch for the
            // whole array. CurveFromKeys later refuses it for the time and value, which leaves it
            // to the tangents.
            var v = Floats(e, ctx, 2, 4, "[time, value] or [time, value, inTangent, outTangent]", allowInfinite: true);
            // Floats can only check a range of lengths, so the three-number case inside 2 to 4 has
            // to be refused separately.
            if (v.Length == 3) throw ctx.Error("a key has both tangents or neither: [time, value] or [time, value, in, out]");
            return v.Length == 2 ? new Keyframe(v[0], v[1]) : new Keyframe(v[0], v[1], v[2], v[3]);
        }
        ctx.CheckMembers(e, "time", "value", "in", "out", "inTangent", "outTangent");
        // A null fallback makes time and value required, while the tangents below fall back to 0.
        var key = new Keyframe(Float(e, "time", ctx, null), Float(e, "value", ctx, null));
        // Picks which spelling to read; the short one wins if both are present. If neither is, the
        // long name is looked up, not found, and the fallback of 0 is used.
        key.InTangent = Float(e, e.TryGetProperty("in", out _) ? "in" : "inTangent", ctx, 0f);
        key.OutTangent = Float(e, e.TryGetProperty("out", out _) ? "out" : "outTangent", ctx, 0f);
        return key;
    }

    /// <summary>
    /// {"keys": [key, ...]} (or the key array alone), or one of the shorthands {"linear": [t0, v0, t1, v1]},
    /// {"easeInOut": [t0, v0, t1, v1]}, {"constant": [t0, t1, value]}.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Array) return CurveFromKeys(e, ctx);
        ctx.CheckMembers(e, "keys", "linear", "easeInOut", "constant");
        var members = e.EnumerateObject().ToArray();
        // Exactly one form is allowed. An empty object gives 0 members and a mix such as keys with
        // linear gives 2; a repeated member also counts twice, because the enumeration keeps
        // duplicates.
        if (members.Length != 1) throw ctx.Error("a curve is one of {\"keys\": [...]}, {\"linear\": [...]}, {\"easeInOut\": [...]}, {\"constant\": [...]}");
        var m = members[0];
        // Puts the form's name on the path, so that an error in one of its numbers points inside
        // that member. The pop after the branches takes it off again.
        ctx.PushMember(m.Name);
        AnimationCurve curve;
        if (m.NameEquals("keys")) curve = CurveFromKeys(m.Value, ctx);
        else if (m.NameEquals("constant"))
        {
            var c = Floats(m.Value, ctx, 3, 3, "[timeStart, timeEnd, value]");
            curve = AnimationCurve.Constant(c[0], c[1], c[2]);
        }
        else
        {
            var v = Floats(m.Value, ctx, 4, 4, "[timeStart, valueStart, timeEnd, valueEnd]");
            // The numbers are two time and value pairs: {"linear": [0, 0, 1, 5]} goes from value 0
            // at time 0 to value 5 at time 1.
            curve = m.NameEquals("linear") ? AnimationCurve.Linear(v[0], v[1], v[2], v[3]) : AnimationCurve.EaseInOut(v[0], v[1], v[2], v[3]);
        }
        ctx.Pop();
        return curve;
    }

    private static AnimationCurve CurveFromKeys(JsonElement e, ContentReadContext ctx)
    {
        // Reads the keys as an ordinary array, which leads back to ReadKeyframe for each element,
        // so both ways of writing a key work here.
        var keys = ctx.Read<Keyframe[]>(e);
        for (int i = 0; i < keys.Length; i++)
        {
            // Only time and value are tested, since an infinite tangent is allowed.
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
                throw ctx.Error($"key {i}: time and value must be finite numbers");
            // Compares each key with all earlier ones, so equal times are found even when the keys
            // are not sorted. For times 0, 1, 0 the check at i = 2 meets j = 0 and reports keys 0
            // and 2. The work grows with the square of the key count.
            for (int j = 0; j < i; j++)
                if (keys[j].Time == keys[i].Time) throw ctx.Error($"keys {j} and {i} share the time {keys[i].Time}");
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// A JSON array of <paramref name="min"/> to <paramref name="max"/> finite numbers (vectors, rotations,
    /// colours, section points); a key's tangents may also be "Infinity" with <paramref name="allowInfinite"/>.
    /// </summary>
    public static float[] Floats(JsonElement e, ContentReadContext ctx, int min, int max, string shape, bool allowInfinite = false)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected {shape}, not {ContentReadContext.Describe(e)}");
        int n = e.GetArrayLength();
        // The length is checked before the array is allocated and before any element is read, so
        // callers may index up to the minimum without a test of their own.
        if (n < min || n > max) throw ctx.Error($"expected {shape}, not {ContentReadContext.Describe(e)}");
        var values = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index is on the path while its element is read, so a bad third number is
            // reported at [2].
            ctx.PushIndex(i);
            values[i++] = allowInfinite ? ScalarReader.ReadFloat(item, ctx) : ScalarReader.ReadFiniteFloat(item, ctx);
            ctx.Pop();
        }
        return values;
    }

    /// <summary>Member <paramref name="name"/> as a float; required when <paramref name="fallback"/> is null.</summary>
    public static float Float(JsonElement obj, string name, ContentReadContext ctx, float? fallback)
    {
        if (obj.TryGetProperty(name, out var v)) return ctx.Read<float>(v, name);
        // Only null makes the member required; a fallback of 0 is a real default.
        return fallback ?? throw ctx.Error($"missing \"{name}\"");
    }
}
