/*
 * Converts single JSON values into primitives, decimals, strings and enums, and reports anything
 * that does not fit through the context's Error. Read picks the route by target type and returns
 * the value boxed. Floats go through ReadDouble, which holds the magnitude limit and the two
 * infinity strings. Enums are handled as 64-bit patterns: Describe builds a table of names and
 * bits once a type is first met, EnumCache keeps it, and names, arrays and numbers are all checked
 * against it.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Keel.Content;

/// <summary>Numbers (range-checked), booleans, strings and enums (names ignoring case, numbers, flags as "A|B" or arrays).</summary>
internal static class ScalarReader
{
    /// <summary>
    /// Threads that meet a type at the same moment may each run Describe; the table depends on the
    /// type alone, so it does not matter which one is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, EnumNames> EnumCache = new();

    /// <summary>
    /// Values ignores case and maps names to bits, AllFlags is the OR of all the members, and List
    /// is the text shown in errors.
    /// </summary>
    private sealed record EnumNames(Dictionary<string, long> Values, long AllFlags, bool IsFlags, string List);

    public static bool Handles(Type type) => type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum;

    public static object Read(Type type, JsonElement e, ContentReadContext ctx)
    {
        // Enums must go first: Type.GetTypeCode reports an enum's underlying type, so ReadInteger
        // would accept one without checking it against the members.
        if (type.IsEnum) return ReadEnum(type, e, ctx);
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected("a string", e, ctx);
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", e, ctx),
            };
        if (type == typeof(float)) return ReadFloat(e, ctx);
        if (type == typeof(double)) return ReadDouble(e, ctx);
        if (type == typeof(decimal)) return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) ? m : throw Expected("a number", e, ctx);
        return ReadInteger(type, e, ctx);
    }

    public static float ReadFloat(JsonElement e, ContentReadContext ctx) => (float)ReadDouble(e, ctx);

    /// <summary>A finite float: a coordinate, a colour channel, a size.</summary>
    public static float ReadFiniteFloat(JsonElement e, ContentReadContext ctx)
    {
        // ReadDouble lets the strings "Infinity" and "-Infinity" through, so they have to be
        // refused here.
        double v = ReadDouble(e, ctx);
        return double.IsFinite(v) ? (float)v : throw ctx.Error($"expected a finite number, not {ContentReadContext.Describe(e)}");
    }

    /// <summary>
    /// A JSON number within <see cref="ContentLimits.MaxMagnitude"/>, or "Infinity" / "-Infinity" (curves use
    /// infinite tangents for steps).
    /// </summary>
    public static double ReadDouble(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A literal such as 1e999 comes back as infinity and is refused below; an infinite
            // value has to be written as one of the two strings, in exactly that case.
            double v = e.GetDouble();
            if (!double.IsFinite(v) || Math.Abs(v) > ContentLimits.MaxMagnitude)
                throw ctx.Error($"{e.GetRawText()} is beyond the largest number content may hold (±{ContentLimits.MaxMagnitude:0}); write \"Infinity\" where an infinite value is meant");
            return v;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Expected("a number", e, ctx);
    }

    private static object ReadInteger(Type type, JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a whole number", e, ctx);
        // Each arm boxes its own type, so the caller gets a byte for a byte member and not an int.
        // Null means the number did not fit, whether through its size or a fraction.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            _ => throw ctx.Error($"cannot read a {type.Name} from content"),
        };
        if (value != null) return value;
        // Tells the two failures apart: 300 for a Byte is whole and so "out of range", while 1.5
        // differs from its floor and is "not a whole number".
        bool whole = e.TryGetDouble(out double d) && Math.Floor(d) == d;
        throw ctx.Error(whole ? $"{e.GetRawText()} is out of range for {type.Name}" : $"expected a whole number, not {e.GetRawText()}");
    }

    private static object ReadEnum(Type type, JsonElement e, ContentReadContext ctx)
    {
        var names = EnumCache.GetOrAdd(type, static t => Describe(t));
        long value = e.ValueKind switch
        {
            JsonValueKind.String => ParseNames(e.GetString()!, names, type, ctx),
            JsonValueKind.Number => CheckNumber(e, names, type, ctx),
            JsonValueKind.Array when names.IsFlags => ParseArray(e, names, type, ctx),
            _ => throw Expected($"a {type.Name} name ({names.List})", e, ctx),
        };
        // ToObject cuts the 64-bit pattern back to the enum's underlying type, which also undoes
        // the wrap that Describe applies to large unsigned values.
        return Enum.ToObject(type, value);
    }

    private static long ParseNames(string text, EnumNames names, Type type, ContentReadContext ctx)
    {
        // Without the Flags attribute the text is looked up whole, so "A|B" is refused as an
        // unknown name.
        if (!names.IsFlags) return Lookup(text.Trim(), names, type, ctx);
        long value = 0;
        // With A = 1 and B = 2, "A | B" gives 1 | 2 = 3. Empty parts are kept, so "A|" fails on
        // its second part.
        foreach (var part in text.Split('|', StringSplitOptions.TrimEntries))
            value |= Lookup(part, names, type, ctx);
        return value;
    }

    /// <summary>
    /// An empty array gives 0. Items are looked up whole, so "A|B" inside an array is refused; the
    /// pushed index lets an error point at the item.
    /// </summary>
    private static long ParseArray(JsonElement e, EnumNames names, Type type, ContentReadContext ctx)
    {
        long value = 0;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            ctx.PushIndex(i++);
            if (item.ValueKind != JsonValueKind.String) throw Expected($"a {type.Name} name", item, ctx);
            value |= Lookup(item.GetString()!.Trim(), names, type, ctx);
            ctx.Pop();
        }
        return value;
    }

    private static long Lookup(string name, EnumNames names, Type type, ContentReadContext ctx) =>
        names.Values.TryGetValue(name, out long v) ? v : throw ctx.Error($"'{name}' is not a {type.Name} ({names.List})");

    private static long CheckNumber(JsonElement e, EnumNames names, Type type, ContentReadContext ctx)
    {
        if (!e.TryGetInt64(out long v)) throw Expected($"a {type.Name}", e, ctx);
        // For flags any mix of known bits passes, 0 included: with AllFlags = 3, the value 3
        // leaves no bits over, but 4 leaves 4 and fails. Other enums need a member with exactly
        // that value.
        bool valid = names.IsFlags ? (v & ~names.AllFlags) == 0 : names.Values.ContainsValue(v);
        return valid ? v : throw ctx.Error($"{v} is not a {type.Name} ({names.List})");
    }

    private static EnumNames Describe(Type type)
    {
        var values = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        long all = 0;
        bool unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(type)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
        foreach (var name in Enum.GetNames(type))
        {
            var raw = Enum.Parse(type, name);
            // Convert.ToInt64 throws for a ulong above long.MaxValue, so unsigned values keep
            // their bits instead: ulong.MaxValue is stored as -1.
            long v = unsigned ? unchecked((long)System.Convert.ToUInt64(raw)) : System.Convert.ToInt64(raw);
            // Names that differ only in case collide in this dictionary; TryAdd keeps the first,
            // where Add would throw.
            values.TryAdd(name, v);
            all |= v;
        }
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        return new EnumNames(values, all, flags, string.Join(", ", Enum.GetNames(type)));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch arms
    /// and conditional expressions.
    /// </summary>
    private static ContentException Expected(string what, JsonElement e, ContentReadContext ctx) =>
        ctx.Error($"expected {what}, not {ContentReadContext.Describe(e)}");
}
