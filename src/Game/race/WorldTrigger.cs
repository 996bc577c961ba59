/*
 * Builds trigger volumes at run time and turns the engine's trigger notifications into plain
 * callbacks. A factory method creates the object, gives it a trigger collider and adds this
 * component; the caller then passes a layer mask and callbacks to Setup. Until then, and after
 * Clear, notifications reach an action that does nothing.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Scenes;

/// <summary>A trigger volume made from code, with enter, stay and exit callbacks filtered by layer.</summary>
public class WorldTrigger : Component, ITriggerListener
{
    public const string ObjectName = "WorldTrigger";
    /// <summary>
    /// Stands in for a missing callback, so the trigger methods can invoke their fields without a
    /// null test.
    /// </summary>
    private static readonly Action Nothing = static () => { };

    private Action _onEnter = Nothing;
    private Action _onStay = Nothing;
    private Action _onExit = Nothing;
    /// <summary>
    /// Bit 0 is set, so before Setup just layer 0 passes the filter.
    /// </summary>
    private int _mask = 1;

    public static WorldTrigger CreateBox(Vector3 pos, Vector3 size)
    {
        var obj = NewObject(pos);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return obj.AddComponent<WorldTrigger>();
    }

    public static WorldTrigger CreateSphere(Vector3 pos, float radius)
    {
        var obj = NewObject(pos);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return obj.AddComponent<WorldTrigger>();
    }

    public void Setup(int mask, Action? onEnter, Action? onStay, Action? onExit)
    {
        _mask = mask;
        _onEnter = onEnter ?? Nothing;
        _onStay = onStay ?? Nothing;
        _onExit = onExit ?? Nothing;
    }

    /// <summary>
    /// Drops the callbacks but keeps the mask and the collider; Setup can arm the same volume
    /// again.
    /// </summary>
    public void Clear()
    {
        _onEnter = Nothing;
        _onStay = Nothing;
        _onExit = Nothing;
    }

    /// <summary>
    /// Bit n of the mask stands for layer n: a collider on layer 3 gives 1 &lt;&lt; 3 = 8, which
    /// passes a mask of 12 (8 + 4) but not one of 4.
    /// </summary>
    public bool IsInLayermask(Collider collider) => (_mask & (1 << collider.GameObject.Layer)) != 0;

    public void OnTriggerBegin(Collider other)
    {
        if (IsInLayermask(other)) _onEnter();
    }

    public void OnTriggerStay(Collider other)
    {
        if (IsInLayermask(other)) _onStay();
    }

    public void OnTriggerEnd(Collider other)
    {
        if (IsInLayermask(other)) _onExit();
    }

    private static GameObject NewObject(Vector3 pos)
    {
        var obj = new GameObject(ObjectName);
        obj.Transform.Position = pos;
        return obj;
    }
}
