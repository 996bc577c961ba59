using System.Numerics;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// Ray and overlap queries for game code. Queries search the active scene's world and the world of the
/// scene kept across loads. They see colliders added or removed since the last step at once, but a
/// transform moved by hand reaches the physics only at the next step. Queries take a layer mask and
/// ignore the collision matrix.
/// </summary>
public static class PhysicsQuery
{
    public const int AllLayers = ~0;

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/>. Triggers count only with <paramref name="hitTriggers"/>; the back
    /// faces of mesh colliders never do. On a miss <paramref name="hit"/> is the default value.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        bool found = false;
        var active = PhysicsWorld.Get(SceneSystem.ActiveScene);
        if (active != null && active.Raycast(origin, direction, maxDistance, layerMask, out var h, hitTriggers))
        {
            hit = h;
            found = true;
        }
        var persistent = PhysicsWorld.Get(SceneSystem.PersistentScene);
        if (persistent != null && persistent.Raycast(origin, direction, found ? hit.Distance : maxDistance, layerMask, out var p, hitTriggers))
        {
            hit = p;
            found = true;
        }
        return found;
    }

    /// <summary>Every collider along the ray (one hit each, nearest first); replaces the list's contents.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers = false)
    {
        results.Clear();
        PhysicsWorld.Get(SceneSystem.ActiveScene)?.AppendRaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, results);
        PhysicsWorld.Get(SceneSystem.PersistentScene)?.AppendRaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, results);
        PhysicsQueries.SortByDistance(results);
        return results.Count;
    }

    /// <summary>Colliders on layers in the mask that touch the sphere; replaces the list's contents.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, bool hitTriggers = false)
    {
        results.Clear();
        PhysicsWorld.Get(SceneSystem.ActiveScene)?.AppendOverlapSphere(centre, radius, layerMask, hitTriggers, results);
        PhysicsWorld.Get(SceneSystem.PersistentScene)?.AppendOverlapSphere(centre, radius, layerMask, hitTriggers, results);
        return results.Count;
    }
}
