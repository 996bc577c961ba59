using System.Numerics;
using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// One authored control point of a <see cref="Splines.Spline"/>, in the spline object's local space.
/// Setting a value tells the owning spline, which rebuilds lazily and, when the point is connected,
/// hands the move on to the other members of its connection.
/// </summary>
[Serializable]
public sealed class SplineControlPoint
{
    [Serialized] private Vector3 _localPosition;
    [Serialized] private Vector3 _localUp = Vector3.UnitY;
    [Serialized] private Vector3 _localHeading;
    [Serialized] private float _size = 1f;
    [Serialized] private Spline? _followUpSpline;
    [Serialized] private int _followUpIndex;
    [Serialized] private bool _followUpAutoHeading;

    public SplineControlPoint() { }

    public SplineControlPoint(Vector3 localPosition) => _localPosition = localPosition;

    public SplineControlPoint(Vector3 localPosition, Vector3 localUp, float size = 1f)
    {
        _localPosition = localPosition;
        _localUp = NormalizeUp(localUp);
        _size = size;
    }

    /// <summary>The spline holding this point, once it has been added to one.</summary>
    public Spline? Spline => Owner;

    internal Spline? Owner { get; set; }

    /// <summary>This point's membership (with its synchronisation flags) while it belongs to a connection.</summary>
    public SplineConnectionMember? Member { get; internal set; }

    public SplineConnection? Connection => Member?.Connection;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Owner?.OnControlPointEdited(this);
        }
    }

    /// <summary>Banking of the spline at this point; stored normalised, a zero vector means +y.</summary>
    public Vector3 LocalUp
    {
        get => _localUp;
        set
        {
            var up = NormalizeUp(value);
            if (_localUp == up) return;
            _localUp = up;
            Owner?.OnControlPointEdited(this);
        }
    }

    /// <summary>
    /// Pinned direction of the curve through this point; the zero vector (the default) lets the
    /// curve choose its own (Catmull-Rom) tangent. Rotation synchronisation pins it.
    /// </summary>
    public Vector3 LocalHeading
    {
        get => _localHeading;
        set
        {
            var heading = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.Zero;
            if (_localHeading == heading) return;
            _localHeading = heading;
            Owner?.OnControlPointEdited(this);
        }
    }

    /// <summary>Scale of generated cross-sections at this point; 1 by default.</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Owner?.OnControlPointEdited(this);
        }
    }

    public SplineFollowUp FollowUp => new(_followUpSpline, _followUpIndex, _followUpAutoHeading);

    public void SetFollowUp(Spline? target, int targetIndex, bool autoHeading)
    {
        _followUpSpline = target;
        _followUpIndex = targetIndex;
        _followUpAutoHeading = autoHeading;
    }

    public void ClearFollowUp() => SetFollowUp(null, 0, false);

    /// <summary>Writes synchronised values without handing them on again (the connection records them).</summary>
    internal void SetSynchronized(Vector3 localPosition) => _localPosition = localPosition;

    internal void SetSynchronized(Vector3 localUp, Vector3 localHeading)
    {
        _localUp = NormalizeUp(localUp);
        _localHeading = localHeading.LengthSquared() > 1e-12f ? Vector3.Normalize(localHeading) : Vector3.Zero;
    }

    private static Vector3 NormalizeUp(Vector3 up) => up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;

    public override string ToString() => $"control point at {_localPosition}";
}
