/*
 * Writes the position the base class evaluates for each progress update, and reads it back when an
 * endpoint is captured.
 */
using System.Numerics;

/// <summary>Moves its transform between two positions, local or world.</summary>
public class FromToMove : FromToAnimation
{
    /// <summary>
    /// Applies to writes and reads alike, so captured endpoints replay in the same space.
    /// </summary>
    public bool localPosition;

    public override void UpdateTransform(float t)
    {
        var transform = GetTarget();
        var position = Evaluate(t);
        if (localPosition) transform.LocalPosition = position;
        else transform.Position = position;
    }

    public override Vector3 GetCurrentTransformValue()
    {
        var transform = GetTarget();
        return localPosition ? transform.LocalPosition : transform.Position;
    }
}
