using System.Numerics;
using Keel.Platform;

namespace T1;

public static partial class Extensions
{
    /// <summary>Index of the point nearest to <paramref name="point"/>; among equally near points the last; −1 for none.</summary>
    public static int FindClosest(this IReadOnlyList<Vector3> points, Vector3 point)
    {
        int closest = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float distance = Vector3.DistanceSquared(points[i], point);
            if (distance <= best)
            {
                best = distance;
                closest = i;
            }
        }

        return closest;
    }

    /// <summary>
    /// A copy of the elements in a uniformly random order, drawn from the engine's seeded source; the source is
    /// unchanged. (Taking a list keeps this ahead of the framework's unseeded Enumerable.Shuffle for lists and arrays.)
    /// </summary>
    public static List<T> Shuffle<T>(this IReadOnlyList<T> source)
    {
        var list = new List<T>(source);
        GameRandom.Shared.Shuffle(list);
        return list;
    }

    /// <summary>Shuffles in place with the seeded generator (Fisher–Yates from the end); returns the list.</summary>
    public static IList<T> ShuffleSeeded<T>(this IList<T> list, MersenneTwister mt)
    {
        for (int n = list.Count; n >= 1; n--)
        {
            int j = (int)Math.Floor(Utils.RandomExclusive(mt) * n);
            (list[n - 1], list[j]) = (list[j], list[n - 1]);
        }

        return list;
    }

    /// <summary>The element at <paramref name="index"/> wrapped into the list (negative indices count back from the end); default for an empty list.</summary>
    public static T? PickModded<T>(this IReadOnlyList<T> items, int index) =>
        items.Count == 0 ? default : items[index.Wrap(items.Count)];

    /// <summary>The element at <paramref name="index"/> kept within the list; default for an empty list.</summary>
    public static T? PickClamped<T>(this IReadOnlyList<T> list, int index) =>
        list.Count == 0 ? default : list[Math.Clamp(index, 0, list.Count - 1)];

    /// <summary>A random element of the engine's random source, reseeded first when <paramref name="seed"/> is not 0; default for an empty list.</summary>
    public static T? PickRandom<T>(this IReadOnlyList<T> items, int seed = 0)
    {
        if (seed != 0)
        {
            GameRandom.Shared.Seed(seed);
        }

        return items.Count == 0 ? default : items[GameRandom.Shared.Range(0, items.Count)];
    }

    /// <summary>A random element drawn with the seeded generator; default for an empty list.</summary>
    public static T? RandomSeeded<T>(this IReadOnlyList<T> items, MersenneTwister mt) =>
        items.Count == 0 ? default : items[Utils.RandomRange(mt, 0, items.Count - 1)];

    /// <summary>The value stored under the key; an absent key is first stored with <paramref name="defaultValue"/>.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue = default!)
    {
        if (!dictionary.TryGetValue(key, out TValue? value))
        {
            value = defaultValue;
            dictionary.Add(key, value);
        }

        return value;
    }

    /// <summary>foreach over a range: start, start + 1, …, end (the end included). An end counted from the end is an error.</summary>
    public static IntEnumerator GetEnumerator(this Range range)
    {
        if (range.Start.IsFromEnd || range.End.IsFromEnd)
        {
            throw new ArgumentException($"The range {range} counts from the end; integer ranges need both ends.", nameof(range));
        }

        return new IntEnumerator(range.Start.Value, range.End.Value);
    }

    /// <summary>foreach over a count: 0 … number − 1.</summary>
    public static IntEnumerator GetEnumerator(this int number) => new(0, number - 1);

    /// <summary>Counts from a first to a last integer (both included) without allocating.</summary>
    public struct IntEnumerator
    {
        private readonly int _end;
        private int _current;

        // Both ends are non-negative (range indices) or the start is 0, so start − 1 cannot overflow.
        internal IntEnumerator(int start, int end)
        {
            _current = start - 1;
            _end = end;
        }

        public readonly int Current => _current;

        public bool MoveNext()
        {
            if (_current >= _end)
            {
                return false;
            }

            _current++;
            return true;
        }
    }
}
