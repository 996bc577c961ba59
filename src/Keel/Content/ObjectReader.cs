/*
 * Fills .NET objects from JSON objects by matching member names against the type's MemberTable.
 * ReadPlain chooses the type, creates the instance and passes it to ReadMembers, which also fills
 * objects that a caller has already made. Values come from ValueReader, and one that is still a
 * pending reference gets a callback that sets the member later. The context carries the state
 * shared along the way: the JSON path, the member names seen and the reason references are
 * blocked.
 */
using System.Reflection;
using System.Text.Json;
using Keel.Scenes;

namespace Keel.Content;

/// <summary>
/// Plain objects ([Serializable] classes and structs) from JSON objects, and member setting for every
/// object a document fills (components, assets, plain objects). A "type" member picks a subclass; it is
/// required where the declared type is abstract.
/// </summary>
internal static class ObjectReader
{
    public const string TypeMember = "type";

    public static object ReadPlain(Type declared, JsonElement e, ContentReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object for {declared.Name}, not {ContentReadContext.Describe(e)}");
        var type = ChooseType(declared, e, ctx, out bool typeGiven);
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type == typeof(Transform))
            throw ctx.Error($"{type.Name} values are references: write {{\"ref\": path}} or {{\"template\": id}}");
        // The test is on the chosen type, so a subclass needs its own [Serializable] even if its
        // base has it; structs are exempt.
        if (!type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false))
            throw ctx.Error($"{type.FullName} is not [Serializable]; content reads only serialisable plain classes");
        var instance = Instances.TryCreate(type, out var problem) ?? throw ctx.Error(problem!);

        // A struct is boxed here and copied when stored in its owner, so a reference assigned
        // later would reach only the box. The ??= keeps the outermost struct as the reason, and
        // the old value is restored so that later members of the owner may hold references again.
        var blocked = ctx.RefsBlocked;
        if (type.IsValueType) ctx.RefsBlocked ??= $"inside the struct {type.Name}";
        try
        {
            ReadMembers(instance, e, ctx, typeGiven ? [TypeMember] : []);
        }
        finally
        {
            ctx.RefsBlocked = blocked;
        }
        return instance;
    }

    /// <summary>The declared type, or the subclass named by "type" when the declared type has no member of that name.</summary>
    public static Type ChooseType(Type declared, JsonElement e, ContentReadContext ctx, out bool typeGiven)
    {
        typeGiven = false;
        // A concrete type with a member that answers to "type", such as a field _type, keeps that
        // name as data, so no subclass can be picked for it.
        bool selectable = declared.IsAbstract || declared.IsInterface || MemberTable.Of(declared).Find(TypeMember) == null;
        if (!selectable || !e.TryGetProperty(TypeMember, out var name))
        {
            if (declared.IsAbstract || declared.IsInterface) throw ctx.Error($"{declared.Name} is abstract: name a concrete type with \"type\"");
            return declared;
        }
        typeGiven = true;
        ctx.PushMember(TypeMember);
        if (name.ValueKind != JsonValueKind.String) throw ctx.Error($"expected a type name, not {ContentReadContext.Describe(name)}");
        var type = ContentRegistry.ResolveType(name.GetString()!, declared, out var problem) ?? throw ctx.Error(problem!);
        ctx.Pop();
        return type;
    }

    public static void ReadMembers(object target, JsonElement obj, ContentReadContext ctx, string[] skip)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object, not {ContentReadContext.Describe(obj)}");
        var type = target.GetType();
        var table = MemberTable.Of(type);
        // Marks where this object's names begin in the context's list, so that a nested object may
        // repeat a name of its parent; the names are dropped again after the loop.
        int names = ctx.MemberNamesStart;
        foreach (var member in obj.EnumerateObject())
        {
            string name = member.Name;
            if (Skipped(skip, name)) continue;
            ctx.PushMember(name);
            if (!ctx.AddMemberName(names, name)) throw ctx.Error($"member '{name}' appears twice");
            var slot = table.Find(name) ?? throw ctx.Error($"unknown member '{name}' on {type.FullName} ({table.Describe()})");
            // A custom slot has neither field nor property, so MemberSlot.Set cannot serve it; its
            // handler changes the target itself.
            if (slot.Custom != null) ApplyCustom(slot.Custom, target, member.Value, ctx);
            else ReadMember(slot, target, member.Value, ctx);
            ctx.Pop();
        }
        ctx.DropMemberNames(names);
    }

    private static bool Skipped(string[] skip, string name)
    {
        foreach (var s in skip)
            if (string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void ReadMember(MemberSlot slot, object target, JsonElement value, ContentReadContext ctx)
    {
        if (slot.LostOnCopy && ctx.CopiedByTemplates)
            throw ctx.Error($"{target.GetType().Name}.{slot.Name} is an auto-property whose backing field templates do not copy; mark it [field: Serialized]");
        var read = ValueReader.Read(slot.Type, value, ctx);
        // The target is captured and the member stays unset until Assign is called with the
        // resolved object.
        if (read is PendingReference p) p.Assign = v => Set(slot, target, v, ctx);
        else Set(slot, target, read, ctx);
    }

    private static void ApplyCustom(CustomMember custom, object target, JsonElement value, ContentReadContext ctx) =>
        ValueReader.Convert((e, c) => { custom.Apply(target, e, c); return null; }, value, ctx);

    private static void Set(MemberSlot slot, object target, object? value, ContentReadContext ctx)
    {
        try
        {
            slot.Set(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps whatever a property setter throws, so the inner message is the
            // useful one. The ArgumentException below comes from reflection itself, when the value
            // does not fit the member's type.
            throw ctx.Error($"{target.GetType().Name}.{slot.Name} refused the value: {e.InnerException.Message}", e.InnerException);
        }
        catch (ArgumentException e)
        {
            throw ctx.Error($"{target.GetType().Name}.{slot.Name} cannot hold {value?.GetType().Name ?? "null"}: {e.Message}", e);
        }
    }
}
