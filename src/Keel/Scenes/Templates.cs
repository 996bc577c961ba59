/*
 * Copies an object tree in two passes that share one map from originals to copies. CloneTree
 * creates the objects, transforms and components and fills the map; CopyAllFields then copies
 * component fields by reflection and redirects references through it. The map must be complete
 * before any field is copied, since a field may refer to any place in the tree. Instantiate then
 * puts the copy in a scene, sets its placement and awakens it last.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Keel.Scenes;

/// <summary>
/// Deep copies of object trees. Every component's public and [Serialized] fields are copied;
/// references to objects, components or transforms inside the copied tree point to the copy,
/// references outside it are kept; assets and other non-serialisable objects are shared.
/// The creation step of the copy's components runs before Instantiate returns.
/// </summary>
public static class Templates
{
    /// <summary>
    /// A [Serializable] object met at this depth or deeper is shared instead of copied, which ends
    /// the recursion when such objects refer to each other in a circle.
    /// </summary>
    private const int MaxPlainObjectDepth = 16;
    /// <summary>
    /// Holds its keys weakly, so the cache alone does not keep a type alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// The position and rotation take effect only when worldSpace is true, and a null one leaves
    /// that part as copied. Otherwise the copy keeps the original's local values under its new
    /// parent.
    /// </summary>
    internal static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{original.Name}'.");

        // Keys are compared by identity, so a component that overrides Equals cannot be mistaken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        CopyAllFields(map);

        var scene = parent?.GameObject.Scene ?? SceneSystem.DefaultSceneForNewObjects();
        // CloneTree sets the placement of children only, so the root's is copied here.
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        PlaceInScene(copy, scene, parent);
        // Must follow the parenting, because the world setters convert through the parent, and
        // precede awakening, so that components start with their final placement.
        if (worldSpace)
        {
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        if (copy.IsLive) Lifecycle.Awaken(copy);
        return copy;
    }

    /// <summary>
    /// Copies the whole owning object with its children, not just the component, and returns the
    /// copy's component at the index found for the original.
    /// </summary>
    internal static T InstantiateComponent<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : Component
    {
        var source = original.GameObject;
        int index = IndexOfComponent(source, original);
        var copy = Instantiate(source, parent, position, rotation, worldSpace);
        return (T)copy.Components[index];
    }

    private static int IndexOfComponent(GameObject obj, Component c)
    {
        for (int i = 0; i < obj.Components.Count; i++)
            if (ReferenceEquals(obj.Components[i], c)) return i;
        throw new ArgumentException("The component is not on its object.");
    }

    private static void PlaceInScene(GameObject copy, Scene scene, Transform? parent)
    {
        // The copy was built as a template (no scene); move it in without lifecycle calls, then awaken once.
        copy.SetSceneForInstantiate(scene);
        if (parent != null) copy.Transform.SetParentForInstantiate(parent);
        else scene.AddRoot(copy);
    }

    private static GameObject CloneTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name, null) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // Destroyed components and children get no entry in the map, so a field that refers to
            // one keeps pointing at the original.
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor and throws without one. The constructor
            // runs before the fields are copied, so copied values replace its defaults.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Enabled = c.Enabled;
            copy.AddComponentWithoutLifecycle(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = CloneTree(child.GameObject, map);
            // World placement need not be kept, since the child's local values are written
            // straight afterwards.
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
            childCopy.Transform.SetLocalPositionAndRotation(child.LocalPosition, child.LocalRotation);
            childCopy.Transform.LocalScale = child.LocalScale;
        }
        return copy;
    }

    private static void CopyAllFields(Dictionary<object, object> map)
    {
        var pairs = new List<KeyValuePair<object, object>>(map);
        foreach (var (from, to) in pairs)
        {
            // The map also holds objects and transforms, whose state CloneTree has already carried
            // over.
            if (from is not Component source) continue;
            var target = (Component)to;
            foreach (var field in FieldsOf(source.GetType()))
                field.SetValue(target, CopyValue(field.GetValue(source), map, 0));
        }
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetValue(type, static t => CollectFields(t));

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Climbs the base types one by one because reflection on a derived type does not return
        // private fields of its bases; DeclaredOnly keeps a field from being listed twice.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // In DeformMeshModule, for example, _scaleX passes because it is marked and
                // Materials because it is public, while the readonly _meshes is left out.
                // Delegates are skipped below, so a copy does not inherit subscribers.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute), false)) fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Component or Transform:
                // A component that refers to its own root gets the copied root; a reference to an
                // object elsewhere in the scene is kept.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Asset or Delegate or Type:
                return value;
        }
        var type = value.GetType();
        // Structs are passed on as they are, without a look into their fields.
        if (type.IsValueType) return value;
        if (type.IsArray)
        {
            var source = (Array)value;
            var copy = Array.CreateInstance(type.GetElementType()!, source.Length);
            // Each element takes the same route, so an array of components inside the tree ends up
            // holding the copies.
            for (int i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // An object that fails any of these tests is shared with the original. Plain copies are
        // not entered in the map, so one reached through two fields is copied twice.
        if (type.IsDefined(typeof(SerializableAttribute), false) && depth < MaxPlainObjectDepth && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            // Fields that FieldsOf leaves out keep what the constructor gave them, so a readonly
            // list is the copy's own.
            foreach (var f in FieldsOfPlain(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOfPlain(Type type) => FieldsOf(type);
}
