/*
 * Each late frame turns the offset with the target, eases towards that spot, then aims ahead;
 * without a target the camera stays put.
 */
using System.Numerics;
using Keel.Scenes;
using Keel.Timing;

namespace Wakeline.Demo;

/// <summary>Keeps the camera behind and above a target, smoothed, looking a little ahead of it.</summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public Vector3 offset = new(0, 4.5f, -9f);
    public float sharpness = 4f;

    protected override void OnLateFrame()
    {
        if (target == null) return;
        var desired = target.Position + target.Rotation.Rotate(offset);
        // Makes the easing independent of frame rate: two half-length frames leave the same
        // remaining distance as one whole frame.
        float k = 1f - MathF.Exp(-sharpness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
        Transform.LookAt(target.Position + target.Forward * 6f);
    }
}

internal static class QuaternionExtensions
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
