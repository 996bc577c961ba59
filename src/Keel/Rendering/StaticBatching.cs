using System.Numerics;
using System.Runtime.CompilerServices;
using Keel.Physics;
using Keel.Scenes;
using Keel.Splines;

namespace Keel.Rendering;

/// <summary>
/// Merges mesh renderers that never move into one mesh per material and layer, so a whole piece of
/// scenery costs a draw call per material instead of one per object. The merged meshes hang under a
/// parent of the caller's choosing (vertices in its space, so they move with it and are culled by their
/// own bounds); the sources' renderers are disabled, while their objects, colliders and other components
/// stay as they are. A merge is a snapshot: merge once the scenery is built and placed.
/// </summary>
public static class StaticBatching
{
    /// <summary>A merged mesh holds at most this many vertices, so it draws with 16-bit indices in one call.</summary>
    public const int MaxVerticesPerBatch = MeshPartition.MaxVerticesPerPart;

    /// <summary>
    /// Keel components that neither move, hide nor reshape what their object draws once it is built: the
    /// renderer itself, colliders (a collider without a body stays where it is), splines and their meshes.
    /// </summary>
    public static bool IsStaticKind(Component component) =>
        component is MeshRenderer or Collider or Spline or SplineMeshGenerator or MeshDeformer or SplineMeshBinder;

    /// <summary>
    /// True when <paramref name="renderer"/> draws an opaque mesh that can join a batch under
    /// <paramref name="root"/>: enabled and visible on a live object below the root, with a valid mesh, a
    /// shared material (no copy of its own that something fades or flashes), and only static components
    /// (<see cref="IsStaticKind"/> or the caller's <paramref name="alsoStatic"/>) on its object and every
    /// ancestor below the root. Transparent items are left out: they sort back to front one by one.
    /// </summary>
    public static bool CanMerge(MeshRenderer renderer, Transform root, Func<Component, bool>? alsoStatic = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(root);
        if (renderer.IsDestroyed || !renderer.Enabled || !renderer.Visible || renderer.HasOwnMaterial) return false;
        if (renderer.EffectiveMaterial.Transparent || !IsMergeableMesh(renderer.Mesh)) return false;
        var node = renderer.Transform;
        if (node == root || !node.IsChildOf(root)) return false;
        for (; node != root; node = node.Parent!)
        {
            foreach (var component in node.GameObject.Components)
                if (!IsStaticKind(component) && (alsoStatic == null || !alsoStatic(component))) return false;
        }
        return true;
    }

    /// <summary>
    /// Merges <paramref name="renderers"/> into new objects under <paramref name="parent"/>, one per material
    /// and layer in order of first use (more when a group passes <see cref="MaxVerticesPerBatch"/>), named
    /// "<paramref name="name"/> (material)", and disables the sources' renderers. Callers check
    /// <see cref="CanMerge"/> first; anything else in the list is skipped. Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> Combine(IReadOnlyList<MeshRenderer> renderers, Transform parent, string name = "Static batch")
    {
        ArgumentNullException.ThrowIfNull(renderers);
        ArgumentNullException.ThrowIfNull(parent);
        var groups = new List<BatchGroup>();
        foreach (var renderer in renderers)
        {
            if (renderer == null || renderer.IsDestroyed || !IsMergeableMesh(renderer.Mesh)) continue;
            FindGroup(groups, renderer.EffectiveMaterial, renderer.GameObject.Layer).Sources.Add(renderer);
        }
        var batches = new List<MeshRenderer>();
        var toParent = parent.WorldToLocal;
        var builder = new BatchMeshBuilder();
        foreach (var group in groups) Build(group, builder, toParent, parent, name, batches);
        return batches;
    }

    private static bool IsMergeableMesh(Mesh? mesh)
    {
        if (mesh == null || mesh.TriangleCount == 0 || mesh.VertexCount > MaxVerticesPerBatch) return false;
        var indices = mesh.Indices;
        int usable = indices.Length - indices.Length % 3;
        for (int i = 0; i < usable; i++)
            if ((uint)indices[i] >= (uint)mesh.VertexCount) return false;
        return true;
    }

