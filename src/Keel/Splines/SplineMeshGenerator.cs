using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// Extrudes a cross-section along the <see cref="Splines.Spline"/> on the same object into meshes in
/// this object's local space, and runs its modules ("Input Meshes", "Volume Spots", "Deform Mesh"...).
/// Rings are placed evenly, at most <see cref="RingSpacing"/> apart, plus one at every control point;
/// texture v is the distance along the spline times <see cref="UvDistanceScale"/>. Past
/// <see cref="MaxVerticesPerMesh"/> the output is split into several meshes that share their boundary ring.
/// <para>
/// The build runs again when the spline's shape, a setting, a module or a <see cref="MeshDeformer"/>
/// changed: checked at the late frame and whenever the meshes are read (a check that finds nothing to
/// do allocates nothing). Moving the object does not rebuild: the meshes are local.
/// </para>
/// </summary>
public sealed class SplineMeshGenerator : Component
{
    [Serialized] private List<SectionPoint> _section = new();

    /// <summary>Rings closer than this are placed this far apart.</summary>
    public const float MinRingSpacing = 0.01f;

    /// <summary>Budget of one generator's section vertices (rings times section points): a longer spline or a finer spacing gets wider-spaced rings.</summary>
    public const int MaxVertices = 2_000_000;

    // With RingTolerance, the longest run of rings one kept ring may stand in for.
    private const int MaxRingsLeftOutInARow = 128;

    private bool _warnedRingBudget;
    [Serialized] private float _ringSpacing = 1f;
    [Serialized] private bool _ringsAtControlPoints = true;
    [Serialized] private float _ringTolerance;
    [Serialized] private float _uvDistanceScale = 1f;
    [Serialized] private bool _generateCollider;
    [Serialized] private int _maxVerticesPerMesh = 65535;
    [Serialized] private List<GeneratorModule> _modules = new();

    private readonly List<Mesh> _meshes = new();
    private readonly List<GeneratedMesh> _moduleOutputs = new();
    private readonly List<float> _rings = new();
    private readonly List<Vector3> _ringPoints = new();
    private readonly List<float> _keptRings = new();
    private readonly List<MeshDeformer> _deformers = new();
    private readonly MeshAccumulator _accumulator = new();
    private readonly MeshAccumulator _colliderAccumulator = new();
    private readonly List<Mesh> _colliderMeshes = new();
    private Vector2[] _sectionNormals = Array.Empty<Vector2>();
    private SplineMeshBuildContext? _context;
    private Spline? _spline;
    private Spline? _builtSpline;
    private int _builtShapeVersion;
    private bool _dirty = true;
    private bool _warnedNoSpline;

    /// <summary>Raised after every build, with the new meshes in place.</summary>
    public event Action<SplineMeshGenerator>? MeshRebuilt;

    /// <summary>Number of builds so far.</summary>
    public int BuildCount { get; private set; }

    public Spline? Spline => ResolveSpline();

    /// <summary>The first (often only) section mesh; an empty mesh before there is anything to build.</summary>
    public Mesh Mesh { get { EnsureUpToDate(); return _meshes[0]; } }

    /// <summary>All section meshes, in order along the spline.</summary>
    public IReadOnlyList<Mesh> Meshes { get { EnsureUpToDate(); return _meshes; } }

    /// <summary>
    /// The mesh for a mesh collider when <see cref="GenerateCollider"/> is on: the section mesh itself, or
    /// one mesh of all sections when the visible output was split. Null when off.
    /// </summary>
    public Mesh? ColliderMesh
    {
        get
        {
            EnsureUpToDate();
            if (!_generateCollider) return null;
            return _meshes.Count == 1 ? _meshes[0] : (_colliderMeshes.Count > 0 ? _colliderMeshes[0] : null);
        }
    }

    /// <summary>Meshes produced by the modules at the last build.</summary>
    public IReadOnlyList<GeneratedMesh> ModuleOutputs { get { EnsureUpToDate(); return _moduleOutputs; } }

