using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Splines;

/// <summary>
/// Moves its object along a spline at a steady speed and, at an end, carries on along that end's
/// follow-up: from the follow-up's control point, with the overshoot kept. With automatic heading
/// the direction on the new spline is the one that continues the direction of travel; otherwise it
/// runs the new spline forwards. Without a follow-up it stops at the end (or wraps on a closed spline).
/// </summary>
public sealed class SplineFollower : Component
{
    private const int MaxHopsPerMove = 8;

    public Spline? Spline;

    /// <summary>Metres per second, along <see cref="Direction"/>.</summary>
    public float Speed = 10f;

    /// <summary>Distance from the current spline's start.</summary>
    public float Distance;

    /// <summary>+1 runs the spline forwards (increasing distance), −1 backwards.</summary>
    public int Direction = 1;

    public bool UseFollowUps = true;
    public bool ApplyPosition = true;
    public bool ApplyRotation = true;

    /// <summary>Move in the physics step instead of the frame.</summary>
    public bool MoveInPhysicsStep;

    /// <summary>Raised after the follower moved onto another spline.</summary>
    public event Action<SplineFollower>? SplineChanged;

    /// <summary>Raised when the follower ran into an end without a follow-up.</summary>
    public event Action<SplineFollower>? EndReached;

    public SplinePoint Sample { get; private set; }
    public bool IsAtEnd { get; private set; }

    /// <summary>Puts the follower on a spline at a distance; the object snaps there.</summary>
    public void SetSpline(Spline spline, float distance = 0f, int direction = 1)
    {
        Spline = spline;
        Distance = Math.Clamp(distance, 0f, spline.Length);
        Direction = direction < 0 ? -1 : 1;
        IsAtEnd = false;
        Advance(0f);
    }

    /// <summary>Moves <paramref name="metres"/> along the direction of travel (negative moves back).</summary>
    public void Advance(float metres)
    {
        var spline = Spline;
        if (spline == null || spline.IsDestroyed) return;
        float d = Distance + metres * Direction;
        IsAtEnd = false;
        for (int hop = 0; hop < MaxHopsPerMove; hop++)
        {
            float length = spline.Length;
            if (spline.IsClosed && length > 0f)
            {
                d %= length;
                if (d < 0f) d += length;
                break;
            }
            bool pastEnd = d > length;
            bool beforeStart = d < 0f;
            if (!pastEnd && !beforeStart) break;
            float overshoot = pastEnd ? d - length : -d;
            if (!UseFollowUps || !spline.TryGetFollowUp(pastEnd, out SplineFollowUp followUp))
            {
                d = pastEnd ? length : 0f;
                IsAtEnd = true;
                EndReached?.Invoke(this);
                break;
            }
            var travel = spline.EvaluateTangent(pastEnd ? 1f : 0f) * (pastEnd ? 1f : -1f);
            int along = EntryDirection(followUp, travel);
            spline = followUp.Spline!;
            d = spline.GetControlPointDistance(followUp.Index) + along * overshoot;
            Direction = metres >= 0f ? along : -along;
            Spline = spline;
            SplineChanged?.Invoke(this);
        }
        Distance = Math.Clamp(d, 0f, spline.Length);
        Place(spline);
    }

    protected internal override void OnFrame()
    {
        if (!MoveInPhysicsStep) Advance(Speed * Time.DeltaTime);
    }

    protected internal override void OnPhysicsStep()
    {
        if (MoveInPhysicsStep) Advance(Speed * Time.DeltaTime);
    }

    private static int EntryDirection(SplineFollowUp followUp, Vector3 travel)
    {
        if (!followUp.AutoHeading) return 1;
        var tangent = followUp.Spline!.EvaluateControlPoint(followUp.Index).Forward;
        return Vector3.Dot(tangent, travel) >= 0f ? 1 : -1;
    }

    private void Place(Spline spline)
    {
        var sample = spline.EvaluateAtDistance(Distance);
        Sample = sample;
        if (ApplyPosition) Transform.Position = sample.Position;
        if (ApplyRotation)
        {
            Transform.Rotation = Direction >= 0
                ? sample.Orientation
                : Rotations.LookRotation(-sample.Forward, sample.Up);
        }
    }
}
