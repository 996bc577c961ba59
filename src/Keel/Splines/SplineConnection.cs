using System.Numerics;

namespace Keel.Splines;

/// <summary>
/// Control points of one or more splines that belong together, in the order they were connected.
/// A control point is in at most one connection. A connection left with fewer than two members has
/// nothing to connect and dissolves: its last member is released and <see cref="IsDissolved"/> turns true.
/// </summary>
public sealed class SplineConnection
{
    private const float PositionTolerance = 1e-3f;
    private const float DirectionTolerance = 1e-6f;

    private readonly List<SplineConnectionMember> _members = new();

    internal SplineConnection() { }

    public IReadOnlyList<SplineConnectionMember> Members => _members;
    internal List<SplineConnectionMember> MemberList => _members;
    public int Count => _members.Count;
    public bool IsDissolved => _members.Count == 0;
    public SplineConnectionMember this[int index] => _members[index];

    public SplineConnectionMember? GetMember(Spline spline, int index)
    {
        foreach (var m in _members)
            if (m.Spline == spline && m.Index == index) return m;
        return null;
    }

    /// <summary>Sets both flags on every member.</summary>
    public void SetSynchronization(bool position, bool rotation)
    {
        foreach (var m in _members)
        {
            m.SynchronizePosition = position;
            m.SynchronizeRotation = rotation;
        }
    }

    /// <summary>Aligns the synchronised members with the first member now.</summary>
    public void Synchronize()
    {
        if (_members.Count > 0) SynchronizeFrom(_members[0]);
    }

    /// <summary>Aligns the synchronised members with <paramref name="source"/> now.</summary>
    public void SynchronizeFrom(SplineConnectionMember source)
    {
        if (source.Connection != this) throw new ArgumentException("The member belongs to another connection.", nameof(source));
        source.Spline.ReadConnectionPose(source.Point, out var position, out var up, out var heading);
        HandOn(source, position, up, heading, moved: true, turned: true);
    }

    internal void Add(SplineConnectionMember member)
    {
        _members.Add(member);
        member.Point.Member = member;
        member.Spline.OnJoinedConnection(member.Point);
        member.Spline.ReadConnectionPose(member.Point, out var position, out var up, out var heading);
        member.Record(position, up, heading);
    }

    internal void Remove(SplineConnectionMember member)
    {
        bool wasMember = _members.Remove(member);
        Release(member);
        if (!wasMember) return;
        if (_members.Count >= 2) return;
        foreach (var m in _members) Release(m);
        _members.Clear();
    }

    /// <summary>Called when a member's spline rebuilt: hands on a real move of that member's point.</summary>
    internal void OnMemberPose(SplineConnectionMember member, Vector3 position, Vector3 up, Vector3 heading)
    {
        bool moved = Vector3.DistanceSquared(position, member.LastPosition) > PositionTolerance * PositionTolerance;
        bool turned = Differs(up, member.LastUp) || Differs(heading, member.LastHeading);
        member.Record(position, up, heading);
        if (moved || turned) HandOn(member, position, up, heading, moved, turned);
    }

    private void HandOn(SplineConnectionMember source, Vector3 position, Vector3 up, Vector3 heading, bool moved, bool turned)
    {
        source.Record(position, up, heading);
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m == source || m.Spline.IsDestroyed) continue;
            var newPosition = m.LastPosition;
            var newUp = m.LastUp;
            var newHeading = m.LastHeading;
            // A partner already in place is left alone, so moving a whole segment does not reshape its splines.
            if (moved && m.SynchronizePosition)
            {
                if (!m.Spline.HasWorldPosition(m.Point, position, PositionTolerance)) m.Spline.ApplySynchronizedPosition(m.Point, position);
                newPosition = position;
            }
            if (turned && m.SynchronizeRotation)
            {
                if (!m.Spline.HasWorldRotation(m.Point, up, heading, DirectionTolerance)) m.Spline.ApplySynchronizedRotation(m.Point, up, heading);
                newUp = up;
                newHeading = heading;
            }
            // Record what was written so the follower's rebuild does not hand it back as a move of its own.
            m.Record(newPosition, newUp, newHeading);
        }
    }

    private static bool Differs(Vector3 a, Vector3 b) => Vector3.Dot(a, b) < 1f - DirectionTolerance;

    private static void Release(SplineConnectionMember member)
    {
        if (member.Point.Member == member) member.Point.Member = null;
        member.Spline.OnLeftConnection(member.Point);
    }

    public override string ToString() => $"connection of {_members.Count}";
}
