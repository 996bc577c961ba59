using System.Numerics;
using Keel.Scenes;

/// <summary>Spins several transforms about their local axes at one steady rate; removes itself when it starts with none.</summary>
public class ConstantRotationMultiTarget : Component
{
    public Vector3 rotation;
    public bool useUnscaledDelta;
    public List<Transform> targets = new();

    protected override void OnStarted()
    {
        if (targets.Count == 0) Destroy(this);
    }

    protected override void OnFrame()
    {
        var step = rotation * ConstantRotation.FrameTime(useUnscaledDelta);
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (target != null && !target.GameObject.IsDestroyed) target.Rotate(step);
        }
    }
}
