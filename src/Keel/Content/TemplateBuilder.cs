/*
 * Turns a template document into a tree of game objects, in three passes started by BuildDocument.
 * BuildObject makes one object and recurses through AddChildren, while reference reads queue up on
 * the context. ResolveReferences then looks up each queued path from the root and assigns what it
 * finds. Loaded callbacks run last, so they see a whole tree with its references filled in. The
 * passes share the context, which carries the root, both queues and the JSON path used in errors;
 * each push needs its pop unless an error ends the read.
 */
using System.Numerics;
using System.Text.Json;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Content;

/// <summary>
/// Builds a template document's object tree: names, tags, layers, active flags, local placement,
/// components, children and includes (a child of an object with a rect transform or a canvas gets a rect
/// transform when it lists none); then resolves the document's {"ref"} references against the
/// finished tree and runs <see cref="IContentLoaded"/> callbacks.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// The position of a name here is also its bit in the mask CheckKeys keeps in an int, so the
    /// list can hold at most 32 names.
    /// </summary>
    private static readonly string[] ObjectKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "include"];

    public static GameObject BuildDocument(JsonElement document, ContentReadContext ctx, string defaultName)
    {
        var root = BuildObject(document, ctx, defaultName, parent: null, isRoot: true);
        ResolveReferences(ctx);
        ctx.RunLoadedCallbacks();
        return root;
    }

    private static GameObject BuildObject(JsonElement e, ContentReadContext ctx, string defaultName, Transform? parent, bool isRoot)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object, not {ContentReadContext.Describe(e)}");
        CheckKeys(e, ctx, isRoot);
        // An included object takes the place of a new one, and defaultName is then unused. The
        // header, components and children below are applied on top of it, so keys left out keep
        // what the included template set.
        var obj = e.TryGetProperty("include", out var include) ? Include(include, ctx) : GameObject.CreateTemplate(defaultName);
        if (isRoot) ctx.TemplateRoot = obj;
        // A fresh template root joins a template parent: no scene to change, no lifecycle to run.
        if (parent != null) obj.Transform.SetParentForInstantiate(parent);
        ApplyHeader(obj, e, ctx);
        if (e.TryGetProperty("components", out var components)) AddComponents(obj, components, ctx);
        // Everything under a UI rect is UI: a child left without a rect transform would be invisible to layout.
        if (parent != null && IsUI(parent.GameObject) && obj.GetComponent<RectTransform>() == null) obj.AddComponent<RectTransform>();
        // Children come after the rect transform above, because each child asks whether its parent
        // is UI. Under a canvas, A gets a rect transform from the canvas test, and its child B
        // gets one because A now has it.
        if (e.TryGetProperty("children", out var children)) AddChildren(obj, children, ctx);
        // Applied last, when the object's components and children are in place.
        if (e.TryGetProperty("active", out var active)) obj.SetActive(ctx.Read<bool>(active, "active"));
        return obj;
    }

    private static bool IsUI(GameObject obj) => obj.GetComponent<RectTransform>() != null || obj.GetComponent<Canvas>() != null;

    /// <summary>
    /// Duplicates need their own check because TryGetProperty returns the last one and would
    /// silently drop the others. For example "tag" is index 1, so its bit is 2; a second "tag"
    /// finds that bit set and fails.
    /// </summary>
    private static void CheckKeys(JsonElement e, ContentReadContext ctx, bool isRoot)
    {
        int seen = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (isRoot && p.NameEquals("kind")) continue;
            string name = p.Name;
            int key = Array.IndexOf(ObjectKeys, name);
            if (key < 0) throw ctx.Error(name, $"unknown member '{name}' of an object; expected {string.Join(", ", ObjectKeys)} (members belong in \"components\")");
            if ((seen & (1 << key)) != 0) throw ctx.Error(name, $"'{name}' appears twice");
            seen |= 1 << key;
        }
    }

    private static GameObject Include(JsonElement id, ContentReadContext ctx)
    {
        ctx.PushMember("include");
        if (id.ValueKind != JsonValueKind.String) throw ctx.Error($"expected a template id, not {ContentReadContext.Describe(id)}");
        // BuildObject renames, extends and reparents what comes back, so this must be an object
        // the tree can own, not one shared with other users.
        var obj = ctx.Library.IncludeFor(id.GetString()!, ctx);
        ctx.Pop();
        return obj;
    }

    /// <summary>
    /// Writes just the keys that are present. A JSON null for name or tag is turned into an error
    /// here, not stored.
    /// </summary>
    private static void ApplyHeader(GameObject obj, JsonElement e, ContentReadContext ctx)
    {
        if (e.TryGetProperty("name", out var name)) obj.Name = ctx.Read<string>(name, "name") ?? throw ctx.Error("name", "a name cannot be null");
        if (e.TryGetProperty("tag", out var tag)) obj.Tag = ctx.Read<string>(tag, "tag") ?? throw ctx.Error("tag", "a tag cannot be null");
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(layer, ctx);
        var t = obj.Transform;
        if (e.TryGetProperty("position", out var position)) t.LocalPosition = ctx.Read<Vector3>(position, "position");
        if (e.TryGetProperty("rotation", out var rotation)) t.LocalRotation = ctx.Read<Quaternion>(rotation, "rotation");
        if (e.TryGetProperty("scale", out var scale)) t.LocalScale = ReadScale(scale, ctx);
    }

    private static int ReadLayer(JsonElement e, ContentReadContext ctx)
    {
        ctx.PushMember("layer");
        int layer;
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            if (!ContentRegistry.TryGetLayer(name, out layer))
                throw ctx.Error($"unknown layer '{name}' (registered: {ContentRegistry.LayerNames()})");
        }
        else
        {
            layer = ctx.Read<int>(e);
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like 32
            // does, while 0 and 31 pass.
            if ((uint)layer > 31) throw ctx.Error($"layer {layer} is outside 0..31");
        }
        ctx.Pop();
        return layer;
    }

    /// <summary>
    /// A single number scales evenly: 2 gives (2, 2, 2).
    /// </summary>
    private static Vector3 ReadScale(JsonElement e, ContentReadContext ctx) =>
        e.ValueKind == JsonValueKind.Number ? new Vector3(ctx.Read<float>(e, "scale")) : ctx.Read<Vector3>(e, "scale");

    private static void AddComponents(GameObject obj, JsonElement list, ContentReadContext ctx)
    {
        ctx.PushMember("components");
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected an array of components, not {ContentReadContext.Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            ctx.PushIndex(i++);
            AddComponent(obj, item, ctx);
            ctx.Pop();
        }
        ctx.Pop();
    }

    private static void AddComponent(GameObject obj, JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected a component object with a \"type\", not {ContentReadContext.Describe(e)}");
        if (!e.TryGetProperty(ObjectReader.TypeMember, out var typeName)) throw ctx.Error("a component needs a \"type\"");
        ctx.PushMember("type");
        if (typeName.ValueKind != JsonValueKind.String) throw ctx.Error($"expected a type name, not {ContentReadContext.Describe(typeName)}");
        // Passing Component as the base makes the cast on the next line hold. When either call
        // returns null, problem is expected to say why.
        var type = ContentRegistry.ResolveType(typeName.GetString()!, typeof(Component), out var problem) ?? throw ctx.Error(problem!);
        var component = (Component)(Instances.TryCreate(type, out problem) ?? throw ctx.Error(problem!));
        // "type" is popped before the members are read, so that their paths hang from the
        // component and not from its type name.
        ctx.Pop();

        // Attached before its members are read, so setters that look at the owning object find it.
        obj.AddComponent(component);
        // Holds while this component's members are read; ReadInlineAsset switches it off for an
        // asset nested in them and then back. The finally block clears it even when a member
        // fails.
        ctx.CopiedByTemplates = true;
        try
        {
            ObjectReader.ReadMembers(component, e, ctx, [ObjectReader.TypeMember]);
        }
        finally
        {
            ctx.CopiedByTemplates = false;
        }
        // Inline assets among the members have queued their callbacks by now, so they stand ahead
        // of the component that holds them.
        if (component is IContentLoaded loaded) ctx.LoadedCallbacks.Add((loaded, ctx.PathSnapshot()));
    }

    private static void AddChildren(GameObject obj, JsonElement list, ContentReadContext ctx)
    {
        ctx.PushMember("children");
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Error($"expected an array of objects, not {ContentReadContext.Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            ctx.PushIndex(i++);
            // The result can be dropped because BuildObject has already attached the child to its
            // parent. Siblings that give no name and include nothing are all called "GameObject",
            // so a reference through that name is refused as ambiguous.
            BuildObject(item, ctx, "GameObject", obj.Transform, isRoot: false);
            ctx.Pop();
        }
        ctx.Pop();
    }

    private static void ResolveReferences(ContentReadContext ctx)
    {
        var root = ctx.TemplateRoot!;
        foreach (var pending in ctx.Pending)
        {
            // Puts back the place where the reference was written, so that errors from the lookup
            // point there and not at the end of the document.
            ctx.RestorePath(pending.JsonPath);
            var target = Find(root, pending.Path, ctx);
            var value = ReferenceReader.Coerce(target, pending.TargetType, out var problem);
            if (problem != null) throw ctx.Error($"'{pending.Path}' {problem}");
            // Assign is still null when whatever received the PendingReference did not store a
            // setter, so there is nowhere to put the value.
            if (pending.Assign == null) throw ctx.Error("an object reference cannot be used here");
            pending.Assign(value);
        }
        ctx.Pending.Clear();
        ctx.RestorePath([]);
    }

    /// <summary>"." is the root; "A/B" walks child names from the root, each of which must be unique among its siblings.</summary>
    private static GameObject Find(GameObject root, string path, ContentReadContext ctx)
    {
        string rest = path.Trim();
        // " ./A/B " is trimmed and loses "./", leaving "A/B": A is sought under the root, then B
        // under A. A path of just "./" becomes empty and means the root.
        if (rest.StartsWith("./", StringComparison.Ordinal)) rest = rest[2..];
        if (rest is "." or "") return root;
        var current = root.Transform;
        foreach (var segment in rest.Split('/'))
        {
            Transform? found = null;
            // Goes on after the first match so that a second child of the same name is noticed.
            // Names are compared exactly, case included, and ".." gets no special treatment.
            foreach (var child in current.Children)
            {
                if (child.GameObject.Name != segment) continue;
                if (found != null) throw ctx.Error($"reference '{path}': more than one child of '{current.GameObject.Name}' is named '{segment}'");
                found = child;
            }
            current = found ?? throw ctx.Error($"reference '{path}': '{current.GameObject.Name}' has no child named '{segment}'");
        }
        return current.GameObject;
    }
}
