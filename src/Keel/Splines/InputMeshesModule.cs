/*
 * Lays the input meshes along the spline and gathers the bent copies into one set of output meshes
 * per input. A build readies an accumulator for each input, bends copies into them either at the
 * volume spots or end to end, then closes the accumulators and publishes their meshes. Input i,
 * its mesh list and its accumulator share the same index throughout. The mesh lists outlive a
 * build, so the next one refills the same Mesh objects.
 */
using System.Numerics;
using Keel.Platform;
using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// "Input Meshes": meshes laid along the spline and bent to follow it, one output mesh (or several,
/// past the vertex limit) per input mesh. See <see cref="InputMeshPlacement"/> for where they go.
/// </summary>
[Serializable]
public sealed class InputMeshesModule : GeneratorModule
{
    public const string DefaultName = "Input Meshes";
    private const int MaxTiles = 100_000;

    public InputMeshesModule() : base(DefaultName) { }

    public List<InputMesh> Meshes = new();

    public InputMeshPlacement Placement = InputMeshPlacement.Automatic;

    private readonly List<List<Mesh>> _meshesPerInput = new();
    private readonly List<MeshAccumulator> _accumulators = new();

    public InputMesh AddMesh(Mesh mesh, object? material, Vector3 scale, Vector3 translation)
    {
        var input = new InputMesh(mesh, material, scale, translation);
        Meshes.Add(input);
        Changed();
        return input;
    }

    public void ClearMeshes()
    {
        Meshes.Clear();
        Changed();
    }

    protected internal override void Build(SplineMeshBuildContext context)
    {
        PrepareAccumulators(context);
        var spots = context.Generator.GetModule<VolumeSpotsModule>();
        // Explicit AtVolumeSpots never falls back to tiling: without a volume-spots module nothing
        // is placed.
        bool useSpots = Placement == InputMeshPlacement.AtVolumeSpots
            || (Placement == InputMeshPlacement.Automatic && spots is { Enabled: true } && spots.Spots.Count > 0);
        if (context.Length > 0f)
        {
            if (useSpots) PlaceAtSpots(context, spots);
            else PlaceTiled(context);
        }
        // Runs even for a zero-length spline, so that meshes from an earlier build are dropped.
        CollectOutputs();
    }

    private void PrepareAccumulators(SplineMeshBuildContext context)
    {
        while (_meshesPerInput.Count < Meshes.Count)
        {
            _meshesPerInput.Add(new List<Mesh>());
            _accumulators.Add(new MeshAccumulator());
        }
        if (_meshesPerInput.Count > Meshes.Count)
        {
            _meshesPerInput.RemoveRange(Meshes.Count, _meshesPerInput.Count - Meshes.Count);
            _accumulators.RemoveRange(Meshes.Count, _accumulators.Count - Meshes.Count);
        }
        for (int i = 0; i < Meshes.Count; i++)
            _accumulators[i].Begin(_meshesPerInput[i], $"{Name} {i}", context.MaxVerticesPerMesh);
    }

    private void PlaceAtSpots(SplineMeshBuildContext context, VolumeSpotsModule? spots)
    {
        if (spots == null) return;
        foreach (var spot in spots.Spots)
        {
            int i = spot.ItemIndex;
            // The unsigned compare rejects negative indices too: -1 becomes 4294967295.
            if ((uint)i >= (uint)Meshes.Count || Meshes[i].Mesh is not { } mesh) continue;
            var input = Meshes[i];
            context.Bend(mesh, input.Scale * spot.Scale, input.Translation * spot.Scale, spot.Distance, 1f, spot.Offset.X, spot.Offset.Y, _accumulators[i]);
        }
    }

    private void PlaceTiled(SplineMeshBuildContext context)
    {
        int usable = 0;
        foreach (var input in Meshes)
            if (TileLength(input) > 0f) usable++;
        // With no usable mesh, d would never advance and the loop would spin up to MaxTiles.
        if (usable == 0) return;

        float d = 0f;
        int tile = 0;
        // Only the start is tested, so the last tile may overrun: length 10 with tiles of 4 starts
        // them at 0, 4 and 8. Skipped inputs also count towards n.
        for (int n = 0; d < context.Length && n < MaxTiles; n++)
        {
            int i = tile++ % Meshes.Count;
            var input = Meshes[i];
            float tileLength = TileLength(input);
            if (tileLength <= 0f) continue;
            var bounds = input.Mesh!.Bounds;
            // A negative scale swaps the ends, hence the Min. With z from -1 to 3, scale -2 and
            // translation 0.5, minZ is -6 + 0.5 = -5.5, and d + 5.5 puts the tile's low end at d.
            float minZ = MathF.Min(bounds.Min.Z * input.Scale.Z, bounds.Max.Z * input.Scale.Z) + input.Translation.Z;
            context.Bend(input.Mesh, input.Scale, input.Translation, d - minZ, 1f, 0f, 0f, _accumulators[i]);
            d += tileLength;
        }
        if (d < context.Length) Log.Warning($"{this}: stopped after {MaxTiles} tiles.");
    }

    private static float TileLength(InputMesh input) =>
        input.Mesh is { VertexCount: > 0 } mesh ? MathF.Abs(mesh.Bounds.Size.Z * input.Scale.Z) : 0f;

    private void CollectOutputs()
    {
        OutputList.Clear();
        for (int i = 0; i < Meshes.Count; i++)
        {
            // End writes the pending vertices and trims leftover meshes, so it must precede
            // reading the list.
            _accumulators[i].End(keepOneMesh: false);
            foreach (var mesh in _meshesPerInput[i]) OutputList.Add(new GeneratedMesh(mesh, Meshes[i].Materials, i));
        }
    }
}
