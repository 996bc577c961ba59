/*
 * Moves components between states recorded in flags on the component itself, with lifecycle hooks
 * called through Guard. Going live leads from Awaken through CreateAndEnable to Enable, which
 * joins the loops and queues a start; Sleep and the destroy methods lead back out through Disable.
 * ComponentLoop passes over a component until WasStarted is set, so RunPendingStarts has to run
 * before a newly enabled one gets frame calls. Requested destructions wait in a queue for
 * ProcessDestroys. The lists are static and unlocked, so calls must not overlap across threads.
 */
using Keel.Platform;
using Keel.Timing;

namespace Keel.Scenes;

/// <summary>
/// Drives components through created → enabled → started → (frame calls) → disabled → destroyed,
/// and holds the per-frame loops and the end-of-frame destruction queue.
/// </summary>
internal static class Lifecycle
{
    private static readonly ComponentLoop FrameLoop = new(LoopKind.Frame);
    private static readonly ComponentLoop PhysicsLoop = new(LoopKind.PhysicsStep);
    private static readonly ComponentLoop LateLoop = new(LoopKind.LateFrame);
    private static readonly List<Component> PendingStarts = new();
    /// <summary>
    /// Holds the starts being worked through, so that a hook enabling another component adds to
    /// PendingStarts and not to the list under enumeration. DestroyBatch does the same for
    /// destructions.
    /// </summary>
    private static readonly List<Component> StartBatch = new();
    private static readonly List<object> PendingDestroys = new();
    private static readonly List<object> DestroyBatch = new();

    public static void Reset()
    {
        FrameLoop.Clear();
        PhysicsLoop.Clear();
        LateLoop.Clear();
        PendingStarts.Clear();
        PendingDestroys.Clear();
    }

    public static void RunFrame() => FrameLoop.Run();
    public static void RunPhysicsStep() => PhysicsLoop.Run();
    public static void RunLateFrame() => LateLoop.Run();

    /// <summary>Creates and enables every component under a newly live object, lowest execution order first.</summary>
    public static void Awaken(GameObject root)
    {
        var list = RentList();
        CollectLive(root, list);
        AwakenAll(list);
        ReturnList(list);
    }

    public static void AwakenRoots(IReadOnlyList<GameObject> roots)
    {
        var list = RentList();
        for (int i = 0; i < roots.Count; i++) CollectLive(roots[i], list);
        AwakenAll(list);
        ReturnList(list);
    }

    public static void AwakenComponent(Component c) => CreateAndEnable(c);

    /// <summary>Disables every enabled component under an object that stopped being live.</summary>
    public static void Sleep(GameObject root)
    {
        // Works on a snapshot that includes inactive branches, so hooks may change the tree during
        // the walk; the IsEnabledCalled check picks out the components that need disabling.
        var list = RentList();
        CollectAll(root, list);
        foreach (var c in list)
        {
            if (c.IsEnabledCalled) Disable(c);
            // Disable does not stop scheduled work itself, so it is stopped here, also for
            // components that were not enabled.
            Scheduler.StopAllOwnedBy(c);
        }
        ReturnList(list);
    }

