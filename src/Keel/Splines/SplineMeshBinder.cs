using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// Hands a spline mesh generator's output to the object's renderer and collider: the first mesh to
/// the MeshRenderer (further chunks of a long track to child renderers with the same material), the
/// collider mesh to the MeshCollider. Keeps them in step whenever the generator rebuilds.
/// </summary>
public sealed class SplineMeshBinder : Component
{
    private SplineMeshGenerator? _generator;
    private readonly List<MeshRenderer> _chunkRenderers = new();

    protected internal override void OnEnabled()
    {
        _generator = GetComponent<SplineMeshGenerator>();
        if (_generator == null) return;
        _generator.MeshRebuilt += Bind;
        _generator.EnsureUpToDate();
        Bind(_generator);
    }

    protected internal override void OnDisabled()
    {
        if (_generator != null) _generator.MeshRebuilt -= Bind;
    }

    protected internal override void OnLateFrame() => _generator?.EnsureUpToDate();

    private void Bind(SplineMeshGenerator generator)
    {
        var meshes = generator.Meshes;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && meshes.Count > 0)
        {
            renderer.Mesh = meshes[0];
            BindChunks(meshes, renderer.SharedMaterial);
        }
        var collider = GetComponent<MeshCollider>();
        if (collider != null && generator.ColliderMesh != null) collider.Mesh = generator.ColliderMesh;
    }

    private void BindChunks(IReadOnlyList<Mesh> meshes, Material? material)
    {
        for (int i = 1; i < meshes.Count; i++)
        {
            if (_chunkRenderers.Count < i)
            {
                var chunk = new GameObject($"{Name} chunk {i}") { Layer = GameObject.Layer };
                chunk.Transform.SetParent(Transform, keepWorldPlacement: false);
                _chunkRenderers.Add(chunk.AddComponent<MeshRenderer>());
            }
            var r = _chunkRenderers[i - 1];
            r.Mesh = meshes[i];
            r.SharedMaterial = material;
            r.GameObject.SetActive(true);
        }
        for (int i = meshes.Count - 1; i < _chunkRenderers.Count; i++)
            if (i >= 0) _chunkRenderers[i].GameObject.SetActive(false);
    }
}