    private static BatchGroup FindGroup(List<BatchGroup> groups, Material material, int layer)
    {
        foreach (var group in groups)
            if (ReferenceEquals(group.Material, material) && group.Layer == layer) return group;
        var created = new BatchGroup(material, layer);
        groups.Add(created);
        return created;
    }

    private static void Build(BatchGroup group, BatchMeshBuilder builder, in Matrix4x4 toParent, Transform parent, string name, List<MeshRenderer> batches)
    {
        foreach (var source in group.Sources)
        {
            var mesh = source.Mesh!;
            if (builder.VertexCount + mesh.VertexCount > MaxVerticesPerBatch) Emit(builder, group, parent, name, batches);
            builder.Append(mesh, source.Transform.LocalToWorld * toParent);
            source.Enabled = false;
        }
        Emit(builder, group, parent, name, batches);
    }

    private static void Emit(BatchMeshBuilder builder, BatchGroup group, Transform parent, string name, List<MeshRenderer> batches)
    {
        if (builder.VertexCount == 0) return;
        string objectName = $"{name} ({group.Material.AssetName})";
        var obj = new GameObject(objectName) { Layer = group.Layer };
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh(objectName);
        renderer.SharedMaterial = group.Material;
        batches.Add(renderer);
        builder.Clear();
    }

    private sealed class BatchGroup(Material material, int layer)
    {
        public Material Material { get; } = material;
        public int Layer { get; } = layer;
        public List<MeshRenderer> Sources { get; } = new();
    }

    /// <summary>Vertices of several meshes, each carried into the batch's space; a source without normals gets the ones the renderer would compute.</summary>
    private sealed class BatchMeshBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Color> _colors = new();
        private readonly List<int> _indices = new();
        // Meshes without normals of their own get the renderer's, worked out once per mesh however many objects share it.
        private readonly Dictionary<Mesh, Vector3[]> _computedNormals = new();
        private bool _anyColors;

        public int VertexCount => _vertices.Count;

        // Runs once per level load, too rarely for tiering to optimise it: compiled fully from the start.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Append(Mesh mesh, in Matrix4x4 toBatch)
        {
            int start = _vertices.Count, count = mesh.VertexCount;
            var vertices = mesh.Vertices;
            var normals = mesh.Normals.Length == count ? mesh.Normals : NormalsOf(mesh);
            var uvs = mesh.Uvs.Length == count ? mesh.Uvs : null;
            var colors = mesh.Colors.Length == count ? mesh.Colors : null;
            // Normals go through the inverse transpose, so a squashed object keeps them at right angles to its faces.
            var normalMatrix = Matrix4x4.Invert(toBatch, out var inverse) ? Matrix4x4.Transpose(inverse) : toBatch;
            _anyColors |= colors != null;
            _vertices.EnsureCapacity(start + count);
            _normals.EnsureCapacity(start + count);
            _uvs.EnsureCapacity(start + count);
            _colors.EnsureCapacity(start + count);
            for (int i = 0; i < count; i++)
            {
                _vertices.Add(Vector3.Transform(vertices[i], toBatch));
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                _uvs.Add(uvs != null ? uvs[i] : Vector2.Zero);
                _colors.Add(colors != null ? colors[i] : Color.White);
            }
            var indices = mesh.Indices;
            int usable = indices.Length - indices.Length % 3;
            _indices.EnsureCapacity(_indices.Count + usable);
            for (int i = 0; i < usable; i++) _indices.Add(start + indices[i]);
        }

        private Vector3[] NormalsOf(Mesh mesh)
        {
            if (!_computedNormals.TryGetValue(mesh, out var normals))
                _computedNormals[mesh] = normals = Mesh.AreaWeightedNormals(mesh.Vertices, mesh.Indices);
            return normals;
        }

        // Each setter works out the bounds again from the vertices: they go in last, so that happens once.
        public Mesh ToMesh(string name) => new(name)
        {
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Colors = _anyColors ? _colors.ToArray() : Array.Empty<Color>(),
            Indices = _indices.ToArray(),
            Vertices = _vertices.ToArray(),
        };

        public void Clear()
        {
            _vertices.Clear();
            _normals.Clear();
            _uvs.Clear();
            _colors.Clear();
            _indices.Clear();
            _anyColors = false;
        }
    }
}
