using System.Numerics;
using Keel.Physics;
using Keel.Scenes;
using Keel.Timing;

/// <summary>
/// Floats a rigid body on the water volumes it is inside: below the water level a damped spring pushes
/// it up, above it gravity pulls it down. Water volumes are triggers on the water layer.
/// </summary>
public class Buoyancy : Component, ITriggerListener
{
    private const float DeepBelow = -0.25f;

    public float buoyancy = 30f;
    public float waterDrag = 0.9f;

    private readonly List<Collider> _waterColliders = new();
    private Collider? _lastCollider;
    private Rigidbody? _rb;
    private float _verticalVelocity;

    public float VerticalVelocity => _verticalVelocity;

    protected override void OnCreated() => _rb = GetComponent<Rigidbody>();

    public void OnTriggerBegin(Collider other)
    {
        if (other.Layer == GameLayers.Water && !_waterColliders.Contains(other)) _waterColliders.Add(other);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerEnd(Collider other)
    {
        if (other.Layer != GameLayers.Water || !_waterColliders.Remove(other)) return;
        if (_waterColliders.Count == 0) _lastCollider = other;
    }

    protected override void OnPhysicsStep()
    {
        if (_rb == null) return;
        float dt = Time.DeltaTime;
        float d = _rb.Position.Y - WaterLevel();
        if (d > 0f) _verticalVelocity += PhysicsSettings.Gravity.Y * dt;
        else
        {
            if (d < DeepBelow && _verticalVelocity < 0f) _verticalVelocity = 0f;
            _verticalVelocity = (_verticalVelocity - d * dt * buoyancy) * waterDrag;
        }
        _rb.AddForce(new Vector3(0f, _verticalVelocity, 0f));
    }

    /// <summary>The average height of the water volumes the body is in; else the last one it left; else 0.</summary>
    public float WaterLevel()
    {
        int count = 0;
        float sum = 0f;
        for (int i = 0; i < _waterColliders.Count; i++)
        {
            var water = _waterColliders[i];
            if (water == null || water.IsDestroyed) continue;
            sum += water.Transform.Position.Y;
            count++;
        }
        if (count > 0) return sum / count;
        return _lastCollider != null && !_lastCollider.IsDestroyed ? _lastCollider.Transform.Position.Y : 0f;
    }
}
