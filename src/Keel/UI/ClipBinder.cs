/*
 * Resolves the names stored in clip tracks and events into delegates tied to live objects. For a
 * track, BindTrack walks the path to an object, splits the property into a member and an optional
 * part, finds the component, and has BuildSetter compile an assignment whose right-hand side comes
 * from Convert. BindEvent searches the components of one object for a method with a supported
 * signature. No state is kept here, and names that don't resolve come back as null, so callers
 * hold the delegates and decide what to report.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Turns a clip track's path, component and property names into a typed setter, once per play of a
/// clip, so sampling each frame calls plain delegates (no reflection, no boxing).
/// </summary>
internal static class ClipBinder
{
    /// <summary>
    /// IgnoreCase lets a track key "localScale" reach LocalScale. Event methods are matched by
    /// exact case instead.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;

    /// <summary>
    /// A null result comes with a problem text, and a setter comes with a null problem;
    /// ClipBinding.Bind relies on this to log skipped tracks.
    /// </summary>
    public static Action<float>? BindTrack(GameObject root, ClipTrack track, out string? problem)
    {
        problem = null;
        var obj = FindObject(root, track.Path);
        if (obj == null)
        {
            problem = $"no object at path '{track.Path}'";
            return null;
        }
        SplitProperty(track.Property, out var name, out var part);
        // The object itself is not a component, so its on/off state is handled before the
        // component search. An empty component name is accepted for "Active" alone.
        if (string.Equals(track.Component, "GameObject", StringComparison.OrdinalIgnoreCase) ||
            (track.Component.Length == 0 && string.Equals(name, "Active", StringComparison.OrdinalIgnoreCase)))
        {
            if (!string.Equals(name, "Active", StringComparison.OrdinalIgnoreCase))
            {
                problem = $"objects only key 'Active', not '{track.Property}'";
                return null;
            }
            return v => obj.SetActive(v >= 0.5f);
        }
        object? target = FindComponent(obj, track.Component);
        if (target == null)
        {
            problem = $"no component '{track.Component}' on '{obj.Name}'";
            return null;
        }
        var setter = BuildSetter(target, name, part);
        if (setter == null) problem = $"'{track.Component}' has no writable number, flag, vector or colour '{track.Property}'";
        return setter;
    }

    /// <summary>
    /// Takes one Find per path segment. Empty segments are dropped, so "Panel//Title" equals
    /// "Panel/Title" and "/" gives the root; one missing segment makes the whole path null.
    /// </summary>
    public static GameObject? FindObject(GameObject root, string? path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t.GameObject;
    }

    private static object? FindComponent(GameObject obj, string typeName)
    {
        if (string.Equals(typeName, "Transform", StringComparison.OrdinalIgnoreCase)) return obj.Transform;
        foreach (var c in obj.Components)
        {
            var type = c.GetType();
            // Climbing the base types lets a track name a base class and still match a derived
            // component. The first match in component order wins.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                if (string.Equals(t.Name, typeName, StringComparison.OrdinalIgnoreCase) || string.Equals(t.FullName, typeName, StringComparison.Ordinal))
                    return c;
        }
        return null;
    }

    /// <summary>
    /// Cuts at the first dot: "Color.a" gives "Color" and "a", while "Alpha" gives a null part.
    /// "Color." gives an empty part, which Convert refuses.
    /// </summary>
    private static void SplitProperty(string property, out string name, out string? part)
    {
        int dot = property.IndexOf('.');
        name = dot < 0 ? property : property[..dot];
        part = dot < 0 ? null : property[(dot + 1)..];
    }

    private static Action<float>? BuildSetter(object target, string name, string? part)
    {
        var type = target.GetType();
        var property = type.GetProperty(name, Members);
        var field = property == null ? type.GetField(name, Members) : null;
        // Reading is required as well as writing, because keying one part rebuilds the value from
        // the current one. A property with a non-public setter is refused.
        if (property != null && (!property.CanRead || !property.CanWrite || property.SetMethod?.IsPublic != true)) return null;
        if (property == null && (field == null || field.IsInitOnly)) return null;
        var memberType = property?.PropertyType ?? field!.FieldType;

        var value = Expression.Parameter(typeof(float), "v");
        // The component is baked into the delegate, so a setter keeps writing to this instance and
        // must be bound again for another.
        var instance = Expression.Constant(target);
        Expression member = property != null ? Expression.Property(instance, property) : Expression.Field(instance, field!);
        Expression? assigned = Convert(memberType, member, part, value);
        if (assigned == null) return null;
        var body = Expression.Assign(member, assigned);
        return Expression.Lambda<Action<float>>(body, value).Compile();
    }

    // The new whole value of the member with the keyed number put in.
    private static Expression? Convert(Type type, Expression current, string? part, ParameterExpression v)
    {
        // Without a part, a Vector2 or Vector3 takes the number on every axis: 2 gives (2, 2).
        // Vector4 and Color need a part.
        if (part == null)
        {
            if (type == typeof(float)) return v;
            if (type == typeof(double)) return Expression.Convert(v, typeof(double));
            if (type == typeof(bool)) return Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f));
            if (type == typeof(int)) return Expression.Call(typeof(ClipBinder).GetMethod(nameof(RoundToInt), BindingFlags.NonPublic | BindingFlags.Static)!, v);
            if (type == typeof(Vector2)) return Expression.New(typeof(Vector2).GetConstructor([typeof(float)])!, v);
            if (type == typeof(Vector3)) return Expression.New(typeof(Vector3).GetConstructor([typeof(float)])!, v);
            return null;
        }
        string p = part.ToLowerInvariant();
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            string[] names = ["x", "y", "z", "w"];
            int index = Array.IndexOf(names, p);
            int count = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            // Rejects unknown parts and axes the type lacks: "z" is index 2, out of range for a
            // Vector2 with count 2.
            if (index < 0 || index >= count) return null;
            var args = new Expression[count];
            // The other axes are read from the member on each call, so they keep their present
            // values: keying x to 2 on (1, 3, 1) writes (2, 3, 1). The whole vector is assigned
            // because a property getter returns only a copy.
            for (int i = 0; i < count; i++) args[i] = i == index ? v : Expression.Field(current, names[i].ToUpperInvariant());
            return Expression.New(type.GetConstructor(Enumerable.Repeat(typeof(float), count).ToArray())!, args);
        }
        if (type == typeof(Color))
        {
            string[] names = ["r", "g", "b", "a"];
            int index = Array.IndexOf(names, p);
            if (index < 0) return null;
            var args = new Expression[4];
            for (int i = 0; i < 4; i++) args[i] = i == index ? v : Expression.Property(current, names[i].ToUpperInvariant());
            return Expression.New(typeof(Color).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!, args);
        }
        return null;
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Convert finds this method by
    /// reflection as non-public and static, so changing either breaks int tracks.
    /// </summary>
    private static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>A call for an event: a method on a component of <paramref name="obj"/> by name.</summary>
    public static Action? BindEvent(GameObject obj, ClipEvent e)
    {
        foreach (var c in obj.Components)
        {
            var methods = c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance);
            foreach (var m in methods)
            {
                if (!string.Equals(m.Name, e.Function, StringComparison.Ordinal) || m.ReturnType != typeof(void) || m.IsGenericMethod) continue;
                var ps = m.GetParameters();
                // A method without parameters needs no argument, so its delegate is returned
                // directly.
                if (ps.Length == 0) return (Action)m.CreateDelegate(typeof(Action), c);
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                // The argument is copied at binding, so later edits to the event's parameter
                // fields don't reach this call. A method taking the ClipEvent receives the object
                // itself and does see them.
                if (pt == typeof(int)) { var call = (Action<int>)m.CreateDelegate(typeof(Action<int>), c); int arg = e.IntParameter; return () => call(arg); }
                if (pt == typeof(float)) { var call = (Action<float>)m.CreateDelegate(typeof(Action<float>), c); float arg = e.FloatParameter; return () => call(arg); }
                if (pt == typeof(string)) { var call = (Action<string>)m.CreateDelegate(typeof(Action<string>), c); string arg = e.StringParameter; return () => call(arg); }
                if (pt == typeof(ClipEvent)) { var call = (Action<ClipEvent>)m.CreateDelegate(typeof(Action<ClipEvent>), c); return () => call(e); }
            }
        }
        // Null is not necessarily an error: ClipBinding.Bind stays quiet when a listener handles
        // the name.
        return null;
    }
}
