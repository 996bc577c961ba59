/*
 * Builds arrays, lists and string-keyed dictionaries from JSON, with ValueReader reading each
 * element. An element may come back as a PendingReference, whose value is not known yet; its slot
 * is then left empty and the reference is given an Assign action that fills the slot later. A
 * collection can therefore be returned before all its elements are in place. Handles tells which
 * types Read accepts.
 */
using System.Collections;
using System.Text.Json;

namespace Keel.Content;

/// <summary>Arrays and List&lt;T&gt; from JSON arrays; Dictionary&lt;string, T&gt; from JSON objects, in document order.</summary>
internal static class CollectionReader
{
    /// <summary>
    /// The test is for the exact generic type, so interfaces such as IList and classes derived from
    /// List are not handled, nor are arrays of more than one dimension.
    /// </summary>
    public static bool Handles(Type type) =>
        (type.IsArray && type.GetArrayRank() == 1) || IsGeneric(type, typeof(List<>)) || IsStringDictionary(type);

    public static object Read(Type type, JsonElement e, ContentReadContext ctx)
    {
        if (type.IsArray) return ReadArray(type.GetElementType()!, e, ctx);
        if (IsGeneric(type, typeof(List<>))) return ReadList(type, e, ctx);
        // Whatever is neither an array nor a List is taken to be a dictionary without a test, so
        // call this only for types that Handles accepts.
        return ReadDictionary(type, e, ctx);
    }

    private static Array ReadArray(Type element, JsonElement e, ContentReadContext ctx)
    {
        RequireArray(e, ctx);
        var array = Array.CreateInstance(element, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The Assign action runs after the loop has moved on, so it needs an index of its own.
            // Had it captured i, with three items it would write to slot 3, past the end.
            int index = i++;
            ctx.PushIndex(index);
            var value = ValueReader.Read(element, item, ctx);
            if (value is PendingReference p) p.Assign = v => array.SetValue(v, index);
            else array.SetValue(value, index);
            ctx.Pop();
        }
        return array;
    }

    private static IList ReadList(Type type, JsonElement e, ContentReadContext ctx)
    {
        RequireArray(e, ctx);
        var element = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            int index = i++;
            ctx.PushIndex(index);
            var value = ValueReader.Read(element, item, ctx);
            if (value is PendingReference p)
            {
                // The null holds the position, so that later items keep their index and Assign can
                // overwrite this one.
                list.Add(null);
                p.Assign = v => list[index] = v;
            }
            else list.Add(value);
            ctx.Pop();
        }
        return list;
    }

    private static IDictionary ReadDictionary(Type type, JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object of named values, not {ContentReadContext.Describe(e)}");
        var valueType = type.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var member in e.EnumerateObject())
        {
            string key = member.Name;
            ctx.PushMember(key);
            // The JSON enumeration keeps repeated names. Testing here reports the repeat with its
            // place in the document, where Add would throw a plain argument exception.
            if (dictionary.Contains(key)) throw ctx.Error($"key '{key}' appears twice");
            var value = ValueReader.Read(valueType, member.Value, ctx);
            // A pending value gets its key now, with null, so the key keeps its turn in document
            // order and a later repeat is still noticed.
            dictionary.Add(key, value is PendingReference ? null : value);
            if (value is PendingReference p) p.Assign = v => dictionary[key] = v;
            ctx.Pop();
        }
        return dictionary;
    }

    private static void RequireArray(JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected an array, not {ContentReadContext.Describe(e)}");
    }

    private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    private static bool IsStringDictionary(Type type) =>
        IsGeneric(type, typeof(Dictionary<,>)) && type.GetGenericArguments()[0] == typeof(string);
}
