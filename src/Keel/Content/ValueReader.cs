using System.Collections.Concurrent;
using System.Text.Json;
using Keel.Scenes;

namespace Keel.Content;

/// <summary>
/// Reads one JSON value as a given .NET type: registered converters first, then numbers, booleans,
/// strings, enums, object references, assets, collections and plain objects. Returns a
/// <see cref="PendingReference"/> for a {"ref"} that the template resolves later.
/// </summary>
internal static class ValueReader
{
    private enum Category
    {
        Scalar,
        Nullable,
        Reference,
        Interface,
        Asset,
        Anything,
        Collection,
        Plain,
    }

    // How each type is read, decided once per type; converters are looked up first on every read
    // because they may be registered later.
    private static readonly ConcurrentDictionary<Type, Category> Categories = new();

    public static object? Read(Type type, JsonElement e, ContentReadContext ctx)
    {
        var category = Categories.GetOrAdd(type, static t => Classify(t));
        // {"asset": id} always loads the document (which may itself use the type's converter).
        if (category == Category.Asset && ReferenceReader.IsSingleMember(e, "asset")) return ReferenceReader.ReadAsset(type, e, ctx);
        var converter = ContentRegistry.ConverterFor(type);
        if (converter != null) return Convert(converter, e, ctx);

        if (category == Category.Nullable) return e.ValueKind == JsonValueKind.Null ? null : Read(Nullable.GetUnderlyingType(type)!, e, ctx);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw ctx.Error($"null is not a {type.Name}");
            return null;
        }
        return category switch
        {
            Category.Scalar => ScalarReader.Read(type, e, ctx),
            Category.Reference => ReferenceReader.Read(type, e, ctx),
            Category.Interface when ReferenceReader.IsReference(e) => ReferenceReader.Read(type, e, ctx),
            Category.Asset => ReferenceReader.ReadAsset(type, e, ctx),
            Category.Anything => ReadAnything(e, ctx),
            Category.Collection => CollectionReader.Read(type, e, ctx),
            _ => ObjectReader.ReadPlain(type, e, ctx),
        };
    }

    /// <summary>Runs a converter; its own failures become content errors at the current place.</summary>
    public static object? Convert(Func<JsonElement, ContentReadContext, object?> converter, JsonElement e, ContentReadContext ctx)
    {
        try
        {
            return converter(e, ctx);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException or InvalidCastException or KeyNotFoundException)
        {
            throw ctx.Error(ex.Message, ex);
        }
    }

    private static Category Classify(Type type)
    {
        if (Nullable.GetUnderlyingType(type) != null) return Category.Nullable;
        if (ScalarReader.Handles(type)) return Category.Scalar;
        if (ReferenceReader.Handles(type)) return Category.Reference;
        if (type.IsInterface) return Category.Interface;
        if (typeof(Asset).IsAssignableFrom(type)) return Category.Asset;
        if (type == typeof(object)) return Category.Anything;
        if (CollectionReader.Handles(type)) return Category.Collection;
        return Category.Plain;
    }

    /// <summary>A member typed <c>object</c> (material lists): a string, number, boolean, asset or template reference.</summary>
    private static object? ReadAnything(JsonElement e, ContentReadContext ctx)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return e.TryGetInt32(out int i) ? i : e.GetDouble();
        }
        if (ReferenceReader.IsSingleMember(e, "asset")) return ReferenceReader.ReadAsset(typeof(Asset), e, ctx);
        if (ReferenceReader.IsReference(e)) return ReferenceReader.Read(typeof(GameObject), e, ctx);
        throw ctx.Error($"expected a string, number, boolean, {{\"asset\": id}} or {{\"template\": id}}, not {ContentReadContext.Describe(e)}");
    }
}
