using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// "Deform Mesh": bends an arbitrary mesh along the spline (its x across, y up, z along), between
/// <see cref="StartDistance"/> and <see cref="EndDistance"/> (negative: the spline's end), fitted by
/// <see cref="Fit"/>. <see cref="ScaleX"/> and <see cref="ScaleY"/> scale the mesh across and up before
/// bending.
/// </summary>
[Serializable]
public sealed class DeformMeshModule : GeneratorModule
{
    public const string DefaultName = "Deform Mesh";

    [Serialized] private Mesh? _source;
    [Serialized] private float _scaleX = 1f;
    [Serialized] private float _scaleY = 1f;
    [Serialized] private Vector3 _translation;
    [Serialized] private DeformMeshFit _fit = DeformMeshFit.Repeat;
    [Serialized] private float _startDistance;
    [Serialized] private float _endDistance = -1f;
    private readonly List<Mesh> _meshes = new();
    private readonly MeshAccumulator _accumulator = new();

    public DeformMeshModule() : base(DefaultName) { }

    public List<object> Materials = new();

    public Mesh? Source { get => _source; set { _source = value; Changed(); } }

    /// <summary>Lateral scale of the bent mesh.</summary>
    public float ScaleX { get => _scaleX; set { _scaleX = value; Changed(); } }
    public float ScaleY { get => _scaleY; set { _scaleY = value; Changed(); } }

    /// <summary>Moves the mesh in the spline frame (x across, y up, z along) after scaling.</summary>
    public Vector3 Translation { get => _translation; set { _translation = value; Changed(); } }

    public DeformMeshFit Fit { get => _fit; set { _fit = value; Changed(); } }
    public float StartDistance { get => _startDistance; set { _startDistance = value; Changed(); } }
    public float EndDistance { get => _endDistance; set { _endDistance = value; Changed(); } }

    protected internal override void Build(SplineMeshBuildContext context)
    {
        _accumulator.Begin(_meshes, Name, context.MaxVerticesPerMesh);
        if (_source is { VertexCount: > 0 } source && context.Length > 0f) BendCopies(context, source);
        _accumulator.End(keepOneMesh: false);
        OutputList.Clear();
        foreach (var mesh in _meshes) OutputList.Add(new GeneratedMesh(mesh, Materials, 0));
    }

    private void BendCopies(SplineMeshBuildContext context, Mesh source)
    {
        float start = Math.Clamp(_startDistance, 0f, context.Length);
        float end = _endDistance < 0f ? context.Length : Math.Clamp(_endDistance, start, context.Length);
        float span = end - start;
        float meshLength = source.Bounds.Size.Z;
        if (span <= 0f || meshLength <= 1e-6f) return;

        int copies = _fit == DeformMeshFit.Stretch ? 1 : Math.Max(1, (int)MathF.Round(span / meshLength));
        float copyLength = span / copies;
        float stretch = copyLength / meshLength;
        float minZ = source.Bounds.Min.Z;
        var scale = new Vector3(_scaleX, _scaleY, 1f);
        for (int c = 0; c < copies; c++)
        {
            float copyStart = start + c * copyLength - (minZ + _translation.Z) * stretch;
            if (!context.Bend(source, scale, _translation, copyStart, stretch, 0f, 0f, _accumulator)) return;
        }
    }
}
