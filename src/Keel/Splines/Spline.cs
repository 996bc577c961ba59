using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// A smooth curve through control points authored in this object's local space and queried in world
/// space: moving or turning the object (or any ancestor) moves the spline. The normalised parameter t
/// runs 0..1 in proportion to the distance along the spline, so t = distance / <see cref="Length"/>.
/// Geometry is cached and rebuilt lazily when a control point changes or the transform's version moves on;
/// see <see cref="SplineCurve"/> for the curve, arc-length and nearest-point methods.
/// </summary>
public sealed class Spline : Component
{
    [Serialized] private List<SplineControlPoint> _points = new();
    [Serialized] private bool _closed;

    private readonly SplineCurve _local = new();
    private readonly SplineCurve _world = new();
    private readonly List<SplineControlPoint> _connected = new();
    private Vector3[] _scratchPositions = Array.Empty<Vector3>();
    private Vector3[] _scratchUps = Array.Empty<Vector3>();
    private Vector3[] _scratchHeadings = Array.Empty<Vector3>();
    private float[] _scratchSizes = Array.Empty<float>();
    private bool _localDirty = true;
    private bool _worldDirty = true;
    private int _builtTransformVersion;
    private int _shapeVersion;
    private int _version;

    // Any spline's edit, connection joined or left: with Transform.MoveCount, what a cached world curve was last checked against.
    private static int _editCount;
    private int _checkedMoves;
    private int _checkedEdits;

    /// <summary>Joins the last control point back to the first.</summary>
    public bool IsClosed
    {
        get => _closed;
        set
        {
            if (_closed == value) return;
            _closed = value;
            MarkDirty();
        }
    }

    /// <summary>Changes whenever the world-space geometry is rebuilt (control points or transform changed).</summary>
    public int Version { get { EnsureWorld(); return _version; } }

    /// <summary>Changes whenever the local-space shape changes; a transform move leaves it alone.</summary>
    public int ShapeVersion => _shapeVersion;

    public int ControlPointCount => _points.Count;

    public SplineControlPoint? FirstPoint => _points.Count > 0 ? Adopt(_points[0]) : null;
    public SplineControlPoint? LastPoint => _points.Count > 0 ? Adopt(_points[^1]) : null;
    public int LastIndex => _points.Count - 1;

    /// <summary>World length of the whole spline.</summary>
    public float Length { get { EnsureWorld(); return _world.Length; } }

    // ---- control points ---------------------------------------------------------------------

    public SplineControlPoint GetControlPoint(int index)
    {
        CheckIndex(index);
        return Adopt(_points[index]);
    }

    public int IndexOf(SplineControlPoint point)
    {
        for (int i = 0; i < _points.Count; i++)
            if (ReferenceEquals(_points[i], point)) return i;
        return -1;
    }

    public int AddControlPoint(Vector3 localPosition) => AddControlPoint(new SplineControlPoint(localPosition));

    public int AddControlPoint(Vector3 localPosition, Vector3 localUp, float size = 1f) =>
        AddControlPoint(new SplineControlPoint(localPosition, localUp, size));

    public int AddControlPoint(SplineControlPoint point)
    {
        InsertControlPoint(_points.Count, point);
        return _points.Count - 1;
    }

    public void InsertControlPoint(int index, SplineControlPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        if (point.Owner != null && point.Owner != this || IndexOf(point) >= 0)
            throw new ArgumentException("A control point belongs to one spline once.", nameof(point));
        if ((uint)index > (uint)_points.Count) throw new ArgumentOutOfRangeException(nameof(index));
        point.Owner = this;
        _points.Insert(index, point);
        MarkDirty();
    }

    /// <summary>Removes a control point; it leaves any connection it was in.</summary>
    public void RemoveControlPoint(int index)
    {
        CheckIndex(index);
        var point = _points[index];
        point.Member?.Connection.Remove(point.Member);
        point.Owner = null;
        _points.RemoveAt(index);
        MarkDirty();
    }

    public void ClearControlPoints()
    {
        for (int i = _points.Count - 1; i >= 0; i--) RemoveControlPoint(i);
    }

