using System.Numerics;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Scenes;
using Keel.Splines;
using Keel.Timing;

namespace Keel.Demo;

/// <summary>
/// Rides a body along a spline by setting its velocity each physics step, holding it at a height
/// above the surface found by a ray cast straight down.
/// </summary>
public sealed class SplineRider : Component
{
    public Spline? spline;
    public float speed = 12f;
    public float hover = 0.45f;
    public float sway = 2f;
    public int surfaceMask = 1 << DemoLayers.Water;
    public Transform? hitMarker;

    private Rigidbody? _body;
    private float _distance;
    private float _time;

    public bool LastRayHit { get; private set; }
    public Vector3 LastHitPoint { get; private set; }

    /// <summary>How far round the loop the rider is, 0 at the start line to 1 at the end of the lap.</summary>
    public float LapProgress => spline == null || spline.Length <= 0f ? 0f : _distance / spline.Length;

    /// <summary>Whole laps finished since the start.</summary>
    public int LapsCompleted { get; private set; }

    protected override void OnStarted() => _body = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (spline == null || _body == null) return;
        float dt = Time.DeltaTime;
        _time += dt;
        _distance += speed * dt;
        if (_distance >= spline.Length)
        {
            _distance %= spline.Length;
            LapsCompleted++;
        }
        var point = spline.EvaluateAtDistance(_distance);
        var target = point.Position + point.Right * (MathF.Sin(_time * 0.8f) * sway);

        LastRayHit = PhysicsQuery.Raycast(target + Vector3.UnitY * 5f, -Vector3.UnitY, 20f, surfaceMask, out var hit, hitTriggers: true);
        if (LastRayHit)
        {
            LastHitPoint = hit.Point;
            target.Y = hit.Point.Y + hover;
            if (hitMarker != null) hitMarker.Position = hit.Point;
        }
        _body.Velocity = (target - _body.Position) / dt;
        _body.Rotation = Rotations.LookRotation(point.Forward, Vector3.UnitY);
    }
}