    public static void Enable(Component c)
    {
        if (c.IsEnabledCalled || c.IsDestroyed) return;
        // Set before any hook runs, so a nested Enable returns at once and a Disable made from
        // inside OnEnabled finds the component in its loops and can take it out.
        c.IsEnabledCalled = true;
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasFrame) FrameLoop.Add(c, info.Order);
        if (info.HasPhysicsStep) PhysicsLoop.Add(c, info.Order);
        if (info.HasLateFrame) LateLoop.Add(c, info.Order);
        // StartQueued keeps a component that is disabled and enabled again before its start from
        // being queued twice.
        if (!c.WasStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            PendingStarts.Add(c);
        }
        Guard(c, static x => x.OnEnabled());
    }

    public static void Disable(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        FrameLoop.Remove(c);
        PhysicsLoop.Remove(c);
        LateLoop.Remove(c);
        Guard(c, static x => x.OnDisabled());
    }

    /// <summary>Calls the start hook of every enabled component that has not started yet.</summary>
    public static void RunPendingStarts()
    {
        // Repeats until no starts are left, so a component enabled by a start hook is started in
        // this same call.
        while (PendingStarts.Count > 0)
        {
            StartBatch.Clear();
            StartBatch.AddRange(PendingStarts);
            PendingStarts.Clear();
            foreach (var c in StartBatch)
            {
                c.StartQueued = false;
                // One disabled while waiting is dropped with StartQueued already cleared, so its
                // next Enable queues it again.
                if (c.WasStarted || !c.IsEnabledCalled || c.IsDestroyed) continue;
                c.WasStarted = true;
                Guard(c, static x => x.OnStarted());
            }
        }
        StartBatch.Clear();
    }

    public static void RaiseParentChanged(GameObject root)
    {
        var list = RentList();
        CollectAll(root, list);
        foreach (var c in list)
            if (c.WasCreated && !c.IsDestroyed) Guard(c, static x => x.OnParentChanged());
        ReturnList(list);
    }

    /// <summary>Tells the components of <paramref name="parent"/> (not its descendants) that its children changed.</summary>
    public static void RaiseChildrenChanged(GameObject parent)
    {
        var components = parent.Components;
        // Walks by index because a hook may add or remove components, which would make an
        // enumerator throw.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.WasCreated && !c.IsDestroyed) Guard(c, static x => x.OnChildrenChanged());
        }
    }

    // Activating, deactivating and reparenting happen every frame in a running game (pooled effects):
    // their component lists are reused. A stack, because a lifecycle hook may activate another object.
    private static readonly Stack<List<Component>> SpareLists = new();

    private static List<Component> RentList() => SpareLists.Count > 0 ? SpareLists.Pop() : new List<Component>();

    private static void ReturnList(List<Component> list)
    {
        list.Clear();
        SpareLists.Push(list);
    }

    public static void DestroyLater(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        PendingDestroys.Add(obj);
    }

    public static void DestroyLater(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        // The same component may be queued more than once; DestroyNow ignores the repeats because
        // the first one marks it destroyed.
        PendingDestroys.Add(c);
    }

    /// <summary>Carries out the destructions requested during the frame, including ones requested while destroying.</summary>
    public static void ProcessDestroys()
    {
        while (PendingDestroys.Count > 0)
        {
            DestroyBatch.Clear();
            DestroyBatch.AddRange(PendingDestroys);
            PendingDestroys.Clear();
            foreach (var item in DestroyBatch)
            {
                if (item is GameObject o) DestroyNow(o);
                else if (item is Component c) DestroyNow(c);
            }
        }
        DestroyBatch.Clear();
    }

    public static void DestroyNow(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var list = new List<Component>();
        CollectAll(obj, list);
        // The whole tree goes through disabling before the first OnDestroyed, so a destroy hook
        // does not run ahead of a sibling's or descendant's OnDisabled.
        foreach (var c in list)
        {
            if (c.IsEnabledCalled) Disable(c);
            Scheduler.StopAllOwnedBy(c);
        }
        foreach (var c in list)
            if (c.WasCreated && !c.IsDestroyed) Guard(c, static x => x.OnDestroyed());
        if (obj.Transform.Parent == null) obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
        // Marked last, so during the hooks above the objects still count as not destroyed.
        MarkDestroyedRecursive(obj);
    }

    public static void DestroyNow(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (c.IsEnabledCalled) Disable(c);
        Scheduler.StopAllOwnedBy(c);
        // Runs while the component is still attached, so the hook can reach its object; Guard
        // catches a throwing hook, and the removal and marking below still happen.
        if (c.WasCreated) Guard(c, static x => x.OnDestroyed());
        if (c.IsAttached) c.GameObject.RemoveComponent(c);
        c.MarkDestroyed();
    }

    private static void MarkDestroyedRecursive(GameObject obj)
    {
        obj.MarkDestroyed();
        foreach (var child in obj.Transform.Children) MarkDestroyedRecursive(child.GameObject);
    }

    private static void AwakenAll(List<Component> list)
    {
        // Stable: equal orders keep hierarchy order.
        if (NeedsOrdering(list))
        {
            // List.Sort is not stable, so the original index breaks ties: orders 0, -5, 0 at
            // indexes 0, 1, 2 come out as indexes 1, 0, 2.
            var indexed = new List<(int order, int index, Component c)>(list.Count);
            for (int i = 0; i < list.Count; i++) indexed.Add((ComponentTypeInfo.Of(list[i].GetType()).Order, i, list[i]));
            indexed.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
            for (int i = 0; i < list.Count; i++) list[i] = indexed[i].c;
        }
        foreach (var c in list) CreateAndEnable(c);
    }

    /// <summary>
    /// Lets a list whose orders are all 0 skip the sort and its extra list, since it is already in
    /// hierarchy order.
    /// </summary>
    private static bool NeedsOrdering(List<Component> list)
    {
        foreach (var c in list)
            if (ComponentTypeInfo.Of(c.GetType()).Order != 0) return true;
        return false;
    }

    private static void CreateAndEnable(Component c)
    {
        // Checked for each component in turn, because the hook of an earlier one may have
        // destroyed, detached or deactivated it since the list was collected.
        if (c.IsDestroyed || !c.IsAttached || !c.GameObject.IsLive) return;
        if (!c.WasCreated)
        {
            // Set before the hook, so reactivating the object from inside OnCreated cannot create
            // the component a second time.
            c.WasCreated = true;
            Guard(c, static x => x.OnCreated());
        }
        // OnCreated may itself have switched off, destroyed or deactivated the component's object,
        // so the conditions are tested again.
        if (c.Enabled && !c.IsDestroyed && c.GameObject.IsLive) Enable(c);
    }

    private static List<Component> CollectLive(GameObject obj, List<Component> into)
    {
        // An inactive object cuts off its whole branch. Ancestors of the starting object are not
        // looked at here; CreateAndEnable tests them through IsLive.
        if (!obj.ActiveSelf) return into;
        into.AddRange(obj.Components);
        foreach (var child in obj.Transform.Children) CollectLive(child.GameObject, into);
        return into;
    }

    private static void CollectAll(GameObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        foreach (var child in obj.Transform.Children) CollectAll(child.GameObject, into);
    }

    /// <summary>
    /// Logs an exception from a hook and returns normally, so one failing component does not keep
    /// the others in the list from getting their calls.
    /// </summary>
    private static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c.ToString());
        }
    }
}
