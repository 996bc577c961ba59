using Keel.Platform;

namespace Keel.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Nested tweens are driven by the
/// sequence, not by the tween manager: their delays become leading time on the timeline and their
/// callbacks run as the sequence passes them. Build it before its first update; it is fixed once it
/// started. Its own ease (linear unless set) warps the whole timeline. Moving backward (yoyo loops,
/// rewinds) puts nested tweens back in reverse order, so the earliest one's start value wins;
/// callbacks run only when passed forward.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceEntry> _entries = new();
    private float _duration;
    private float _lastInsertTime;
    private float _renderedTime;
    private bool _atStart = true;

    internal Sequence() => EaseType = Ease.Linear;

    internal override float LoopDuration => _duration;

    /// <summary>Adds a tween at the current end of the timeline (after every insert, not just appends).</summary>
    public Sequence Append(Tween tween) => Add(_duration, tween);

    /// <summary>Adds a tween starting with the previously added one.</summary>
    public Sequence Join(Tween tween) => Add(_lastInsertTime, tween);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds; the timeline grows when it ends later.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(ValidTime(atPosition), tween);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanBuild() || !CanNest(tween)) return this;
        Nest(tween);
        float length = tween.Delay + tween.Duration();
        Shift(length);
        _duration += length;
        InsertEntry(new SequenceEntry(tween.Delay, tween.Duration(), tween, null));
        _lastInsertTime = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanBuild()) _duration += ValidTime(seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanBuild()) return this;
        float length = ValidTime(seconds);
        Shift(length);
        _duration += length;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/> going forward.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanBuild()) return this;
        float at = ValidTime(atPosition);
        InsertEntry(new SequenceEntry(at, 0f, null, callback));
        _duration = Math.Max(_duration, at);
        return this;
    }

    internal override void Initialize() { }

    internal override void Render(int loop, float loopTime)
    {
        float fraction = _duration > 0f ? loopTime / _duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) != 0) fraction = 1f - fraction;
        MoveChildrenTo(_duration * Math.Clamp(EaseFraction(fraction), 0f, 1f));
    }

    /// <summary>Puts every nested tween back to its start, latest first.</summary>
    internal override void RenderStart()
    {
        _renderedTime = 0f;
        _atStart = true;
        BackwardPass(0f);
    }

    internal override void OnLoopStarted(int loop)
    {
        if (LoopType != LoopType.Yoyo) RenderStart();
    }

    internal override void OnDeactivated()
    {
        foreach (var entry in _entries) entry.Tween?.Deactivate();
    }

    private Sequence Add(float at, Tween tween)
    {
        if (!CanBuild() || !CanNest(tween)) return this;
        Nest(tween);
        float start = at + tween.Delay;
        float length = tween.Duration();
        InsertEntry(new SequenceEntry(start, length, tween, null));
        _duration = Math.Max(_duration, start + length);
        _lastInsertTime = at;
        return this;
    }

    private void MoveChildrenTo(float to)
    {
        float from = _renderedTime;
        if (to > from || (_atStart && to >= from))
        {
            bool includeStart = _atStart;
            _atStart = false;
            _renderedTime = to;
            ForwardPass(from, to, includeStart);
        }
        else if (to < from)
        {
            _renderedTime = to;
            if (to <= 0f) _atStart = true;
            BackwardPass(to);
        }
    }

    private void ForwardPass(float from, float to, bool includeStart)
    {
        int version = Version;
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Start > to) break;
            if (entry.Callback != null)
            {
                if (entry.Start > from || (includeStart && entry.Start >= from)) entry.Callback();
            }
            else if (entry.End >= from)
            {
                entry.Tween!.DriveTo(Math.Min(to - entry.Start, entry.Length), forward: true);
            }
            if (!IsActive || Version != version) return;
        }
    }

    private void BackwardPass(float to)
    {
        int version = Version;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Tween == null) continue;
            float local = to - entry.Start;
            entry.Tween.DriveTo(local <= 0f ? 0f : Math.Min(local, entry.Length), forward: false);
            if (!IsActive || Version != version) return;
        }
    }

    private void InsertEntry(SequenceEntry entry)
    {
        int index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > entry.Start) index--;
        _entries.Insert(index, entry);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i].Shifted(by);
        _lastInsertTime += by;
    }

    private void Nest(Tween tween)
    {
        if (tween.Loops < 0)
        {
            Log.Warning("An endlessly looping tween inside a sequence plays once: only the sequence itself can loop without end.");
            tween.Loops = 1;
        }
        tween.Owner = this;
    }

    private bool CanBuild()
    {
        if (IsActive && !HasStarted && !IsNested) return true;
        Log.Error("A sequence cannot change once it has started, been killed or been nested; the change is ignored.");
        return false;
    }

    private bool CanNest(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        string? problem = null;
        if (!tween.IsActive) problem = "it was killed";
        else if (tween.IsNested) problem = "it is already in a sequence";
        else if (tween.HasStarted) problem = "it has already started";
        else if (ContainsSelf(tween)) problem = "a sequence cannot contain itself";
        if (problem == null) return true;
        Log.Error($"Tween not added to the sequence: {problem}.");
        return false;
    }

    private bool ContainsSelf(Tween tween)
    {
        for (Sequence? s = this; s != null; s = s.Owner)
            if (ReferenceEquals(s, tween)) return true;
        return false;
    }

    private static float ValidTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
