using System.Numerics;

namespace Keel.Effects;

/// <summary>A recorded trail point in world space.</summary>
public readonly record struct TrailPoint(Vector3 Position, Vector3 Up, float BirthTime, bool StartsSegment);
