using System.Numerics;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>
/// One scale tween a button keeps for its press feedback and plays again for every press and release,
/// so pressing allocates nothing once the tween exists. Starting a new scale stops the last one.
/// </summary>
internal sealed class ScaleFeedback
{
    private readonly Component _owner;
    private Tweener<Vector3>? _tween;
    private Transform? _target;

    public ScaleFeedback(Component owner) => _owner = owner;

    /// <summary>Whether a scale is under way.</summary>
    public bool IsPlaying => _tween != null && _tween.IsActive && _tween.IsPlaying;

    /// <summary>Scales <paramref name="target"/> from <paramref name="from"/> to a uniform <paramref name="to"/>.</summary>
    public void Play(Transform target, Vector3 from, float to, float duration, Ease ease, bool realTime)
    {
        if (target.GameObject.IsDestroyed) return;
        if (_tween == null || !_tween.IsActive || _target != target)
        {
            _tween?.Kill();
            _target = target;
            var t = target;
            _tween = Tweens.To(() => t.LocalScale, s => t.LocalScale = s, new Vector3(to), duration)
                .From(from, setImmediately: false)
                .SetAutoKill(false)
                .SetTarget(_owner);
        }
        else
        {
            _tween.Replay(from, new Vector3(to), duration);
        }
        _tween.SetEase(ease).SetUpdate(realTime);
    }

    /// <summary>Scales from the target's scale now.</summary>
    public void PlayFromCurrent(Transform target, float to, float duration, Ease ease, bool realTime) =>
        Play(target, target.LocalScale, to, duration, ease, realTime);

    public void Stop() => _tween?.Pause();
}
