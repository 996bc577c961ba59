using System.Numerics;
using Keel.Physics;

/// <summary>
/// What lies ahead of the player's boat, lane by lane across the drivable band: each lane is a line at a fixed
/// offset that follows the track, probed by ray casts along it. Hits are kept as track distances, so a lane read a
/// few frames ago still says how far its obstacle is now; a few lanes are probed each frame, which keeps the cost
/// flat. <see cref="ChooseOffset"/> turns the lanes into the offset to steer to.
/// </summary>
public sealed class AutopilotLookAhead
{
    public const int LaneCount = 13;
    public const int LanesPerFrame = 4;
    /// <summary>How far ahead the lanes are probed, and in how many straight pieces (short enough to follow a bend).</summary>
    public const float Horizon = 42f;
    public const int Pieces = 3;
    /// <summary>Probes start in front of the boat's own bodies.</summary>
    public const float StartAhead = 2.2f;
    /// <summary>Low over the water: mines, rocks, crates, buoys and the foot of a ramp all cross it.</summary>
    public const float ProbeHeight = 0.35f;
    /// <summary>Kept between the outermost lanes and the band's edges.</summary>
    public const float EdgeMargin = 0.35f;
    /// <summary>How far behind the boat's centre a deadly thing still threatens it: half a hull and a mine.</summary>
    public const float Alongside = 2.4f;

    /// <summary>Layers the probes see: deadly things, the ramps, and the default layer where crates and buoys float.</summary>
    public const int ProbeMask = (1 << GameLayers.Deadly) | (1 << GameLayers.Ramp) | 1;

    private const float Never = float.PositiveInfinity;

    private readonly float[] _deadlyAt = new float[LaneCount];
    private readonly float[] _propAt = new float[LaneCount];
    private readonly float[] _rampAt = new float[LaneCount];
    /// <summary>A lane counts the deadly hits of this many lanes either side: together they are wider than a hull and its margin.</summary>
    public const int Reach = 2;
    /// <summary>Crates and buoys in this many lanes either side meet the hull too.</summary>
    public const int PropReach = 1;
    /// <summary>Half the hull's width, with a little room.</summary>
    public const float HullHalfWidth = 0.9f;

    private int _nextLane;
    private int _chosen = LaneCount / 2;

    public AutopilotLookAhead() => Clear();

    /// <summary>Forgets every lane (a new level, a respawn).</summary>
    public void Clear()
    {
        Array.Fill(_deadlyAt, Never);
        Array.Fill(_propAt, Never);
        Array.Fill(_rampAt, Never);
        _nextLane = 0;
        _chosen = LaneCount / 2;
    }

    /// <summary>The offset of a lane: lane 0 on the band's lower side.</summary>
    public static float LaneOffset(int lane, Vector2 sides)
    {
        float low = sides.X + EdgeMargin, high = sides.Y - EdgeMargin;
        return low + (high - low) * lane / (LaneCount - 1);
    }

    /// <summary>Probes the next few lanes from the boat's track distance.</summary>
    public void Probe(LevelManager level, float trackDistance, Vector2 sides)
    {
        for (int i = 0; i < LanesPerFrame; i++)
        {
            ProbeLane(level, _nextLane, trackDistance, sides);
            _nextLane = (_nextLane + 1) % LaneCount;
        }
    }

    private void ProbeLane(LevelManager level, int lane, float trackDistance, Vector2 sides)
    {
        // The probes start ahead of the boat: what they passed is remembered while it is still beside the hull.
        _deadlyAt[lane] = StillBeside(_deadlyAt[lane], trackDistance);
        _propAt[lane] = StillBeside(_propAt[lane], trackDistance);
        _rampAt[lane] = Never;
        float offset = LaneOffset(lane, sides);
        float step = Horizon / Pieces;
        float from = trackDistance + StartAhead;
        if (!TryLanePoint(level, from, offset, out var a)) return;
        for (int piece = 0; piece < Pieces; piece++)
        {
            float to = from + step;
            if (!TryLanePoint(level, to, offset, out var b)) return;
            var direction = b - a;
            float length = direction.Length();
            if (length > 1e-3f && PhysicsQuery.Raycast(a, direction / length, length, ProbeMask, out var hit))
            {
                Record(lane, hit, from + hit.Distance);
                return;
            }
            from = to;
            a = b;
        }
    }

