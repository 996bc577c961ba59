using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;

/// <summary>
/// Keeps a marker object on its spline: snaps its position, rotation or both to the nearest point of the
/// spline and records its distance along it. Placers snap again when the game becomes ready, because the
/// track has been joined (and moved) by then.
/// </summary>
public class ObjectPlacer : Component
{
    /// <summary>The spline the object belongs to; found on the object or its ancestors when not set.</summary>
    public Spline? spline;

    public LockType locktype = LockType.Position | LockType.Rotation;

    /// <summary>Distance along <see cref="spline"/> after the last placement.</summary>
    public float distance;

    private Action? _position;
    private bool _warned;

    protected override void OnStarted()
    {
        FindSpline();
        if (spline.IsAlive()) Position();
    }

    protected override void OnEnabled() => GameManager.onGameReady += _position ??= Position;

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnParentChanged()
    {
        spline = null;
        FindSpline();
    }

    protected override void OnFrame()
    {
        if (LevelManager.IsAuthoring && spline.IsAlive()) Position();
    }

    public void FindSpline()
    {
        if (spline.IsAlive()) return;
        spline = GetComponentInParent<Spline>(includeInactive: true);
    }

    /// <summary>Snaps the object to the nearest point of its spline, as <see cref="locktype"/> says.</summary>
    public void Position()
    {
        if (spline is not { IsDestroyed: false } target)
        {
            WarnOnce("it has no spline on itself or above it");
            return;
        }
        try
        {
            float t = target.Project(Transform.Position, out var point);
            if (locktype.HasFlag(LockType.Position)) Transform.Position = point.Position;
            if (locktype.HasFlag(LockType.Rotation)) Transform.Rotation = point.Orientation;
            distance = Math.Clamp(target.ToDistance(t), 0f, target.Length);
        }
        catch (Exception e)
        {
            WarnOnce(e.Message);
        }
    }

    private void Unsubscribe()
    {
        if (_position != null) GameManager.onGameReady -= _position;
    }

    // A misplaced marker must not stop the level, but it should not go unnoticed either.
    private void WarnOnce(string reason)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"Object placer '{Name}' could not be placed on its spline: {reason}.");
    }
}
