using Keel.Platform;

namespace Keel.Scenes;

/// <summary>
/// The components that receive one per-frame hook, grouped by execution order and kept in the order
/// they were enabled. Removal during a pass leaves a hole that is compacted after the pass.
/// </summary>
internal sealed class ComponentLoop(LoopKind kind)
{
    private sealed class Bucket(int order)
    {
        public readonly int Order = order;
        public readonly List<Component?> Items = new();
        public int Holes;
    }

    private readonly List<Bucket> _buckets = new();
    private readonly Dictionary<Component, Bucket> _bucketOf = new(ReferenceEqualityComparer.Instance);
    private int _passDepth;

    public int Count => _bucketOf.Count;

    public void Add(Component component, int order)
    {
        if (component.LoopSlots[(int)kind] >= 0) return;
        var bucket = BucketFor(order);
        component.LoopSlots[(int)kind] = bucket.Items.Count;
        bucket.Items.Add(component);
        _bucketOf[component] = bucket;
    }

    public void Remove(Component component)
    {
        int slot = component.LoopSlots[(int)kind];
        if (slot < 0) return;
        var bucket = _bucketOf[component];
        bucket.Items[slot] = null;
        bucket.Holes++;
        component.LoopSlots[(int)kind] = -1;
        _bucketOf.Remove(component);
        if (_passDepth == 0) Compact(bucket);
    }

    /// <summary>Calls the hook on every member present when the pass began.</summary>
    public void Run()
    {
        _passDepth++;
        try
        {
            // Walk by execution order, not by index: a bucket created during the pass for an earlier
            // order shifts the later ones up, and walking by index would run the current bucket again.
            long lastOrder = long.MinValue;
            for (int b = 0; b < _buckets.Count; b++)
            {
                var bucket = _buckets[b];
                if (bucket.Order <= lastOrder) continue;
                lastOrder = bucket.Order;
                var items = bucket.Items;
                int count = items.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = items[i];
                    // One enabled during this pass into a later bucket waits for its start hook, then joins the next loop.
                    if (c != null && c.WasStarted) Invoke(c);
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        if (_passDepth == 0)
            for (int b = 0; b < _buckets.Count; b++)
                if (_buckets[b].Holes > 0) Compact(_buckets[b]);
    }

    public void Clear()
    {
        foreach (var c in _bucketOf.Keys) c.LoopSlots[(int)kind] = -1;
        _bucketOf.Clear();
        _buckets.Clear();
    }

    private void Invoke(Component c)
    {
        if (Keel.Diagnostics.FrameProfiler.TimingComponents)
        {
            long startBytes = Keel.Diagnostics.FrameProfiler.BeginComponentBytes();
            long start = Keel.Diagnostics.FrameProfiler.BeginComponent();
            InvokeHook(c);
            Keel.Diagnostics.FrameProfiler.EndComponent(c.GetType(), start, startBytes);
            return;
        }
        InvokeHook(c);
    }

    private void InvokeHook(Component c)
    {
        try
        {
            switch (kind)
            {
                case LoopKind.Frame: c.OnFrame(); break;
                case LoopKind.PhysicsStep: c.OnPhysicsStep(); break;
                default: c.OnLateFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, c.ToString());
        }
    }

    private Bucket BucketFor(int order)
    {
        int i = 0;
        while (i < _buckets.Count && _buckets[i].Order < order) i++;
        if (i < _buckets.Count && _buckets[i].Order == order) return _buckets[i];
        var bucket = new Bucket(order);
        _buckets.Insert(i, bucket);
        return bucket;
    }

    private void Compact(Bucket bucket)
    {
        var items = bucket.Items;
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var c = items[read];
            if (c == null) continue;
            items[write] = c;
            c.LoopSlots[(int)kind] = write;
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        bucket.Holes = 0;
    }
}