    private static float StillBeside(float at, float trackDistance) =>
        at - trackDistance > -Alongside && at - trackDistance < StartAhead + 1f ? at : Never;

    /// <summary>
    /// The boat is held up by something the probes cannot see (it is already against the hull): the lanes the
    /// hull covers count as blocked by a prop right here, so the next choice steers out of them.
    /// </summary>
    public void MarkBlocked(float trackDistance, float currentOffset, Vector2 sides)
    {
        for (int lane = 0; lane < LaneCount; lane++)
            if (MathF.Abs(LaneOffset(lane, sides) - currentOffset) <= HullHalfWidth) _propAt[lane] = trackDistance;
    }

    private void Record(int lane, in RaycastHit hit, float at)
    {
        var collider = hit.Collider;
        if (collider == null) return;
        if (collider.Layer == GameLayers.Deadly) _deadlyAt[lane] = MathF.Min(_deadlyAt[lane], at);
        else if (collider.Layer == GameLayers.Ramp) _rampAt[lane] = at;
        else if (hit.Rigidbody?.GetComponent<CollisionEffect>() != null) _propAt[lane] = at;
    }

    /// <summary>The point of a lane at a track distance, just above the water; false past the end of the track.</summary>
    private static bool TryLanePoint(LevelManager level, float trackDistance, float offset, out Vector3 point)
    {
        point = default;
        var (spline, local) = level.GetSplineFromDistance(trackDistance);
        if (spline == null || local >= spline.Length && spline == level.Splines[^1]) return false;
        var sample = new SplineSample(spline, spline.ToParameter(local));
        point = sample.position - sample.right * offset + sample.up * ProbeHeight;
        return true;
    }

    /// <summary>
    /// The lane offset to steer to: the one whose way is clear furthest (a boat is wider than a probe, so a lane
    /// counts its neighbours' deadly hits as its own), less a cost for crates and buoys ahead, for the distance to
    /// travel across and for leaving the lane already chosen; a ramp ahead is worth taking.
    /// </summary>
    public float ChooseOffset(float trackDistance, float currentOffset, Vector2 sides)
    {
        int best = _chosen;
        float bestScore = float.NegativeInfinity;
        for (int lane = 0; lane < LaneCount; lane++)
        {
            float score = Score(lane, trackDistance, currentOffset, sides);
            if (lane == _chosen) score += 2f;
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        _chosen = best;
        return LaneOffset(best, sides);
    }

    private float Score(int lane, float trackDistance, float currentOffset, Vector2 sides)
    {
        float clear = Horizon;
        for (int j = Math.Max(0, lane - Reach); j <= Math.Min(LaneCount - 1, lane + Reach); j++)
            clear = MathF.Min(clear, Ahead(_deadlyAt[j], trackDistance));
        float score = 4f * clear;
        // A prop slows the hull down, or stops it dead, when it is in any lane the hull covers.
        float prop = Horizon;
        for (int j = Math.Max(0, lane - PropReach); j <= Math.Min(LaneCount - 1, lane + PropReach); j++)
            prop = MathF.Min(prop, Ahead(_propAt[j], trackDistance));
        if (prop < Horizon) score -= 0.8f * (Horizon - prop);
        if (Ahead(_rampAt[lane], trackDistance) < Horizon) score += 12f;
        score -= 3f * MathF.Abs(LaneOffset(lane, sides) - currentOffset);
        return score;
    }

    /// <summary>Metres from the boat to a recorded hit (0 while it is beside the boat); the horizon for none, or for one left behind.</summary>
    private static float Ahead(float at, float trackDistance)
    {
        float d = at - trackDistance;
        return float.IsFinite(d) && d > -Alongside ? MathF.Max(0f, MathF.Min(d, Horizon)) : Horizon;
    }
}
