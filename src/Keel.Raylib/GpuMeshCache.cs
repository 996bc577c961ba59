/*
 * Keeps a dictionary from each Keel mesh to its GpuMesh, and Get decides per call what that copy
 * needs. A new mesh goes through Upload, which splits it into parts and fills one raylib mesh for
 * each; a changed one first tries TryRefreshInPlace and is released and uploaded again only if
 * that declines. Get also stamps the frame, which Sweep later compares to find idle copies. GPU
 * buffers are owned here, so an entry leaves the dictionary only together with a Release.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Keel.Platform;
using Keel.Rendering;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>
/// Uploads Keel meshes on first use, refreshes them when their version changes (in place when the
/// layout is unchanged, so a mesh edited every frame costs no new buffers), and unloads meshes that
/// have not been drawn for a while.
/// </summary>
internal sealed class GpuMeshCache
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    public const int IdleFramesBeforeRelease = 600;
    /// <summary>
    /// Idle copies are looked for only on multiples of this, so release can come later than the
    /// limit: a mesh last drawn at frame 10 is kept at 600 (590 idle) and goes at 720.
    /// </summary>
    private const int SweepInterval = 120;

    private readonly Dictionary<Rendering.Mesh, GpuMesh> _meshes = new();
    /// <summary>
    /// The version at which a mesh failed to split. Get skips the mesh while that version stands,
    /// which avoids repeating the work and the log line; a new version gets another try.
    /// </summary>
    private readonly Dictionary<Rendering.Mesh, int> _rejected = new();
    private readonly List<Rendering.Mesh> _expired = new();
    /// <summary>
    /// Scratch list that TrySplit fills and Upload consumes, reused between uploads.
    /// </summary>
    private readonly List<MeshPartition.Part> _parts = new();

    public int Count => _meshes.Count;

    /// <summary>The GPU copy for this frame, or null when the mesh cannot be drawn (its error is logged once).</summary>
    public GpuMesh? Get(Rendering.Mesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.Version && !TryRefreshInPlace(mesh, gpu))
            {
                // The old copy leaves the dictionary before the upload, so a failed upload cannot
                // leave an entry pointing at unloaded buffers.
                Release(gpu);
                _meshes.Remove(mesh);
                // A mesh that changed once is likely to change again: hint the driver.
                gpu = Upload(mesh, dynamic: true);
                if (gpu == null) return null;
                _meshes[mesh] = gpu;
            }
        }
        else
        {
            if (_rejected.TryGetValue(mesh, out int badVersion) && badVersion == mesh.Version) return null;
            gpu = Upload(mesh, dynamic: false);
            if (gpu == null) return null;
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Drops GPU copies of meshes not drawn for <see cref="IdleFramesBeforeRelease"/> frames.</summary>
    public void Sweep(int frame)
    {
        if (frame % SweepInterval != 0) return;
        // Idle meshes are collected first and removed in a second loop, so the dictionary is not
        // changed while it is enumerated.
        foreach (var (mesh, gpu) in _meshes)
            if (frame - gpu.LastUsedFrame > IdleFramesBeforeRelease) _expired.Add(mesh);
        foreach (var mesh in _expired)
        {
            Release(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _expired.Clear();
    }

    public void Clear()
    {
        foreach (var gpu in _meshes.Values) Release(gpu);
        _meshes.Clear();
        // Forgetting the rejections lets bad meshes be tried, and logged, again.
        _rejected.Clear();
    }

    private GpuMesh? Upload(Rendering.Mesh mesh, bool dynamic)
    {
        if (!MeshPartition.TrySplit(mesh, _parts, out var error))
        {
            Log.Error($"Cannot draw {error}.");
            _rejected[mesh] = mesh.Version;
            return null;
        }
        // An empty mesh is not an error: nothing is logged or recorded as rejected, and Get
        // returns null.
        if (_parts.Count == 0) return null;
        // Normals count only when there is one per vertex; otherwise they are derived from the
        // triangles.
        var normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : ComputeNormals(mesh);
        var parts = new Raylib_cs.Mesh[_parts.Count];
        for (int p = 0; p < parts.Length; p++)
        {
            var part = _parts[p];
            var rl = new Raylib_cs.Mesh(part.VertexCount(mesh), part.Indices.Length / 3);
            rl.AllocVertices();
            rl.AllocNormals();
            rl.AllocTexCoords();
            rl.AllocColors();
            rl.AllocIndices();
            Fill(ref rl, mesh, normals, part.SourceVertices, part.Indices);
            Raylib_cs.Raylib.UploadMesh(ref rl, dynamic);
            parts[p] = rl;
        }
        // Null source vertices mean the part uses the mesh's own vertex order. This has to be read
        // before the list is cleared.
        bool identity = parts.Length == 1 && _parts[0].SourceVertices == null;
        _parts.Clear();
        return new GpuMesh(parts, mesh.Version, mesh.VertexCount, mesh.Indices.Length, identity);
    }

    private static bool TryRefreshInPlace(Rendering.Mesh mesh, GpuMesh gpu)
    {
        // The buffers keep their size, so both counts must match the ones recorded at upload.
        if (!gpu.IdentityLayout || mesh.VertexCount != gpu.VertexCount || mesh.Indices.Length != gpu.IndexCount) return false;
        // Without a full set of normals the refresh declines, and the full upload computes them.
        if (mesh.Normals.Length != mesh.VertexCount) return false;
        var indices = mesh.Indices;
        int count = mesh.VertexCount;
        // All indices are checked before anything is written, so a refusal leaves the existing
        // copy untouched. The unsigned cast also catches negatives, since -1 becomes a huge
        // number.
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)count) return false;

        ref var rl = ref gpu.Parts[0];
        var target = rl.IndicesAs<ushort>();
        int usable = Math.Min(target.Length, indices.Length);
        // The vertex count already fitted one 16-bit part and the indices lie below it, so the
        // cast loses nothing.
        for (int i = 0; i < usable; i++) target[i] = (ushort)indices[i];
        // The empty span tells Fill to leave the indices just written alone. Fill changes only the
        // arrays in main memory; the calls below send them to the existing GPU buffers.
        Fill(ref rl, mesh, mesh.Normals, null, ReadOnlySpan<ushort>.Empty);
        Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(rl, Raylib_cs.Mesh.VboIdIndexVertices, rl.VerticesAs<Vector3>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer<Vector2>(rl, Raylib_cs.Mesh.VboIdIndexTexCoords, rl.TexCoordsAs<Vector2>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(rl, Raylib_cs.Mesh.VboIdIndexNormals, rl.NormalsAs<Vector3>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer<Raylib_cs.Color>(rl, Raylib_cs.Mesh.VboIdIndexColors, rl.ColorsAs<Raylib_cs.Color>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer<ushort>(rl, Raylib_cs.Mesh.VboIdIndexIndices, rl.IndicesAs<ushort>(), 0);
        // Set last, so that Get treats the copy as current only after the buffers are updated.
        gpu.Version = mesh.Version;
        return true;
    }

    /// <summary>Copies vertex data (all of it, or the listed source vertices) and, when given, the part's indices.</summary>
    private static void Fill(ref Raylib_cs.Mesh rl, Rendering.Mesh mesh, Vector3[] normals, int[]? sources, ReadOnlySpan<ushort> indices)
    {
        var positions = rl.VerticesAs<Vector3>();
        var normalOut = rl.NormalsAs<Vector3>();
        var uvs = rl.TexCoordsAs<Vector2>();
        var colors = rl.ColorsAs<Raylib_cs.Color>();
        var srcPositions = mesh.Vertices;
        var srcUvs = mesh.Uvs;
        var srcColors = mesh.Colors;
        // Optional streams are used only when they have one entry per vertex; otherwise UVs become
        // zero and colours white.
        bool hasUvs = srcUvs.Length == mesh.VertexCount;
        bool hasColors = srcColors.Length == mesh.VertexCount;
        for (int i = 0; i < positions.Length; i++)
        {
            int s = sources == null ? i : sources[i];
            positions[i] = srcPositions[s];
            normalOut[i] = normals[s];
            uvs[i] = hasUvs ? srcUvs[s] : Vector2.Zero;
            colors[i] = hasColors ? ToBytes(srcColors[s]) : new Raylib_cs.Color(255, 255, 255, 255);
        }
        if (!indices.IsEmpty) indices.CopyTo(rl.IndicesAs<ushort>());
    }

    private static Vector3[] ComputeNormals(Rendering.Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var normals = new Vector3[v.Length];
        // The cross product's length is twice the triangle's area, so larger triangles weigh more
        // in a shared vertex's normal. One or two leftover indices are ignored.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var n = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            normals[idx[i]] += n;
            normals[idx[i + 1]] += n;
            normals[idx[i + 2]] += n;
        }
        // Vertices in no triangle, or whose normals cancel out, get an upward normal, as a zero
        // vector cannot be normalized.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128; values outside 0 to 1 are clamped.
    /// </summary>
    private static Raylib_cs.Color ToBytes(Rendering.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static void Release(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(part);
    }
}
