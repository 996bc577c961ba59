/*
 * Keeps process-wide tables that registration calls fill and document reading looks things up in.
 * Assemblies, layer names and custom members are plain collections read and changed under one
 * lock, while converters sit in a concurrent dictionary that needs none. Type names resolve
 * through an index built from the assemblies on first need and dropped when another assembly is
 * added. Register before reading starts, since a later call affects only lookups made after it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Keel.Scenes;

namespace Keel.Content;

/// <summary>
/// Process-wide settings every content library reads with: assemblies whose types documents may name,
/// layer names, value converters and custom members. Registration happens at start-up; reads are cheap.
/// </summary>
internal static class ContentRegistry
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = new() { typeof(ContentRegistry).Assembly };
    private static readonly Dictionary<string, int> Layers = new(StringComparer.OrdinalIgnoreCase) { ["Default"] = 0 };
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, ContentReadContext, object?>> Converters = new();
    private static readonly List<CustomMember> CustomMembers = new();
    /// <summary>
    /// Null means the index must be built; volatile because Types() reads it before taking the
    /// lock.
    /// </summary>
    private static volatile TypeIndex? _types;

    /// <summary>
    /// Runs after the field initialisers above, so the tables exist when Register is called.
    /// </summary>
    static ContentRegistry() => BuiltInConverters.Register();

    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            // Cleared under the lock that Types() builds under, so an index made without this
            // assembly cannot be stored afterwards.
            _types = null;
        }
    }

    public static void RegisterLayerName(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // The cast turns a negative into a large number (-1 becomes 4294967295), so one comparison
        // rejects both ends.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        lock (Gate) Layers[name] = layer;
    }

    public static bool TryGetLayer(string name, out int layer)
    {
        lock (Gate) return Layers.TryGetValue(name, out layer);
    }

    public static string LayerNames()
    {
        lock (Gate)
        {
            var names = new List<string>(Layers.Keys);
            names.Sort(StringComparer.Ordinal);
            return string.Join(", ", names);
        }
    }

    public static void RegisterConverter(Type type, Func<JsonElement, ContentReadContext, object?> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        Converters[type] = converter;
    }

    /// <summary>
    /// Matches the exact type only: a converter registered for a base class is not found for a
    /// class derived from it.
    /// </summary>
    public static Func<JsonElement, ContentReadContext, object?>? ConverterFor(Type type) =>
        Converters.TryGetValue(type, out var c) ? c : null;

    public static void RegisterMember(Type owner, string name, Action<object, JsonElement, ContentReadContext> apply)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(apply);
        lock (Gate)
        {
            // Registering the same owner and name again, ignoring case, replaces the entry and
            // moves it to the end of the order.
            CustomMembers.RemoveAll(m => m.Owner == owner && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
            CustomMembers.Add(new CustomMember(owner, name, apply));
            MemberTable.ForgetAll();
        }
    }

    /// <summary>Custom members that apply to <paramref name="type"/>, most derived owner first, then registration order.</summary>
    public static List<CustomMember> CustomMembersFor(Type type)
    {
        var result = new List<CustomMember>();
        lock (Gate)
        {
            // Walks from the type up to its root, so with B derived from A, B's members precede
            // A's; interface owners never appear in a class's base chain and need the second loop.
            for (var t = type; t != null; t = t.BaseType)
                foreach (var m in CustomMembers)
                    if (m.Owner == t) result.Add(m);
            foreach (var m in CustomMembers)
                if (m.Owner.IsInterface && m.Owner.IsAssignableFrom(type)) result.Add(m);
        }
        return result;
    }

    /// <summary>
    /// The one type named <paramref name="name"/> that is assignable to <paramref name="baseType"/>;
    /// null with <paramref name="problem"/> set when there is none or more than one.
    /// </summary>
    public static Type? ResolveType(string name, Type baseType, out string? problem)
    {
        problem = null;
        var candidates = Types().Candidates(name);
        Type? found = null;
        List<string>? ambiguous = null;
        foreach (var t in candidates)
        {
            if (!baseType.IsAssignableFrom(t)) continue;
            if (found == null) { found = t; continue; }
            // The second match starts the list with the first one, so the message names every
            // fitting type.
            ambiguous ??= new List<string> { found.FullName! };
            ambiguous.Add(t.FullName!);
        }
        if (ambiguous != null)
        {
            ambiguous.Sort(StringComparer.Ordinal);
            problem = $"type name '{name}' is ambiguous: {string.Join(", ", ambiguous)}; write the full name";
            return null;
        }
        if (found != null) return found;
        // A name that exists but does not fit is reported apart from one no registered assembly
        // has.
        problem = candidates.Count > 0
            ? $"type '{name}' ({candidates[0].FullName}) is not {Article(baseType)}"
            : $"unknown type '{name}'{(baseType == typeof(object) ? "" : $" (expected {Article(baseType)})")}; is its assembly registered with ContentLibrary.RegisterAssembly?";
        return null;
    }

    private static string Article(Type t) => t == typeof(Component) ? "a component" : t == typeof(Asset) ? "an asset" : $"a {t.Name}";

    private static TypeIndex Types()
    {
        // The local copy stays valid if RegisterAssembly clears the field between the check and
        // the return.
        var types = _types;
        if (types != null) return types;
        // Checks again inside the lock, so threads that both saw null share one index.
        lock (Gate) return _types ??= new TypeIndex(Assemblies);
    }
}