    public IReadOnlyList<SectionPoint> Section => _section;

    public float RingSpacing { get => _ringSpacing; set => Set(ref _ringSpacing, value); }
    public bool RingsAtControlPoints { get => _ringsAtControlPoints; set => Set(ref _ringsAtControlPoints, value); }

    /// <summary>
    /// Above 0, a ring is left out when every section point of it lies within this many metres of the straight
    /// line between the rings kept on either side, so a straight stretch costs two rings and a bend keeps what
    /// shapes it. 0 (the default) keeps every ring.
    /// </summary>
    public float RingTolerance { get => _ringTolerance; set => Set(ref _ringTolerance, value); }
    public float UvDistanceScale { get => _uvDistanceScale; set => Set(ref _uvDistanceScale, value); }
    public bool GenerateCollider { get => _generateCollider; set => Set(ref _generateCollider, value); }
    public int MaxVerticesPerMesh { get => _maxVerticesPerMesh; set => Set(ref _maxVerticesPerMesh, value); }

    public IReadOnlyList<GeneratorModule> Modules => _modules;

    public void SetSection(ReadOnlySpan<SectionPoint> points)
    {
        _section.Clear();
        foreach (var p in points) _section.Add(p);
        MarkDirty();
    }

    public T AddModule<T>(T module) where T : GeneratorModule
    {
        ArgumentNullException.ThrowIfNull(module);
        if (module.Generator != null && module.Generator != this) throw new ArgumentException("The module belongs to another generator.", nameof(module));
        if (!_modules.Contains(module)) _modules.Add(module);
        module.Generator = this;
        MarkDirty();
        return module;
    }

    public bool RemoveModule(GeneratorModule module)
    {
        if (!_modules.Remove(module)) return false;
        module.Generator = null;
        module.ClearOutputs();
        MarkDirty();
        return true;
    }

    /// <summary>The first module with this name, or null.</summary>
    public GeneratorModule? GetModule(string name)
    {
        foreach (var m in _modules)
            if (m.Name == name) return Adopt(m);
        return null;
    }

    public T? GetModule<T>() where T : GeneratorModule
    {
        foreach (var m in _modules)
            if (m is T t) return (T)Adopt(t);
        return null;
    }

    public T? GetModule<T>(string name) where T : GeneratorModule => GetModule(name) as T;

    /// <summary>Asks for a build at the next check.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Builds now, changed or not.</summary>
    public void Rebuild()
    {
        _dirty = true;
        EnsureUpToDate();
    }

    /// <summary>Builds now, changed or not (for callers that edited module lists in place).</summary>
    public void ForceRebuild() => Rebuild();

    /// <summary>Builds if anything changed since the last build; true when it built.</summary>
    public bool EnsureUpToDate()
    {
        var spline = ResolveSpline();
        int shape = spline?.ShapeVersion ?? 0;
        if (!_dirty && _meshes.Count > 0 && spline == _builtSpline && shape == _builtShapeVersion) return false;
        Build(spline);
        return true;
    }

    protected internal override void OnLateFrame() => EnsureUpToDate();

    // ---- building ---------------------------------------------------------------------------

    private void Build(Spline? spline)
    {
        _builtSpline = spline;
        _builtShapeVersion = spline?.ShapeVersion ?? 0;
        _dirty = false;

        var context = _context ??= new SplineMeshBuildContext(this);
        if (spline == null)
        {
            if (!_warnedNoSpline) Log.Warning($"Spline mesh generator on '{GameObject.Name}' has no spline on its object; it builds nothing.");
            _warnedNoSpline = true;
            context.Reset(new SplineCurve(), _maxVerticesPerMesh);
        }
        else context.Reset(spline.LocalCurve, _maxVerticesPerMesh);
        ApplyDeformers(context);

        PlaceRings(context.Curve);
        LeaveOutStraightRings(context);
        _accumulator.Begin(_meshes, GameObject.Name, _maxVerticesPerMesh);
        BuildSection(context, _accumulator);
        _accumulator.End(keepOneMesh: true);
        BuildCollider(context);
        BuildModules(context);

        BuildCount++;
        MeshRebuilt?.Invoke(this);
    }

