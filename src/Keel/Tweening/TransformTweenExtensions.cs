using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;

namespace Keel.Tweening;

/// <summary>
/// Tween shortcuts for transforms. Each targets the transform, so <c>Tweens.Kill(transform)</c>
/// stops them and destroying the object ends them. Single-axis moves leave the other axes to
/// whoever else moves the transform.
/// </summary>
public static class TransformTweenExtensions
{
    private static readonly Func<float, float> PunchCurve = t => Easing.Punch(1f, t);

    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Tweens.To(() => transform.Position, p => transform.Position = p, position, duration).SetTarget(transform);

    public static Tweener<float> MoveXTo(this Transform transform, float x, float duration) =>
        Tweens.To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, x, duration).SetTarget(transform);

    public static Tweener<float> MoveYTo(this Transform transform, float y, float duration) =>
        Tweens.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, y, duration).SetTarget(transform);

    public static Tweener<float> MoveZTo(this Transform transform, float z, float duration) =>
        Tweens.To(() => transform.Position.Z, v => transform.Position = transform.Position with { Z = v }, z, duration).SetTarget(transform);

    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Tweens.To(() => transform.LocalPosition, p => transform.LocalPosition = p, localPosition, duration).SetTarget(transform);

    public static Tweener<float> LocalMoveXTo(this Transform transform, float x, float duration) =>
        Tweens.To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, x, duration).SetTarget(transform);

    public static Tweener<float> LocalMoveYTo(this Transform transform, float y, float duration) =>
        Tweens.To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, y, duration).SetTarget(transform);

    public static Tweener<float> LocalMoveZTo(this Transform transform, float z, float duration) =>
        Tweens.To(() => transform.LocalPosition.Z, v => transform.LocalPosition = transform.LocalPosition with { Z = v }, z, duration).SetTarget(transform);

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        Tweens.To(() => transform.LocalScale, s => transform.LocalScale = s, localScale, duration).SetTarget(transform);

    /// <summary>Scales to the same factor on all three axes.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float uniformScale, float duration) =>
        transform.ScaleTo(new Vector3(uniformScale), duration);

    public static Tweener<Quaternion> RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Tweens.To(() => transform.Rotation, r => transform.Rotation = r, rotation, duration).SetTarget(transform);

    /// <summary>Rotates to Euler angles in degrees (the short way round).</summary>
    public static Tweener<Quaternion> RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.RotateTo(EulerAngles.ToQuaternion(eulerDegrees), duration);

    public static Tweener<Quaternion> LocalRotateTo(this Transform transform, Quaternion localRotation, float duration) =>
        Tweens.To(() => transform.LocalRotation, r => transform.LocalRotation = r, localRotation, duration).SetTarget(transform);

    /// <summary>Rotates to local Euler angles in degrees (the short way round).</summary>
    public static Tweener<Quaternion> LocalRotateTo(this Transform transform, Vector3 localEulerDegrees, float duration) =>
        transform.LocalRotateTo(EulerAngles.ToQuaternion(localEulerDegrees), duration);

    /// <summary>Kicks the local scale by <paramref name="punch"/> and lets it shake back to where it was.</summary>
    public static Tweener<Vector3> PunchScale(this Transform transform, Vector3 punch, float duration) =>
        transform.ScaleTo(punch, duration).SetRelative().SetEase(PunchCurve);

    /// <summary>Kicks the local position by <paramref name="punch"/> and lets it shake back to where it was.</summary>
    public static Tweener<Vector3> PunchPosition(this Transform transform, Vector3 punch, float duration) =>
        transform.LocalMoveTo(punch, duration).SetRelative().SetEase(PunchCurve);

    /// <summary>Kills the tweens that target this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