    /// <summary>Replaces all control points by points at the given local positions (up +y, size 1).</summary>
    public void SetControlPoints(ReadOnlySpan<Vector3> localPositions)
    {
        ClearControlPoints();
        foreach (var p in localPositions)
        {
            var point = new SplineControlPoint(p) { Owner = this };
            _points.Add(point);
        }
        MarkDirty();
    }

    public void SetControlPoint(int index, Vector3 localPosition) => GetControlPoint(index).LocalPosition = localPosition;

    public void SetControlPoint(int index, Vector3 localPosition, Vector3 localUp, float size)
    {
        var point = GetControlPoint(index);
        point.LocalPosition = localPosition;
        point.LocalUp = localUp;
        point.Size = size;
    }

    public void SetControlPointWorldPosition(int index, Vector3 worldPosition) =>
        SetControlPoint(index, Transform.InverseTransformPoint(worldPosition));

    public Vector3 GetControlPointWorldPosition(int index)
    {
        CheckIndex(index);
        EnsureWorld();
        return _world.ControlPointPosition(index);
    }

    /// <summary>The control point's authored up in world space.</summary>
    public Vector3 GetControlPointWorldUp(int index)
    {
        CheckIndex(index);
        EnsureWorld();
        return _world.ControlPointUp(index);
    }

    /// <summary>World orientation of the spline at a control point: forward along the curve, up from the point.</summary>
    public Quaternion GetControlPointOrientation(int index) => EvaluateControlPoint(index).Orientation;

    public SplinePoint EvaluateControlPoint(int index)
    {
        CheckIndex(index);
        EnsureWorld();
        return _world.EvaluateControlPoint(index);
    }

    public float GetControlPointParameter(int index)
    {
        CheckIndex(index);
        EnsureWorld();
        return _world.ControlPointParameter(index);
    }

    public float GetControlPointDistance(int index)
    {
        CheckIndex(index);
        EnsureWorld();
        return _world.ControlPointDistance(index);
    }

    /// <summary>Forces a rebuild, for code that edited something the spline cannot see.</summary>
    public void MarkDirty()
    {
        _localDirty = true;
        _worldDirty = true;
        _shapeVersion++;
        _editCount++;
    }

    // ---- queries (world space) --------------------------------------------------------------

    public float ToDistance(float t) { EnsureWorld(); return _world.ParameterToDistance(t); }
    public float ToParameter(float distance) { EnsureWorld(); return _world.DistanceToParameter(distance); }

    /// <summary>Parameter <paramref name="distance"/> metres on from <paramref name="fromT"/>; clamped, or wrapped on a closed spline.</summary>
    public float TravelParameter(float fromT, float distance) { EnsureWorld(); return _world.TravelParameter(fromT, distance); }

    public Vector3 EvaluatePosition(float t) { EnsureWorld(); return _world.EvaluatePosition(t); }
    public Vector3 EvaluateTangent(float t) { EnsureWorld(); return _world.EvaluateTangent(t); }
    public Vector3 EvaluateUp(float t) { EnsureWorld(); return _world.EvaluateUp(t); }
    public Quaternion EvaluateOrientation(float t) { EnsureWorld(); return _world.EvaluateOrientation(t); }
    public SplinePoint Evaluate(float t) { EnsureWorld(); return _world.Evaluate(t); }
    public SplinePoint EvaluateAtDistance(float distance) { EnsureWorld(); return _world.EvaluateAtDistance(distance); }
    public Vector3 EvaluatePositionAtDistance(float distance) => EvaluateAtDistance(distance).Position;

    /// <summary>Parameter of the spline point nearest to a world position.</summary>
    public float GetNearestParameter(Vector3 worldPosition) { EnsureWorld(); return _world.NearestParameter(worldPosition); }

    /// <summary>The spline point nearest to a world position; returns its parameter.</summary>
    public float Project(Vector3 worldPosition, out SplinePoint point) { EnsureWorld(); return _world.Project(worldPosition, out point); }

