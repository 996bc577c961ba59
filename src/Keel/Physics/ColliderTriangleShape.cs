using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keel.Physics;

/// <summary>
/// One triangle of a mesh collider. The library's own ray test accepts only the strict interior of a
/// triangle, so a ray straight down a shared edge or through a shared vertex (a boat on a grid line
/// of the track mesh) would fall through every neighbour. This test includes the edges and, like the
/// library, ignores back faces.
/// </summary>
internal sealed class ColliderTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    private const float EdgeTolerance = 1e-5f;

    public Collider Collider { get; } = collider;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var triangle = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[triangle.IndexA];
        var ab = vertices[triangle.IndexB] - a;
        var ac = vertices[triangle.IndexC] - a;
        var faceNormal = JVector.Cross(ab, ac);

        normal = JVector.Zero;
        lambda = 0f;
        float facing = JVector.Dot(direction, faceNormal);
        if (facing >= 0f) return false; // back face or parallel

        // Möller–Trumbore with the determinant's sign known (front face only).
        var p = JVector.Cross(direction, ac);
        float det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, ab);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = JVector.Dot(ac, q) * inv;
        if (t < 0f) return false;

        lambda = t;
        normal = JVector.Normalize(faceNormal);
        return true;
    }
}
