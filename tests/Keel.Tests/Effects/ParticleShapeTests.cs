/*
 * Checks where each emitter shape places new particles and which way it sends them. The
 * constructor gives the shapes shared sizes and a start speed of 1, so a particle's velocity can
 * be read directly as its direction. Tests call Emit and look at the particles without running a
 * frame, so positions are still the spawn points. Shapes pick points at random, hence the checks
 * cover many particles and test ranges rather than exact places.
 */
using System.Numerics;
using Keel.Effects;

namespace Keel.Tests.Effects;

public class ParticleShapeTests
{
    private readonly ParticleSystem _ps;

    public ParticleShapeTests()
    {
        EffectsScene.Start();
        _ps = EffectsScene.Quiet();
        _ps.Main.StartSpeed = 1f;
        // Must be at least the 500 that the shape test emits at once, because emission stops at
        // the capacity.
        _ps.Main.MaxParticles = 500;
        _ps.Shape.Radius = 2f;
        _ps.Shape.Angle = 20f;
        // A full size, centred on the emitter: the limits checked below are half of it, 0.5, 1 and
        // 1.5.
        _ps.Shape.BoxSize = new Vector3(1f, 2f, 3f);
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Hemisphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Edge)]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.Rectangle)]
    public void Particles_start_inside_their_shape_heading_its_way(ParticleShapeType shape)
    {
        _ps.Shape.ShapeType = shape;

        _ps.Emit(500);

        foreach (var p in _ps.Particles)
        {
            var position = p.Position;
            var direction = p.Velocity;
            Assert.Equal(1f, direction.Length(), 4);
            switch (shape)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, position);
                    break;
                case ParticleShapeType.Sphere:
                case ParticleShapeType.Hemisphere:
                    Assert.InRange(position.Length(), 0f, 2f + 1e-4f);
                    // Particles should head straight out from the centre. Those almost at the
                    // centre are skipped, because normalizing such a tiny vector gives no
                    // dependable direction.
                    if (position.Length() > 1e-3f) Assert.True(Vector3.Dot(Vector3.Normalize(position), direction) > 0.999f);
                    if (shape == ParticleShapeType.Hemisphere) Assert.True(direction.Z >= 0f);
                    break;
                case ParticleShapeType.Cone:
                    Assert.Equal(0f, position.Z);
                    Assert.InRange(new Vector2(position.X, position.Y).Length(), 0f, 2f + 1e-4f);
                    // The angle is measured from +Z, the cone's axis. The clamp keeps a Z that
                    // rounds to slightly over 1 from turning Acos into NaN, and 20.01 leaves room
                    // for rounding at the edge.
                    Assert.InRange(MathF.Acos(Math.Clamp(direction.Z, -1f, 1f)) * 180f / MathF.PI, 0f, 20.01f);
                    break;
                case ParticleShapeType.Box:
                    Assert.True(MathF.Abs(position.X) <= 0.5f && MathF.Abs(position.Y) <= 1f && MathF.Abs(position.Z) <= 1.5f);
                    Assert.Equal(Vector3.UnitZ, direction);
                    break;
                case ParticleShapeType.Edge:
                    Assert.True(MathF.Abs(position.X) <= 2f && position.Y == 0f && position.Z == 0f);
                    break;
                case ParticleShapeType.Circle:
                    Assert.Equal(0f, position.Z);
                    Assert.Equal(0f, direction.Z);
                    Assert.InRange(position.Length(), 0f, 2f + 1e-4f);
                    if (position.Length() > 1e-3f) Assert.True(Vector3.Dot(Vector3.Normalize(position), direction) > 0.999f);
                    break;
                case ParticleShapeType.Rectangle:
                    Assert.True(MathF.Abs(position.X) <= 0.5f && MathF.Abs(position.Y) <= 1f && position.Z == 0f);
                    // Unlike the box, which emits along +Z, the rectangle lies in the XY plane and
                    // emits within it, along +Y.
                    Assert.Equal(Vector3.UnitY, direction);
                    break;
            }
        }
    }

    [Fact]
    public void Shape_rotation_turns_the_directions_and_thickness_zero_keeps_to_the_surface()
    {
        _ps.Shape.ShapeType = ParticleShapeType.Sphere;
        _ps.Shape.RadiusThickness = 0f;
        _ps.Emit(100);
        foreach (var p in _ps.Particles) Assert.Equal(2f, p.Position.Length(), 3);

        // The sphere's particles must go first, or the loop below would test their directions as
        // well.
        _ps.Clear();
        _ps.Shape.ShapeType = ParticleShapeType.Box;
        _ps.Shape.Rotation = new Vector3(-90f, 0f, 0f);
        _ps.Emit(10);
        // A quarter turn about X takes the box's +Z direction onto the Y axis. The absolute value
        // accepts either end of that axis.
        foreach (var p in _ps.Particles) Assert.Equal(1f, MathF.Abs(p.Velocity.Y), 4);
    }

    [Fact]
    public void A_flat_circle_keeps_its_rim_at_thickness_zero_and_random_directions_stay_in_its_plane()
    {
        _ps.Shape.ShapeType = ParticleShapeType.Circle;
        _ps.Shape.RadiusThickness = 0f;
        // At 1 directions no longer point outward, so the test asks only for unit length and no Z
        // part.
        _ps.Shape.RandomizeDirection = 1f;

        _ps.Emit(200);

        foreach (var p in _ps.Particles)
        {
            Assert.Equal(2f, p.Position.Length(), 3);
            Assert.Equal(0f, p.Velocity.Z);
            Assert.Equal(1f, p.Velocity.Length(), 4);
        }
    }
}
