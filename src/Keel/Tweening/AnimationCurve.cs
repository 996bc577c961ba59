using Keel.Platform;
using Keel.Scenes;

namespace Keel.Tweening;

/// <summary>
/// A value over time given by keys joined by cubic Hermite segments (each key's out-tangent and the
/// next key's in-tangent shape the segment). Before the first key and after the last the curve holds
/// the end values. An empty curve is 0 everywhere. Evaluation allocates nothing.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    // Kept sorted by time with no two keys at the same time. Exactly sized: edits are rare, reads are hot.
    [Serialized] private Keyframe[] _keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A copy of the keys; setting sorts them by time and drops (with a warning) keys that repeat a time or are not finite.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = Array.Empty<Keyframe>();
            if (value == null) return;
            int dropped = 0;
            foreach (var key in value)
                if (AddKey(key) < 0) dropped++;
            if (dropped > 0) Log.Warning($"Animation curve: {dropped} key(s) dropped for a repeated or non-finite time or value.");
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key (0 for an empty curve).</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>The straight line from (t0, v0) to (t1, v1), held flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat at both keys: from (t0, v0) to (t1, v1) along the smoothstep 3s² − 2s³.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        EaseInOut(timeStart, value, timeEnd, value);

    /// <summary>Adds a key with flat tangents. Returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Adds a key in time order. Returns its index, or −1 when a key already sits at that time or the
    /// time or value is not finite. A NaN tangent counts as flat.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) return -1;
        if (float.IsNaN(key.InTangent)) key.InTangent = 0f;
        if (float.IsNaN(key.OutTangent)) key.OutTangent = 0f;
        int index = InsertionIndex(key.Time);
        if (index < 0) return -1;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, keys, 0, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> and returns its new index. When another key already
    /// sits at the new time, the key keeps its old time and takes the rest.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = _keys[index];
        RemoveKey(index);
        int moved = AddKey(key);
        if (moved >= 0) return moved;
        key.Time = old.Time;
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        var keys = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, keys, 0, index);
        Array.Copy(_keys, index + 1, keys, index, _keys.Length - index - 1);
        _keys = keys;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (!(time > keys[0].Time)) return keys[0].Value; // also NaN
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = SegmentStart(keys, time);
        return EvaluateSegment(keys[i], keys[i + 1], time);
    }

    /// <summary>Evaluates at t in 0..1 mapped onto the curve's own span, first key to last key.</summary>
    public float EvaluateNormalized(float t) => Evaluate(StartTime + (EndTime - StartTime) * t);

    public AnimationCurve Clone() => new() { _keys = (Keyframe[])_keys.Clone() };

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float time)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    // Largest i with keys[i].Time <= time; the caller has ruled out the ends.
    private static int SegmentStart(Keyframe[] keys, float time)
    {
        int lo = 0;
        int hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    // Index where a key at this time goes, or −1 when the time is taken.
    private int InsertionIndex(float time)
    {
        int index = 0;
        while (index < _keys.Length && _keys[index].Time < time) index++;
        if (index < _keys.Length && _keys[index].Time == time) return -1;
        return index;
    }
}
