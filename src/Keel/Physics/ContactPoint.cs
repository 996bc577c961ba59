using System.Numerics;

namespace Keel.Physics;

/// <summary>
/// One point where two colliders touch. <see cref="Normal"/> points from the other collider towards
/// the one receiving the notification; <see cref="Separation"/> is negative while they interpenetrate.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
