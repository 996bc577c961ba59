/*
 * Reflects over a component type when it is first asked for and caches which loop hooks it
 * overrides and its execution order, which Lifecycle reads to decide the loops a component joins
 * and its place in them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Keel.Scenes;

/// <summary>Which per-frame hooks a component type overrides, found once per type so idle hooks cost nothing.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasFrame { get; }
    public bool HasPhysicsStep { get; }
    public bool HasLateFrame { get; }
    public int Order { get; }

    private ComponentTypeInfo(Type type)
    {
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep));
        HasLateFrame = Overrides(type, nameof(Component.OnLateFrame));
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public bool HasLoop(LoopKind kind) => kind switch
    {
        LoopKind.Frame => HasFrame,
        LoopKind.PhysicsStep => HasPhysicsStep,
        _ => HasLateFrame,
    };

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup yields the most derived version of the hook, so the declaring type is
        // Component only when no class in between overrides it; an override inherited from an
        // intermediate base class counts.
        return info != null && info.DeclaringType != typeof(Component);
    }
}