    private void ApplyDeformers(SplineMeshBuildContext context)
    {
        _deformers.Clear();
        GameObject.GetComponents(_deformers);
        foreach (var d in _deformers)
            if (d.Enabled) context.ApplyDeformer(d.ScaleX, d.ScaleY, d.OffsetX, d.OffsetY);
    }

    private void PlaceRings(SplineCurve curve)
    {
        _rings.Clear();
        float length = curve.Length;
        if (curve.SegmentCount == 0 || length <= 0f) return;
        float spacing = _ringSpacing > MinRingSpacing ? _ringSpacing : MinRingSpacing;
        int n = Math.Max(1, (int)Math.Min(int.MaxValue / 2, Math.Ceiling(length / spacing - 1e-4)));
        int mostRings = Math.Max(1, MaxVertices / Math.Max(1, _section.Count) - 1);
        if (n > mostRings)
        {
            if (!_warnedRingBudget)
                Log.Warning($"Spline mesh generator on '{GameObject.Name}': {n} rings of {_section.Count} points would pass {MaxVertices} vertices; rings are spaced {length / mostRings:0.###} m apart instead.");
            _warnedRingBudget = true;
            n = mostRings;
            spacing = length / n;
        }
        for (int k = 0; k <= n; k++) _rings.Add(length * k / n);
        if (!_ringsAtControlPoints) return;
        float minGap = Math.Min(1e-3f, spacing * 0.01f);
        for (int i = 0; i < curve.PointCount; i++) InsertRing(curve.ControlPointDistance(i), minGap);
    }

    private void LeaveOutStraightRings(SplineMeshBuildContext context)
    {
        int width = _section.Count;
        if (!(_ringTolerance > 0f) || !float.IsFinite(_ringTolerance) || _rings.Count < 3 || width == 0) return;
        _ringPoints.Clear();
        foreach (float distance in _rings)
        {
            var frame = context.FrameAt(distance);
            foreach (var p in _section) _ringPoints.Add(context.Place(in frame, p.Position.X, p.Position.Y));
        }
        _keptRings.Clear();
        _keptRings.Add(_rings[0]);
        int last = _rings.Count - 1;
        for (int anchor = 0; anchor < last;)
        {
            int end = anchor + 1;
            // Bounded runs keep a long straight's check linear in its length.
            while (end < last && end - anchor < MaxRingsLeftOutInARow && IsStraightBetween(anchor, end + 1, width)) end++;
            _keptRings.Add(_rings[end]);
            anchor = end;
        }
        _rings.Clear();
        _rings.AddRange(_keptRings);
    }

    /// <summary>True when every ring between <paramref name="from"/> and <paramref name="to"/> lies on the straight blend of those two.</summary>
    private bool IsStraightBetween(int from, int to, int width)
    {
        float toleranceSquared = _ringTolerance * _ringTolerance;
        float start = _rings[from], span = _rings[to] - start;
        if (span <= 0f) return false;
        for (int k = from + 1; k < to; k++)
        {
            float t = (_rings[k] - start) / span;
            for (int i = 0; i < width; i++)
            {
                var expected = Vector3.Lerp(_ringPoints[from * width + i], _ringPoints[to * width + i], t);
                if (Vector3.DistanceSquared(_ringPoints[k * width + i], expected) > toleranceSquared) return false;
            }
        }
        return true;
    }

    private void InsertRing(float distance, float minGap)
    {
        int at = _rings.BinarySearch(distance);
        if (at >= 0) return;
        at = ~at;
        if (at > 0 && distance - _rings[at - 1] < minGap) return;
        if (at < _rings.Count && _rings[at] - distance < minGap) return;
        _rings.Insert(at, distance);
    }

