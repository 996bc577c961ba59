/*
 * Guards the public surface of `Keel.Physics` against exposing types from the Jitter2 namespaces.
 * The test walks the exported types by reflection, checks base types and interfaces, then filters
 * members through `IsVisibleOutside` and unpacks their signatures with `TypesOf`. Findings are
 * collected before the assertion, so a failure lists them together.
 */
using System.Reflection;
using Keel.Physics;

namespace Keel.Tests.Physics;

public class ApiSurfaceTests
{
    [Fact]
    public void NoPhysicsEngineTypeShowsInThePublicApi()
    {
        // `NonPublic` is needed to see protected members, which derived classes outside can use;
        // private and internal ones are filtered out later. `DeclaredOnly` keeps inherited members
        // from being reported again on derived types.
        const BindingFlags visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        var types = typeof(PhysicsWorld).Assembly.GetExportedTypes().Where(t => t.Namespace == "Keel.Physics");
        foreach (var type in types)
        {
            if (type.BaseType != null && IsEngineType(type.BaseType)) leaks.Add($"{type.Name} : {type.BaseType}");
            leaks.AddRange(type.GetInterfaces().Where(IsEngineType).Select(i => $"{type.Name} : {i}"));
            foreach (var member in type.GetMembers(visible))
            {
                if (!IsVisibleOutside(member)) continue;
                foreach (var used in TypesOf(member))
                    if (IsEngineType(used)) leaks.Add($"{type.Name}.{member.Name} uses {used}");
            }
        }
        Assert.Empty(leaks);
    }

    /// <summary>
    /// Recurses through wrappers, so an engine type is also found as an array element, behind a
    /// `ref` or as a generic argument, such as `List&lt;T[]&gt;` with an engine `T`.
    /// </summary>
    private static bool IsEngineType(Type t) =>
        (t.Namespace ?? "").StartsWith("Jitter2", StringComparison.Ordinal) ||
        (t.HasElementType && IsEngineType(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericArguments().Any(IsEngineType));

    private static bool IsVisibleOutside(MemberInfo member) => member switch
    {
        MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily),
        _ => false,
    };

    private static IEnumerable<Type> TypesOf(MemberInfo member) => member switch
    {
        MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
        ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
        FieldInfo f => new[] { f.FieldType },
        PropertyInfo p => new[] { p.PropertyType },
        EventInfo e => new[] { e.EventHandlerType! },
        _ => Array.Empty<Type>(),
    };
}
