/*
 * Turns JSON references into engine objects, by two routes. Read serves objects, transforms and
 * components: a "ref" becomes a PendingReference queued on the context, because its target may not
 * be built yet, while a "template" is looked up in the library at once. ReadAsset serves assets,
 * fetched by id or built in place from an inline object. Coerce turns a found object into the type
 * a member wants; ReadTemplate calls it here, and TemplateBuilder calls it when it resolves the
 * queue.
 */
using System.Text.Json;
using Keel.Scenes;

namespace Keel.Content;

/// <summary>
/// References to objects and records: {"ref": "Child/Grandchild"} inside the same template,
/// {"template": id} to another template's root, {"asset": id} to an asset document, or an inline asset object.
/// </summary>
internal static class ReferenceReader
{
    public static bool Handles(Type type) =>
        type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Counts properties as written, so {"ref": "A", "x": 1} and an object with "ref" twice both
    /// reach 2 and are refused. An empty object fails on found.
    /// </summary>
    public static bool IsSingleMember(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object) return false;
        int count = 0;
        bool found = false;
        foreach (var p in e.EnumerateObject())
        {
            count++;
            found |= p.NameEquals(name);
        }
        return found && count == 1;
    }

    /// <summary>{"ref": ...} or {"template": ...}.</summary>
    public static bool IsReference(JsonElement e) => IsSingleMember(e, "ref") || IsSingleMember(e, "template");

    /// <summary>
    /// For a "ref" the result is a PendingReference, not a value of the given type. The caller has
    /// to recognise it and set Assign, or resolving it later ends in an error.
    /// </summary>
    public static object? Read(Type type, JsonElement e, ContentReadContext ctx)
    {
        if (IsSingleMember(e, "ref")) return ReadRef(type, e.GetProperty("ref"), ctx);
        if (IsSingleMember(e, "template")) return ReadTemplate(type, e.GetProperty("template"), ctx);
        throw ctx.Error($"expected {{\"ref\": \"Child/Path\"}} or {{\"template\": id}} for a {type.Name}, not {ContentReadContext.Describe(e)}");
    }

    public static object ReadAsset(Type type, JsonElement e, ContentReadContext ctx)
    {
        if (IsSingleMember(e, "asset"))
        {
            ctx.PushMember("asset");
            var asset = ctx.Library.AssetFor(type, Id(e.GetProperty("asset"), ctx), ctx);
            ctx.Pop();
            return asset;
        }
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected {{\"asset\": id}} or an inline {type.Name}, not {ContentReadContext.Describe(e)}");
        return ReadInlineAsset(type, e, ctx);
    }

    /// <summary>Finds the object, transform or component a reference names, or says why not.</summary>
    public static object? Coerce(GameObject obj, Type type, out string? problem)
    {
        problem = null;
        if (type == typeof(GameObject) || type == typeof(object)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        var component = obj.GetComponent(type);
        if (component == null) problem = $"has no {type.Name}";
        return component;
    }

    private static object ReadRef(Type type, JsonElement path, ContentReadContext ctx)
    {
        ctx.PushMember("ref");
        // RefsBlocked holds the end of the sentence: "inside an asset" gives "object references
        // cannot be used inside an asset".
        if (ctx.RefsBlocked != null) throw ctx.Error($"object references cannot be used {ctx.RefsBlocked}");
        if (path.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(path.GetString()))
            throw ctx.Error($"expected a path such as \"Child/Grandchild\" or \".\", not {ContentReadContext.Describe(path)}");
        // The snapshot is taken while "ref" is still pushed; by the time the reference is resolved
        // the reader has moved on, and errors then need this path.
        var pending = new PendingReference(path.GetString()!, type, ctx.PathSnapshot());
        ctx.Pending.Add(pending);
        ctx.Pop();
        return pending;
    }

    private static object? ReadTemplate(Type type, JsonElement idElement, ContentReadContext ctx)
    {
        ctx.PushMember("template");
        var root = ctx.Library.TemplateFor(Id(idElement, ctx), ctx);
        var value = Coerce(root, type, out var problem);
        if (problem != null) throw ctx.Error($"the root of template '{idElement.GetString()}' {problem}");
        ctx.Pop();
        return value;
    }

    private static object ReadInlineAsset(Type declared, JsonElement e, ContentReadContext ctx)
    {
        var type = ObjectReader.ChooseType(declared, e, ctx, out bool typeGiven);
        // The declared type itself skips the converter lookup and has its members read directly; a
        // more specific type chosen by the JSON may bring its own converter.
        var converter = type == declared ? null : ContentRegistry.ConverterFor(type);
        if (converter != null) return ValueReader.Convert(converter, e, ctx)!;
        var asset = (Asset)(Instances.TryCreate(type, out var problem) ?? throw ctx.Error(problem!));
        asset.AssetName = ctx.DocumentId + " " + ctx.JsonPath;

        // Assets are shared by every copy of a template, so they must not point into one copy's tree.
        var blocked = ctx.RefsBlocked;
        // The old values are kept and put back in the finally block, so an asset nested in another
        // asset leaves the outer one's settings in force.
        bool copied = ctx.CopiedByTemplates;
        ctx.RefsBlocked = "inside an asset";
        ctx.CopiedByTemplates = false;
        try
        {
            ObjectReader.ReadMembers(asset, e, ctx, typeGiven ? [ObjectReader.TypeMember] : []);
        }
        finally
        {
            ctx.RefsBlocked = blocked;
            ctx.CopiedByTemplates = copied;
        }
        // Queued after the members are read, and not called here, because the document's
        // references are still unresolved.
        if (asset is IContentLoaded loaded) ctx.LoadedCallbacks.Add((loaded, ctx.PathSnapshot()));
        return asset;
    }

    private static string Id(JsonElement e, ContentReadContext ctx) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw ctx.Error($"expected a document id, not {ContentReadContext.Describe(e)}");
}
