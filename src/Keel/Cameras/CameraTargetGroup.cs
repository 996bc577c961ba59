using System.Numerics;
using Keel.Scenes;

namespace Keel.Cameras;

/// <summary>
/// Several weighted transforms framed as one: a virtual camera follows or looks at the group's
/// transform, which the camera system moves to the weighted centre of the members before the cameras
/// update (its rotation is left to game code). Members with no live target or a weight of 0 are ignored.
/// </summary>
public sealed class CameraTargetGroup : Component
{
    [Serialized] private List<CameraTargetGroupMember> _members = new();

    public IReadOnlyList<CameraTargetGroupMember> Members => _members;
    public int MemberCount => _members.Count;

    /// <summary>True when no member counts (no live target with a positive weight).</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var m in _members)
                if (m is { Counts: true }) return false;
            return true;
        }
    }

    /// <summary>The weighted mean of the counting members; the group's own position when none counts.</summary>
    public Vector3 Center
    {
        get
        {
            var sum = Vector3.Zero;
            float weights = 0f;
            foreach (var m in _members)
            {
                if (m is not { Counts: true }) continue;
                sum += m.Target!.Position * m.Weight;
                weights += m.Weight;
            }
            return weights > 0f ? sum / weights : Transform.Position;
        }
    }

    /// <summary>Radius of the sphere about <see cref="Center"/> holding every counting member with its radius.</summary>
    public float Radius
    {
        get
        {
            var center = Center;
            float radius = 0f;
            foreach (var m in _members)
            {
                if (m is not { Counts: true }) continue;
                radius = MathF.Max(radius, Vector3.Distance(center, m.Target!.Position) + MathF.Max(0f, m.Radius));
            }
            return radius;
        }
    }

    /// <summary>Adds a member; a transform already in the group keeps its place and takes the new weight and radius.</summary>
    public void AddMember(Transform target, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(target);
        int index = FindMember(target);
        if (index < 0)
        {
            _members.Add(new CameraTargetGroupMember(target, Sanitize(weight), Sanitize(radius)));
            return;
        }
        _members[index].Weight = Sanitize(weight);
        _members[index].Radius = Sanitize(radius);
    }

    /// <summary>Removes a member; false when the transform was not in the group.</summary>
    public bool RemoveMember(Transform target)
    {
        int index = FindMember(target);
        if (index < 0) return false;
        _members.RemoveAt(index);
        return true;
    }

    /// <summary>Index of the member for this transform, or −1.</summary>
    public int FindMember(Transform? target)
    {
        if (target == null) return -1;
        for (int i = 0; i < _members.Count; i++)
            if (_members[i] != null && ReferenceEquals(_members[i].Target, target)) return i;
        return -1;
    }

    public void SetMemberWeight(int index, float weight)
    {
        _members[index].Weight = Sanitize(weight);
    }

    public void ClearMembers() => _members.Clear();

    /// <summary>Moves the group's transform to the members' centre; an empty group stays where it is.</summary>
    public void UpdateTransform()
    {
        if (IsEmpty) return;
        Transform.Position = Center;
    }

    protected internal override void OnEnabled() => CameraSystem.Install().Add(this);

    protected internal override void OnDisabled() => CameraSystem.Installed?.Remove(this);

    private static float Sanitize(float value) => float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
}
