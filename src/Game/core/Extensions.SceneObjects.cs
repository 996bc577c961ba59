using Keel.Scenes;

namespace T1;

public static partial class Extensions
{
    /// <summary>How many direct children have their own active flag on (their parents' state aside).</summary>
    public static int ActiveChildCount(this Transform transform)
    {
        int count = 0;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).GameObject.ActiveSelf)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Destroys every direct child, last first. In a scene the children go at the end of the frame (still
    /// findable until then); a template's children, outside any running scene, go at once.
    /// </summary>
    public static void DestroyChildren(this Transform transform)
    {
        bool immediate = transform.GameObject.IsTemplate;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject child = transform.GetChild(i).GameObject;
            if (immediate)
            {
                GameObject.DestroyImmediate(child);
            }
            else
            {
                GameObject.Destroy(child);
            }
        }
    }

    public static T GetOrAddComponent<T>(this GameObject gameObject) where T : Component, new() =>
        gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.GameObject.GetOrAddComponent<T>();

    /// <summary>Sets the layer of the object and of all its descendants.</summary>
    public static void SetLayerRecursively(this GameObject gameObject, int layer)
    {
        gameObject.Layer = layer;
        for (int i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            gameObject.Transform.GetChild(i).GameObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>Whether bit <paramref name="layer"/> of the 32-bit layer mask is set; false for layers outside 0..31.</summary>
    public static bool Contains(this int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