    private void BuildSection(SplineMeshBuildContext context, MeshAccumulator output)
    {
        int width = _section.Count;
        if (width < 2 || _rings.Count < 2) return;
        ComputeSectionNormals();
        int ringsPerMesh = Math.Max(2, output.MaxVertices / width);
        int first = 0;
        while (first < _rings.Count - 1)
        {
            int last = Math.Min(first + ringsPerMesh - 1, _rings.Count - 1);
            EmitRings(context, output, first, last);
            first = last;
            if (first < _rings.Count - 1) output.NextChunk();
        }
    }

    private void EmitRings(SplineMeshBuildContext context, MeshAccumulator output, int first, int last)
    {
        int width = _section.Count;
        int baseIndex = output.VertexCount;
        for (int r = first; r <= last; r++)
        {
            float distance = _rings[r];
            var frame = context.FrameAt(distance);
            float v = distance * _uvDistanceScale;
            for (int i = 0; i < width; i++)
            {
                var p = _section[i];
                var n = _sectionNormals[i];
                output.AddVertex(context.Place(in frame, p.Position.X, p.Position.Y), context.PlaceNormal(in frame, new Vector3(n, 0f)), new Vector2(p.U, v), p.Color);
            }
        }
        for (int r = 0; r < last - first; r++)
        {
            int ring = baseIndex + r * width;
            int next = ring + width;
            for (int i = 0; i + 1 < width; i++)
            {
                // Clockwise seen from the front: a left-to-right section faces up.
                output.AddTriangle(ring + i, next + i, next + i + 1);
                output.AddTriangle(ring + i, next + i + 1, ring + i + 1);
            }
        }
    }

    private void ComputeSectionNormals()
    {
        int width = _section.Count;
        if (_sectionNormals.Length < width) _sectionNormals = new Vector2[width];
        for (int i = 0; i < width; i++)
        {
            var sum = Vector2.Zero;
            if (i > 0) sum += EdgeNormal(_section[i - 1].Position, _section[i].Position);
            if (i + 1 < width) sum += EdgeNormal(_section[i].Position, _section[i + 1].Position);
            _sectionNormals[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : Vector2.UnitY;
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(-e.Y, e.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    private void BuildCollider(SplineMeshBuildContext context)
    {
        if (!_generateCollider || _meshes.Count <= 1)
        {
            _colliderMeshes.Clear();
            return;
        }
        _colliderAccumulator.Begin(_colliderMeshes, GameObject.Name + " collider", int.MaxValue);
        BuildSection(context, _colliderAccumulator);
        _colliderAccumulator.End(keepOneMesh: true);
    }

    private void BuildModules(SplineMeshBuildContext context)
    {
        _moduleOutputs.Clear();
        foreach (var m in _modules) Adopt(m);
        foreach (var m in _modules)
        {
            if (!m.Enabled) { m.ClearOutputs(); continue; }
            Guarded(m, context, prepare: true);
        }
        foreach (var m in _modules)
        {
            if (!m.Enabled) continue;
            Guarded(m, context, prepare: false);
            foreach (var output in m.Outputs) _moduleOutputs.Add(output);
        }
    }

    /// <summary>Module data is authored content: a broken module is logged and left empty, the rest still builds.</summary>
    private void Guarded(GeneratorModule module, SplineMeshBuildContext context, bool prepare)
    {
        try
        {
            if (prepare) module.Prepare(context);
            else module.Build(context);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Spline mesh generator '{GameObject.Name}', module {module}");
            module.ClearOutputs();
        }
    }

    private GeneratorModule Adopt(GeneratorModule module)
    {
        // Modules copied from a template arrive without their generator.
        module.Generator ??= this;
        return module;
    }

    private Spline? ResolveSpline()
    {
        // The spline on this object, or the nearest one above it: water, banks and ramps of one piece
        // of track are separate children of the object that holds their centre line.
        if (_spline == null || _spline.IsDestroyed) _spline = GameObject.GetComponentInParent<Spline>(includeInactive: true);
        return _spline;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }
}
