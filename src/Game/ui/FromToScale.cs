using System.Numerics;

/// <summary>Scales its transform (local scale) between two values.</summary>
public class FromToScale : FromToAnimation
{
    public override void UpdateTransform(float t) => GetTarget().LocalScale = Evaluate(t);

    public override Vector3 GetCurrentTransformValue() => GetTarget().LocalScale;
}
