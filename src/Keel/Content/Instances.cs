using System.Collections.Concurrent;
using System.Reflection;

namespace Keel.Content;

/// <summary>
/// Creates objects for documents: through a parameterless constructor (any visibility) or one whose
/// parameters all have defaults (such as <c>Material(string name = "Material")</c>); structs start zeroed.
/// </summary>
internal static class Instances
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, Maker?> Makers = new();

    private sealed record Maker(ConstructorInfo Constructor, object?[] Arguments);

    /// <summary>A new instance, or null with a reason when the type cannot be made from a document.</summary>
    public static object? TryCreate(Type type, out string? problem)
    {
        problem = null;
        if (type.IsAbstract || type.IsInterface)
        {
            problem = $"{type.FullName} is abstract; name a concrete type with \"type\"";
            return null;
        }
        if (type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null) return Activator.CreateInstance(type);
        var maker = Makers.GetOrAdd(type, static t => FindMaker(t));
        if (maker == null)
        {
            problem = $"{type.FullName} has no constructor without arguments";
            return null;
        }
        try
        {
            // The activator calls a parameterless constructor through a cached pointer; invoking the
            // ConstructorInfo emits and compiles a stub per type on its second use, a cost every cold load paid.
            return maker.Arguments.Length == 0 ? Activator.CreateInstance(type, nonPublic: true) : maker.Constructor.Invoke(maker.Arguments);
        }
        catch (TargetInvocationException e)
        {
            problem = $"creating {type.FullName} failed: {e.InnerException?.Message ?? e.Message}";
            return null;
        }
    }

    private static Maker? FindMaker(Type type)
    {
        var none = type.GetConstructor(AnyInstance, Type.EmptyTypes);
        if (none != null) return new Maker(none, Array.Empty<object?>());
        foreach (var c in type.GetConstructors(AnyInstance))
        {
            var ps = c.GetParameters();
            if (!Array.TrueForAll(ps, p => p.HasDefaultValue)) continue;
            return new Maker(c, Array.ConvertAll(ps, p => p.DefaultValue));
        }
        return null;
    }
}
