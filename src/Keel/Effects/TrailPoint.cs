using System.Numerics;

namespace Keel.Effects;

/// <summary>
/// A recorded trail point in world space: the emitter's up axis when it was recorded, its birth on the
/// trail's clock, the distance travelled along the trail up to it (so textures stay fixed to the world),
/// and whether it begins a new piece not joined to the point before.
/// </summary>
public readonly record struct TrailPoint(Vector3 Position, Vector3 Up, float BirthTime, float Distance, bool StartsSegment);