    /// <summary>The curve in world space (rebuilt as needed); valid until the spline next changes.</summary>
    public SplineCurve WorldCurve { get { EnsureWorld(); return _world; } }

    /// <summary>The curve in this object's local space, for mesh generation.</summary>
    public SplineCurve LocalCurve { get { EnsureLocal(); return _local; } }

    // ---- follow-ups ------------------------------------------------------------------------

    public void SetFollowUp(int pointIndex, Spline? target, int targetIndex, bool autoHeading) =>
        GetControlPoint(pointIndex).SetFollowUp(target, targetIndex, autoHeading);

    public void ClearFollowUp(int pointIndex) => GetControlPoint(pointIndex).ClearFollowUp();

    public SplineFollowUp GetFollowUp(int pointIndex) => GetControlPoint(pointIndex).FollowUp;

    public SplineFollowUp FollowUpAtStart => _points.Count > 0 ? _points[0].FollowUp : SplineFollowUp.None;
    public SplineFollowUp FollowUpAtEnd => _points.Count > 0 ? _points[^1].FollowUp : SplineFollowUp.None;

    /// <summary>The follow-up at the end (or start) of this spline, when it names a live spline's control point.</summary>
    public bool TryGetFollowUp(bool endOfSpline, [NotNullWhen(true)] out Spline? next, out int index)
    {
        var followUp = endOfSpline ? FollowUpAtEnd : FollowUpAtStart;
        if (followUp.IsValid)
        {
            next = followUp.Spline!;
            index = followUp.Index;
            return true;
        }
        next = null;
        index = 0;
        return false;
    }

    public bool TryGetFollowUp(bool endOfSpline, out SplineFollowUp followUp)
    {
        followUp = endOfSpline ? FollowUpAtEnd : FollowUpAtStart;
        return followUp.IsValid;
    }

    // ---- connections ------------------------------------------------------------------------

    public SplineConnection? GetConnection(int index) => GetControlPoint(index).Connection;

    internal void OnJoinedConnection(SplineControlPoint point)
    {
        if (!_connected.Contains(point)) _connected.Add(point);
        _editCount++;
    }

    internal void OnLeftConnection(SplineControlPoint point)
    {
        _connected.Remove(point);
        _editCount++;
    }

    /// <summary>Current world pose of a control point as a connection compares it.</summary>
    internal void ReadConnectionPose(SplineControlPoint point, out Vector3 position, out Vector3 up, out Vector3 heading)
    {
        EnsureWorld();
        int index = IndexOf(point);
        position = _world.ControlPointPosition(index);
        up = _world.ControlPointUp(index);
        heading = _world.ControlPointTangent(index);
    }

    internal bool HasWorldPosition(SplineControlPoint point, Vector3 worldPosition, float tolerance) =>
        Vector3.DistanceSquared(Transform.TransformPoint(point.LocalPosition), worldPosition) <= tolerance * tolerance;

    /// <summary>True when the point's world up and the curve's heading through it already are these.</summary>
    internal bool HasWorldRotation(SplineControlPoint point, Vector3 worldUp, Vector3 worldHeading, float tolerance)
    {
        var localHeading = point.LocalHeading;
        if (localHeading == Vector3.Zero)
        {
            // The local curve is enough here and, unlike the world curve, never stale after a transform move.
            EnsureLocal();
            localHeading = _local.ControlPointTangent(IndexOf(point));
        }
        var matrix = Transform.LocalToWorld;
        var up = Vector3.Normalize(Vector3.TransformNormal(point.LocalUp, matrix));
        var heading = Vector3.Normalize(Vector3.TransformNormal(localHeading, matrix));
        return Vector3.Dot(up, worldUp) >= 1f - tolerance && Vector3.Dot(heading, worldHeading) >= 1f - tolerance;
    }

    internal void ApplySynchronizedPosition(SplineControlPoint point, Vector3 worldPosition)
    {
        point.SetSynchronized(Transform.InverseTransformPoint(worldPosition));
        MarkDirty();
    }

