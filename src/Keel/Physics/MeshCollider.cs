using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// Triangle-mesh geometry for static ground, banks and ramps (or a kinematic body). Triangles are solid
/// from their front side only — front as the renderer sees it, normal = cross(b − a, c − a) — so a ray
/// from behind passes through. A simulated (non-kinematic) body cannot carry one.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Serialized] private Mesh? _mesh;
    private int _builtVersion = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; Rebuild(); }
    }

    public override Bounds Bounds
    {
        get
        {
            if (_mesh == null || _mesh.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var local = _mesh.Bounds;
            return TransformBox(local.Min, local.Max);
        }
    }

    internal override bool CanRideDynamicBody => false;

    internal override bool GeometryChanged => _mesh != null ? _mesh.Version != _builtVersion : _builtVersion != -1;

    internal override void MarkGeometryBuilt() => _builtVersion = _mesh?.Version ?? -1;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_mesh == null || _mesh.TriangleCount == 0) return;
        var source = _mesh.Vertices;
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = frame.PlaceLocalPoint(source[i]).ToJ();

        var indices = _mesh.Indices;
        int usable = indices.Length - indices.Length % 3;
        var triangles = new int[usable];
        // A mirroring scale turns the triangles over; swap two corners to keep the front side in front.
        bool mirrored = frame.Scale.X * frame.Scale.Y * frame.Scale.Z < 0f;
        for (int i = 0; i < usable; i += 3)
        {
            if (!InRange(indices, i, source.Length))
            {
                Log.Warning($"Mesh collider on '{Name}': mesh '{_mesh.Name}' has a triangle index outside its {source.Length} vertices; it has no collision.");
                return;
            }
            triangles[i] = indices[i];
            triangles[i + 1] = mirrored ? indices[i + 2] : indices[i + 1];
            triangles[i + 2] = mirrored ? indices[i + 1] : indices[i + 2];
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(vertices, triangles, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Mesh collider on '{Name}': mesh '{_mesh.Name}' cannot be used ({e.Message}); it has no collision.");
            return;
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }

    private static bool InRange(int[] indices, int first, int vertexCount) =>
        (uint)indices[first] < (uint)vertexCount && (uint)indices[first + 1] < (uint)vertexCount && (uint)indices[first + 2] < (uint)vertexCount;
}
