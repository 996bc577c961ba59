/*
 * Write works in two passes: it first stores each particle's world position and a drawing order,
 * then walks that order and sends four vertices per visible particle between QuadBatch.Begin and
 * End. WriteQuad picks two half-extent vectors for the render mode, with Stretch supplying them
 * for moving particles, and builds the corners from those. Texture, blend mode and shader are not
 * set here; EffectsDrawer sets them before it calls Write. The scratch arrays belong to the
 * instance, so one writer handles one system at a time.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;

namespace Keel.Raylib.Effects;

/// <summary>
/// Turns one particle system's particles into quads in raylib's batch: camera-facing, stretched along
/// the motion, flat on the ground or upright, farthest first when the system sorts. The buffers grow
/// to the largest system seen and are reused, so drawing allocates nothing after warming up.
/// </summary>
internal sealed class ParticleQuadWriter
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>
    /// The three arrays share one length, which is why Grow tests only this one. Entries past the
    /// current particle count are leftovers from earlier systems.
    /// </summary>
    private Vector3[] _world = new Vector3[64];
    private float[] _keys = new float[64];
    private int[] _order = new int[64];

    /// <summary>
    /// Counts only the quads of the latest Write, without skipped particles; EffectsDrawer adds it
    /// to its pass total after each system.
    /// </summary>
    public int QuadsWritten { get; private set; }

    public void Write(ParticleSystem system, in ViewBasis view)
    {
        var particles = system.Particles;
        int count = particles.Length;
        QuadsWritten = 0;
        if (count == 0) return;
        Grow(count);

        var settings = system.Renderer;
        bool local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = system.SimulationToWorld;
        for (int i = 0; i < count; i++)
        {
            // Local particles move with their emitter, so they need its matrix; the others are
            // already in world space.
            _world[i] = local ? Vector3.Transform(particles[i].Position, toWorld) : particles[i].Position;
            _order[i] = i;
        }
        if (settings.SortByDistance && settings.BlendMode == ParticleBlendMode.Alpha)
        {
            // Farthest first: sort by negated depth.
            for (int i = 0; i < count; i++) _keys[i] = -view.Depth(_world[i]);
            // Sorting the keys carries the indices along: depths 10, 2, 5 give keys -10, -2, -5
            // and the order 0, 2, 1.
            Array.Sort(_keys, _order, 0, count);
        }

        var tint = settings.Tint;
        QuadBatch.Begin();
        for (int k = 0; k < count; k++)
        {
            int i = _order[k];
            ref readonly var p = ref particles[i];
            var color = p.Color * tint;
            if (color.A <= 0.002f || p.Size <= 1e-4f) continue;
            var center = _world[i];
            if (settings.CameraOffset != 0f) center = PullTowards(center, view.Position, settings.CameraOffset);
            QuadBatch.Reserve(QuadsWritten);
            QuadBatch.Color(Clamp(color));
            // A velocity is a direction, so it takes the matrix's rotation and scale but not its
            // translation.
            var velocity = local ? Vector3.TransformNormal(p.TotalVelocity, toWorld) : p.TotalVelocity;
            WriteQuad(settings, view, center, p.Size * 0.5f, p.Rotation * DegreesToRadians, velocity);
            QuadsWritten++;
        }
        QuadBatch.End();
    }

    private static void WriteQuad(ParticleRendererSettings settings, in ViewBasis view, Vector3 center, float half, float angle, Vector3 velocity)
    {
        Vector3 side, along;
        switch (settings.RenderMode)
        {
            // When Stretch returns false, no other case matches and the default draws a
            // camera-facing square.
            case ParticleRenderMode.StretchedBillboard when Stretch(settings, view, velocity, half, out side, out along):
                break;
            case ParticleRenderMode.HorizontalBillboard:
                // Flat on the ground; the rotation turns it about the vertical.
                var (sin, cos) = MathF.SinCos(angle);
                side = new Vector3(cos, 0f, -sin) * half;
                along = new Vector3(sin, 0f, cos) * half;
                break;
            case ParticleRenderMode.VerticalBillboard:
                var right = new Vector3(view.Right.X, 0f, view.Right.Z);
                // A camera rolled onto its side has no horizontal right vector to normalize, so
                // the world X axis stands in.
                right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
                side = right * half;
                along = Vector3.UnitY * half;
                break;
            default:
                var (s, c) = MathF.SinCos(angle);
                side = (view.Right * c + view.Up * s) * half;
                along = (view.Up * c - view.Right * s) * half;
                break;
        }
        QuadBatch.Vertex(center - side - along, 0f, 0f);
        QuadBatch.Vertex(center + side - along, 1f, 0f);
        QuadBatch.Vertex(center + side + along, 1f, 1f);
        QuadBatch.Vertex(center - side + along, 0f, 1f);
    }

    // The quad's long axis follows the motion as seen on screen; a particle moving straight at the camera stays square.
    private static bool Stretch(ParticleRendererSettings settings, in ViewBasis view, Vector3 velocity, float half, out Vector3 side, out Vector3 along)
    {
        var onScreen = velocity - view.Forward * Vector3.Dot(velocity, view.Forward);
        float speed = velocity.Length();
        if (onScreen.LengthSquared() < 1e-6f)
        {
            side = along = default;
            return false;
        }
        var axis = Vector3.Normalize(onScreen);
        // With half 0.5, length scale 2, speed 3 and velocity scale 0.1, the length is 2 + 0.3 =
        // 2.3.
        float length = half * 2f * settings.LengthScale + speed * settings.VelocityScale;
        along = axis * (length * 0.5f);
        side = Vector3.Normalize(Vector3.Cross(view.Forward, axis)) * half;
        return true;
    }

    private static Vector3 PullTowards(Vector3 point, Vector3 eye, float distance)
    {
        var toEye = eye - point;
        float length = toEye.Length();
        // The pull stops halfway to the eye: at distance 4, an offset of 3 moves the point by 2. A
        // negative offset pushes it away without that limit.
        return length > 1e-4f ? point + toEye * (MathF.Min(distance, length * 0.5f) / length) : point;
    }

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    private void Grow(int count)
    {
        if (_world.Length >= count) return;
        // From 64, a count of 65 gives 128 and 300 gives 300. Old contents are dropped, so this
        // must run before Write fills the arrays.
        int size = Math.Max(count, _world.Length * 2);
        _world = new Vector3[size];
        _keys = new float[size];
        _order = new int[size];
    }
}
