using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Picks the types saved as records: plain classes and structs of the game and the engine (vectors and
/// rotations included), at the top of a save or nested in one. Framework types, collections, primitives
/// and types that only show read-only properties keep the library's own handling.
/// </summary>
internal sealed class RecordJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => IsRecord(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(RecordJsonConverter<>).MakeGenericType(typeToConvert))!;

    internal static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract
            || type.IsArray || type.ContainsGenericParameters || type == typeof(string) || type == typeof(object))
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(type) is not null || typeof(IEnumerable).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type) || type.IsDefined(typeof(JsonConverterAttribute), inherit: true))
        {
            return false;
        }

        // The library's own types keep its handling, but for the engine's vectors and rotations, which are
        // plain public fields (their read-only properties such as IsIdentity are not data).
        string? ns = type.Namespace;
        if (ns is not null && ns != "System.Numerics" && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return false;
        }

        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetFields(Public).Length > 0)
        {
            return true;
        }

        // Without public fields: a value kept in settable properties (a colour) is saved through them, and a
        // type with no public members at all is an empty record; a type that only shows read-only
        // properties (numerics such as Complex) is left to the library.
        return ns != "System.Numerics"
            && (RecordJsonMember.SettableProperties(type).Any() || type.GetProperties(Public).Length == 0);
    }
}
