using Keel.Scenes;

namespace Keel.Cameras;

/// <summary>
/// One framed transform: its weight in the centre and the radius around it that must stay in view.
/// A class, so a group authored in a template keeps its members' references when the template is
/// copied (the copy's members point at the copy's objects).
/// </summary>
[Serializable]
public sealed class CameraTargetGroupMember
{
    public Transform? Target;
    public float Weight = 1f;
    public float Radius;

    public CameraTargetGroupMember() { }

    public CameraTargetGroupMember(Transform target, float weight, float radius)
    {
        Target = target;
        Weight = weight;
        Radius = radius;
    }

    /// <summary>Counts towards the centre and the bounds: a live target with a positive weight.</summary>
    public bool Counts => Target != null && !Target.GameObject.IsDestroyed && Weight > 0f;
}
