using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Picks the types saved as records: plain classes and structs of the game with public fields.
/// Framework types, collections, primitives and types with only properties keep the library's own handling.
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

        string? ns = type.Namespace;
        if (ns is not null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return false;
        }

        // A type that exposes only properties (a value record of the engine) is left to the library.
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        return type.GetFields(Public).Length > 0 || type.GetProperties(Public).Length == 0;
    }
}
