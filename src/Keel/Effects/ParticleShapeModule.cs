using System.Numerics;
using Keel.Mathematics;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Effects;

/// <summary>Where in the emitter particles are born and in which direction they set off.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    [Serialized] private float _radius = 1f;
    [Serialized] private float _angle = 25f;
    [Serialized] private float _radiusThickness = 1f;
    [Serialized] private float _randomizeDirection;
    [Serialized] private Vector3 _rotation;
    [Serialized] private Quaternion _rotationQuaternion = Quaternion.Identity;

    /// <summary>Off: every particle starts at the emitter's origin heading along +z.</summary>
    [field: Serialized] public bool Enabled { get; set; } = true;

    [field: Serialized] public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    public float Radius { get => _radius; set => _radius = NonNegative(value); }

    /// <summary>Half-angle of the cone's spread in degrees (0 = parallel, 90 = flat).</summary>
    public float Angle { get => _angle; set => _angle = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : 25f; }

    /// <summary>Share of the radius that emits, from the surface inwards: 0 = surface only, 1 = the whole volume.</summary>
    public float RadiusThickness { get => _radiusThickness; set => _radiusThickness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    [field: Serialized] public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Shape centre relative to the emitter.</summary>
    [field: Serialized] public Vector3 Position { get; set; }

    /// <summary>Shape turn relative to the emitter, Euler degrees.</summary>
    public Vector3 Rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            _rotationQuaternion = EulerAngles.ToQuaternion(value);
        }
    }

    /// <summary>Blends each direction towards a random one: 0 keeps the shape's, 1 is fully random.</summary>
    public float RandomizeDirection { get => _randomizeDirection; set => _randomizeDirection = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>A start point and unit direction in the emitter's own axes.</summary>
    internal void Sample(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        switch (ShapeType)
        {
            case ParticleShapeType.Point:
                position = Vector3.Zero;
                direction = random.OnUnitSphere();
                break;
            case ParticleShapeType.Sphere:
                SampleSphere(random, hemisphere: false, out position, out direction);
                break;
            case ParticleShapeType.Hemisphere:
                SampleSphere(random, hemisphere: true, out position, out direction);
                break;
            case ParticleShapeType.Box:
                var half = BoxSize * 0.5f;
                position = new Vector3(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y), random.Range(-half.Z, half.Z));
                direction = Vector3.UnitZ;
                break;
            case ParticleShapeType.Edge:
                position = new Vector3(random.Range(-_radius, _radius), 0f, 0f);
                direction = Vector3.UnitZ;
                break;
            case ParticleShapeType.Circle:
                SampleCircle(random, out position, out direction);
                break;
            case ParticleShapeType.Rectangle:
                var halfSize = BoxSize * 0.5f;
                position = new Vector3(random.Range(-halfSize.X, halfSize.X), random.Range(-halfSize.Y, halfSize.Y), 0f);
                direction = Vector3.UnitY;
                break;
            default:
                SampleCone(random, out position, out direction);
                break;
        }
        if (_randomizeDirection > 0f)
        {
            // Flat shapes stay flat: a random direction out of the x-y plane would only look slower on a canvas.
            var random3 = IsFlat ? OnUnitCircle(random) : random.OnUnitSphere();
            var blended = Vector3.Lerp(direction, random3, _randomizeDirection);
            direction = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : direction;
        }
        position = Position + Vector3.Transform(position, _rotationQuaternion);
        direction = Vector3.Transform(direction, _rotationQuaternion);
    }

    private void SampleSphere(GameRandom random, bool hemisphere, out Vector3 position, out Vector3 direction)
    {
        direction = random.OnUnitSphere();
        if (hemisphere && direction.Z < 0f) direction.Z = -direction.Z;
        // Uniform in the shell between the inner radius and the radius (cube root keeps a filled ball even).
        float inner = _radius * (1f - _radiusThickness);
        float inner3 = inner * inner * inner;
        float r = MathF.Cbrt(inner3 + random.Value * (_radius * _radius * _radius - inner3));
        position = direction * r;
    }

    private bool IsFlat => ShapeType is ParticleShapeType.Circle or ParticleShapeType.Rectangle;

    private void SampleCircle(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        direction = OnUnitCircle(random);
        // Uniform over the ring between the inner radius and the radius (square root keeps a filled disc even).
        float inner = _radius * (1f - _radiusThickness);
        float r = MathF.Sqrt(inner * inner + random.Value * (_radius * _radius - inner * inner));
        position = direction * r;
    }

    private static Vector3 OnUnitCircle(GameRandom random)
    {
        var (sin, cos) = MathF.SinCos(random.Value * MathF.Tau);
        return new Vector3(cos, sin, 0f);
    }

    private void SampleCone(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        var disc = random.InsideUnitCircle();
        float length = disc.Length();
        // Thickness 0 puts every particle on the rim; 1 fills the disc.
        if (_radiusThickness < 1f)
        {
            float inner = 1f - _radiusThickness;
            float scaled = inner + length * _radiusThickness;
            disc = length > 1e-6f ? disc / length * scaled : new Vector2(scaled, 0f);
            length = scaled;
        }
        position = new Vector3(disc.X * _radius, disc.Y * _radius, 0f);
        // Each particle tilts outwards in proportion to how far out it starts, as if leaving a nozzle.
        float tan = MathF.Tan(_angle * (MathF.PI / 180f));
        var spread = disc * tan;
        direction = Vector3.Normalize(new Vector3(spread.X, spread.Y, 1f));
    }

    private static float NonNegative(float value) => float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
}
