using System.Collections.Concurrent;
using System.Reflection;
using Keel.Scenes;

namespace Keel.Content;

/// <summary>
/// The members a document may set on a type, found once per type: public settable properties (with
/// <c>[field: Serialized]</c> auto-properties, whose setter may be private), public fields, [Serialized] non-public fields and custom
/// members. Names match exactly first, then ignoring case; a non-public field also answers to its name
/// without a leading "_" or "m_".
/// </summary>
internal sealed class MemberTable
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, MemberTable> Cache = new();

    private readonly Dictionary<string, MemberSlot> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberSlot> _folded = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<MemberSlot> _slots = new();

    private MemberTable(Type type)
    {
        Type = type;
        foreach (var custom in ContentRegistry.CustomMembersFor(type)) Add(new MemberSlot(custom), custom.Name);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(Declared)) AddProperty(p);
            foreach (var f in t.GetFields(Declared)) AddField(f);
        }
    }

    public Type Type { get; }

    public static MemberTable Of(Type type) => Cache.GetOrAdd(type, static t => new MemberTable(t));

    public static void ForgetAll() => Cache.Clear();

    public MemberSlot? Find(string jsonName) =>
        _exact.TryGetValue(jsonName, out var slot) ? slot : _folded.TryGetValue(jsonName, out slot) ? slot : null;

    /// <summary>The names a document may use, sorted, for error messages.</summary>
    public string Describe()
    {
        var names = new List<string>();
        foreach (var s in _slots)
        {
            var name = s.JsonName;
            if (!names.Contains(name)) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names.Count == 0 ? "it has no settable members" : "members: " + string.Join(", ", names);
    }

    public static string JsonNameOf(string name)
    {
        name = Stripped(name);
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private void AddProperty(PropertyInfo p)
    {
        if (p.SetMethod == null || p.GetIndexParameters().Length > 0) return;
        // A non-public setter is settable only on a [Serialized] auto-property (a particle system's modules).
        if (!p.SetMethod.IsPublic && !HasSerializedBackingField(p)) return;
        if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) return;
        Add(new MemberSlot(p, 1, IsLostOnCopy(p)), p.Name);
    }

    private void AddField(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.Name.StartsWith('<')) return;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute), false)) return;
        if (f.IsPublic)
        {
            Add(new MemberSlot(f, 2), f.Name);
            return;
        }
        if (!f.IsDefined(typeof(SerializedAttribute), false)) return;
        var slot = new MemberSlot(f, 3);
        Add(slot, f.Name);
        string stripped = Stripped(f.Name);
        if (stripped != f.Name) Add(slot, stripped);
    }

    private static string Stripped(string name)
    {
        if (name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2) return name[2..];
        var trimmed = name.TrimStart('_');
        return trimmed.Length > 0 ? trimmed : name;
    }

    private static bool HasSerializedBackingField(PropertyInfo p)
    {
        var backing = p.DeclaringType!.GetField($"<{p.Name}>k__BackingField", Declared);
        return backing is { IsInitOnly: false } && backing.IsDefined(typeof(SerializedAttribute), false);
    }

    /// <summary>Templates copy fields only; an auto-property is kept by copies only through a public or [Serialized] writable backing field.</summary>
    private static bool IsLostOnCopy(PropertyInfo p)
    {
        var declaring = p.DeclaringType!;
        if (declaring.IsValueType) return false;
        var backing = declaring.GetField($"<{p.Name}>k__BackingField", Declared);
        if (backing == null) return false;
        return backing.IsInitOnly || !backing.IsDefined(typeof(SerializedAttribute), false);
    }

    private void Add(MemberSlot slot, string name)
    {
        if (!_slots.Contains(slot)) _slots.Add(slot);
        Put(_exact, slot, name);
        Put(_folded, slot, name);
    }

    private static void Put(Dictionary<string, MemberSlot> map, MemberSlot slot, string name)
    {
        // Most derived first and in declaration order, so the first of equal priority stays.
        if (map.TryGetValue(name, out var existing) && existing.Priority <= slot.Priority) return;
        map[name] = slot;
    }
}
