namespace Keel.Collections;

/// <summary>
/// A set that iterates in insertion order, so that code looping over it behaves the same in every
/// run. Membership uses reference identity unless a comparer is given. Removal is O(1) amortised:
/// holes are compacted lazily.
/// </summary>
public sealed class InsertionOrderedSet<T> where T : class
{
    private readonly List<T?> _items;
    private readonly Dictionary<T, int> _index;
    private int _holes;

    /// <summary><paramref name="capacity"/> members fit before the set first grows (and allocates).</summary>
    public InsertionOrderedSet(IEqualityComparer<T>? comparer = null, int capacity = 0)
    {
        _items = new List<T?>(capacity);
        _index = new Dictionary<T, int>(capacity, comparer ?? (IEqualityComparer<T>)ReferenceEqualityComparer.Instance);
    }

    public int Count => _index.Count;

    public bool Contains(T item) => _index.ContainsKey(item);

    public bool Add(T item)
    {
        if (_index.ContainsKey(item)) return false;
        _index[item] = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int slot)) return false;
        _items[slot] = null;
        _holes++;
        if (_holes > 16 && _holes > _items.Count / 2) Compact();
        return true;
    }

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
        _holes = 0;
    }

    /// <summary>Copies the members, in order, into <paramref name="into"/> (cleared first).</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        foreach (var item in this) into.Add(item);
    }

    public Enumerator GetEnumerator() => new(this);

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item == null) continue;
            _items[write] = item;
            _index[item] = write;
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    /// <summary>Allocation-free enumeration; the set must not be compacted while enumerating.</summary>
    public struct Enumerator
    {
        private readonly InsertionOrderedSet<T> _set;
        private int _i;

        internal Enumerator(InsertionOrderedSet<T> set)
        {
            _set = set;
            _i = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            var items = _set._items;
            while (++_i < items.Count)
            {
                var item = items[_i];
                if (item == null) continue;
                Current = item;
                return true;
            }
            return false;
        }
    }
}
