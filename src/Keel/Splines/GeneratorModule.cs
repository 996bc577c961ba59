using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// A named part of a <see cref="SplineMeshGenerator"/> that adds its own output along the spline.
/// Property setters make the generator rebuild; lists inside a module are plain data, so call
/// <see cref="SplineMeshGenerator.ForceRebuild"/> after editing them.
/// </summary>
[Serializable]
public abstract class GeneratorModule
{
    [Serialized] private string _name;
    [Serialized] private bool _enabled = true;
    private readonly List<GeneratedMesh> _outputs = new();

    protected GeneratorModule(string name) => _name = name;

    public string Name
    {
        get => _name;
        set { _name = value ?? ""; Changed(); }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Changed();
        }
    }

    public SplineMeshGenerator? Generator { get; internal set; }

    /// <summary>Meshes produced at the last build.</summary>
    public IReadOnlyList<GeneratedMesh> Outputs => _outputs;

    protected List<GeneratedMesh> OutputList => _outputs;

    /// <summary>Asks the generator to rebuild.</summary>
    protected void Changed() => Generator?.MarkDirty();

    /// <summary>First pass over all modules, before any builds (for data other modules read).</summary>
    protected internal virtual void Prepare(SplineMeshBuildContext context) { }

    protected internal abstract void Build(SplineMeshBuildContext context);

    /// <summary>Drops the outputs (the module was disabled or failed).</summary>
    protected internal virtual void ClearOutputs() => _outputs.Clear();

    public override string ToString() => $"{GetType().Name} '{_name}'";
}
