using Keel.Platform;
using Keel.Timing;

namespace Keel.Tweening;

/// <summary>
/// Drives every top-level tween. Installed by <see cref="Tweens"/> on first use (and again after an
/// engine reset, which disposes it). Normal and unscaled tweens move after the late frame calls;
/// physics tweens in each physics step, before the physics world; in both phases before every other
/// system (see <see cref="FrameOrder"/>), so a tweened rigid body reaches its new pose in the same step
/// and cameras and particles read tweened values. Tweens update in creation order; tweens
/// created during an update wait for the next one. Killed tweens are dropped after the pass, so a
/// running frame allocates nothing.
/// </summary>
public sealed class TweenManager : IEngineSystem, IDisposable
{
    private readonly List<Tween> _tweens = new();
    private int _passDepth;

    /// <summary>Top-level tweens still alive (playing, paused, waiting or kept after completion).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var tween in _tweens)
                if (IsManaged(tween)) count++;
            return count;
        }
    }

    public void Run(EnginePhase phase)
    {
        if (phase == EnginePhase.AfterLateFrame) UpdatePass(UpdateMode.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);
        else if (phase == EnginePhase.PhysicsStep) UpdatePass(UpdateMode.Physics, Time.FixedDeltaTime, Time.FixedDeltaTime);
    }

    /// <summary>Ends every tween without callbacks: the engine is starting afresh.</summary>
    public void Dispose()
    {
        foreach (var tween in _tweens) tween.Deactivate();
        _tweens.Clear();
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Updates the tweens that belong to <paramref name="pass"/>: Normal covers Normal and Unscaled.</summary>
    internal void UpdatePass(UpdateMode pass, float scaledDelta, float unscaledDelta)
    {
        _passDepth++;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!IsManaged(tween) || !TryGetDelta(tween, pass, scaledDelta, unscaledDelta, out float delta)) continue;
                TickSafely(tween, delta);
            }
        }
        finally
        {
            _passDepth--;
        }
        if (_passDepth == 0) Compact();
    }

    internal int Kill(object idOrTarget, bool complete)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!IsManaged(tween) || !Matches(tween, idOrTarget)) continue;
            tween.Kill(complete);
            killed++;
        }
        CompactIfIdle();
        return killed;
    }

    internal int KillAll(bool complete)
    {
        int killed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!IsManaged(tween)) continue;
            tween.Kill(complete);
            killed++;
        }
        CompactIfIdle();
        return killed;
    }

    internal int Complete(object idOrTarget)
    {
        int completed = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!IsManaged(tween) || tween.IsComplete || !Matches(tween, idOrTarget)) continue;
            tween.Complete();
            if (tween.IsComplete || !tween.IsActive) completed++;
        }
        CompactIfIdle();
        return completed;
    }

    internal bool IsTweening(object idOrTarget, bool alsoCheckIfPlaying)
    {
        foreach (var tween in _tweens)
        {
            if (!IsManaged(tween) || !Matches(tween, idOrTarget)) continue;
            if (!alsoCheckIfPlaying || tween.IsPlaying) return true;
        }
        return false;
    }

    private static bool IsManaged(Tween tween) => tween.IsActive && !tween.IsNested;

    private static bool Matches(Tween tween, object idOrTarget) =>
        ReferenceEquals(tween.Target, idOrTarget) || (tween.Id != null && tween.Id.Equals(idOrTarget));

    private static bool TryGetDelta(Tween tween, UpdateMode pass, float scaled, float unscaled, out float delta)
    {
        delta = 0f;
        switch (pass)
        {
            case UpdateMode.Normal when tween.UpdateMode == UpdateMode.Normal:
                delta = scaled;
                return true;
            case UpdateMode.Normal when tween.UpdateMode == UpdateMode.Unscaled:
                delta = unscaled;
                return true;
            case UpdateMode.Physics when tween.UpdateMode == UpdateMode.Physics:
                delta = scaled;
                return true;
            case UpdateMode.Manual when tween.UpdateMode == UpdateMode.Manual:
                delta = tween.IgnoresTimeScale ? unscaled : scaled;
                return true;
            default:
                return false;
        }
    }

    // One failing tween (a setter on a torn-down object, a throwing callback) must not stop the others.
    internal static void TickSafely(Tween tween, float delta)
    {
        try
        {
            tween.Tick(delta);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tween (id {tween.Id ?? "none"}, target {tween.Target ?? "none"}) failed and was killed");
            tween.Deactivate();
        }
    }

    private void CompactIfIdle()
    {
        if (_passDepth == 0) Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (!IsManaged(tween)) continue;
            _tweens[write++] = tween;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