    internal void ApplySynchronizedRotation(SplineControlPoint point, Vector3 worldUp, Vector3 worldHeading)
    {
        var toLocal = Transform.WorldToLocal;
        point.SetSynchronized(Vector3.TransformNormal(worldUp, toLocal), Vector3.TransformNormal(worldHeading, toLocal));
        MarkDirty();
    }

    internal void OnControlPointEdited(SplineControlPoint point)
    {
        MarkDirty();
        // A moved connected point hands its pose on at once; transform moves are noticed at the next query.
        if (point.Member != null) EnsureWorld();
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnLateFrame()
    {
        // Lets connected splines follow a transform move even when nobody queries this spline.
        if (_connected.Count > 0) EnsureWorld();
    }

    protected internal override void OnDestroyed()
    {
        // Leaving one connection may release other points of this spline too, so take from the end until none is left.
        while (_connected.Count > 0)
        {
            var member = _connected[^1].Member;
            if (member == null) _connected.RemoveAt(_connected.Count - 1);
            else member.Connection.Remove(member);
        }
    }

    // ---- caching ----------------------------------------------------------------------------

    private void EnsureWorld()
    {
        // Queries come by the hundred a frame (boats, bots, the camera): while no transform anywhere has moved
        // and no spline was edited or joined since the last look, neither this curve nor a connected one changed.
        if (!_worldDirty && _checkedMoves == Transform.MoveCount && _checkedEdits == _editCount) return;
        if (_connected.Count > 0) PollConnectedSplines();
        RefreshWorld();
        _checkedMoves = Transform.MoveCount;
        _checkedEdits = _editCount;
    }

    /// <summary>Rebuilds this spline's world curve if needed, without looking at its connections first.</summary>
    internal void RefreshWorld()
    {
        int transformVersion = Transform.Version;
        if (!_worldDirty && transformVersion == _builtTransformVersion) return;
        EnsureLocal();
        _world.BuildTransformed(_local, Transform.LocalToWorld);
        _worldDirty = false;
        _builtTransformVersion = transformVersion;
        _version++;
        if (_connected.Count > 0) HandOnConnectedMoves();
    }

    /// <summary>Lets the splines this one is connected to notice their own moves, which may move points here.</summary>
    private void PollConnectedSplines()
    {
        for (int i = 0; i < _connected.Count; i++)
        {
            var connection = _connected[i].Member?.Connection;
            if (connection == null) continue;
            var members = connection.MemberList;
            for (int m = 0; m < members.Count; m++)
            {
                var other = members[m].Spline;
                if (other != this && !other.IsDestroyed) other.RefreshWorld();
            }
        }
    }

    private void HandOnConnectedMoves()
    {
        for (int i = 0; i < _connected.Count; i++)
        {
            var member = _connected[i].Member;
            if (member == null) continue;
            int index = IndexOf(member.Point);
            if (index < 0) continue;
            member.Connection.OnMemberPose(member, _world.ControlPointPosition(index), _world.ControlPointUp(index), _world.ControlPointTangent(index));
        }
    }

    private void EnsureLocal()
    {
        if (!_localDirty) return;
        int n = _points.Count;
        if (_scratchPositions.Length < n)
        {
            _scratchPositions = new Vector3[n];
            _scratchUps = new Vector3[n];
            _scratchHeadings = new Vector3[n];
            _scratchSizes = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            var p = Adopt(_points[i]);
            _scratchPositions[i] = p.LocalPosition;
            _scratchUps[i] = p.LocalUp;
            _scratchHeadings[i] = p.LocalHeading;
            _scratchSizes[i] = p.Size;
        }
        _local.Build(_scratchPositions.AsSpan(0, n), _scratchUps.AsSpan(0, n), _scratchHeadings.AsSpan(0, n), _scratchSizes.AsSpan(0, n), _closed);
        _localDirty = false;
        _worldDirty = true;
    }

    /// <summary>Points copied from a template arrive without their owner; claim them on first use.</summary>
    private SplineControlPoint Adopt(SplineControlPoint point)
    {
        if (point.Owner == null) point.Owner = this;
        return point;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Spline '{GameObject.Name}' has {_points.Count} control points.");
    }
}
