using Keel.Scenes;

namespace Keel.Cameras;

/// <summary>One framed transform: its weight in the centre and the radius around it that must stay in view.</summary>
[Serializable]
public struct CameraTargetGroupMember
{
    public Transform? Target;
    public float Weight;
    public float Radius;

    public CameraTargetGroupMember(Transform target, float weight, float radius)
    {
        Target = target;
        Weight = weight;
        Radius = radius;
    }

    /// <summary>Counts towards the centre and the bounds: a live target with a positive weight.</summary>
    public readonly bool Counts => Target != null && !Target.GameObject.IsDestroyed && Weight > 0f;
}
