using System.Numerics;

namespace Keel.Splines;

/// <summary>
/// A place along the spline where a group put item <see cref="ItemIndex"/>: position and rotation in the
/// generator object's local space, the spot's scale, its distance along the spline and its offset in the
/// spline frame (x across, y up, before size and deformers).
/// </summary>
public readonly record struct VolumeSpot(Vector3 Position, Quaternion Rotation, Vector3 Scale, int ItemIndex, int GroupIndex, float Distance, Vector2 Offset);
