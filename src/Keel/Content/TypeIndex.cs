using System.Reflection;

namespace Keel.Content;

/// <summary>
/// Type names as content writes them, over the registered assemblies: the short name ("Spline"), the full
/// name ("Keel.Splines.Spline"), and for nested types "Outer+Inner" and "Outer.Inner" in both forms.
/// Built once per set of assemblies; lists keep assembly and metadata order, so lookups are deterministic.
/// </summary>
internal sealed class TypeIndex
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public TypeIndex(IReadOnlyList<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (var type in LoadableTypes(assembly))
                if (IsNameable(type)) AddNames(type);
    }

    /// <summary>Every type the name can mean (any base), in registration order.</summary>
    public IReadOnlyList<Type> Candidates(string name) =>
        _byName.TryGetValue(name, out var list) ? list : Array.Empty<Type>();

    private static bool IsNameable(Type type) =>
        !type.IsGenericTypeDefinition && !type.Name.Contains('<') && !type.Name.Contains('`') && type.FullName != null;

    private void AddNames(Type type)
    {
        string full = type.FullName!;
        Add(full, type);
        Add(full.Replace('+', '.'), type);
        string nested = NestedName(type);
        Add(nested, type);
        Add(nested.Replace('+', '.'), type);
        Add(type.Name, type);
    }

    /// <summary>"Outer+Inner" for nested types, the plain name otherwise.</summary>
    private static string NestedName(Type type) =>
        type.DeclaringType == null ? type.Name : NestedName(type.DeclaringType) + "+" + type.Name;

    private void Add(string name, Type type)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A missing optional dependency hides some types; the rest stay nameable.
            return Array.FindAll(e.Types, t => t != null)!;
        }
    }
}
