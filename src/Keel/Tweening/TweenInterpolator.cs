namespace Keel.Tweening;

/// <summary>
/// The arithmetic a <see cref="Tweener{T}"/> needs for its value type: one shared instance per type,
/// so a running tween neither boxes nor allocates. Derive from it to tween a type of your own.
/// </summary>
public abstract class TweenInterpolator<T>
{
    /// <summary>The value at eased fraction t (t may leave 0..1 for overshooting eases).</summary>
    public abstract T Lerp(in T from, in T to, float t);

    /// <summary>The value moved on by a change: a + change.</summary>
    public abstract T Add(in T value, in T change);

    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Difference(in T from, in T to);

    /// <summary>A change applied <paramref name="times"/> times over.</summary>
    public abstract T Repeat(in T change, int times);
}
