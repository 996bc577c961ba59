using System.Text;

namespace GenKit;

/// <summary>
/// How a committed content folder differs from a fresh generation: files whose bytes differ, files the
/// generator writes that are not committed, and committed files of the generator's own that it no longer
/// writes. Files that are not its own are none of its business.
/// </summary>
public sealed class ContentDrift
{
    private readonly ContentTool _tool;

    private ContentDrift(ContentTool tool) => _tool = tool;

    public List<string> Changed { get; } = new();

    public List<string> Missing { get; } = new();

    public List<string> Stale { get; } = new();

    public bool IsEmpty => Changed.Count == 0 && Missing.Count == 0 && Stale.Count == 0;

    public static ContentDrift Find(GenerationResult generated, string contentFolder, ContentTool tool)
    {
        var drift = new ContentDrift(tool);
        var written = new HashSet<string>(generated.Files, StringComparer.Ordinal);
        foreach (var relative in generated.Files)
        {
            string committed = Path.Combine(contentFolder, relative);
            if (!File.Exists(committed)) drift.Missing.Add(relative);
            else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(generated.OutputFolder, relative))))
                drift.Changed.Add(relative);
        }
        foreach (var owned in tool.Ownership.Folders)
        {
            string folder = Path.Combine(contentFolder, owned);
            if (!Directory.Exists(folder)) continue;
            foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(contentFolder, path).Replace('\\', '/');
                if (!written.Contains(relative) && tool.Ownership.Owns(path)) drift.Stale.Add(relative);
            }
        }
        drift.Changed.Sort(StringComparer.Ordinal);
        drift.Missing.Sort(StringComparer.Ordinal);
        drift.Stale.Sort(StringComparer.Ordinal);
        return drift;
    }

    /// <summary>One line per file, saying what is wrong with it and how to mend it.</summary>
    public string Describe()
    {
        if (IsEmpty) return $"{_tool.Scope} matches the generator.";
        var sb = new StringBuilder($"{_tool.Scope} is out of step with tools/{_tool.Name} (run `dotnet run --project tools/{_tool.Name}` and commit the result):\n");
        foreach (var f in Changed) sb.Append("  differs from what the generator writes: ").Append(f).Append('\n');
        foreach (var f in Missing) sb.Append("  generated but not committed: ").Append(f).Append('\n');
        foreach (var f in Stale) sb.Append("  ").Append(_tool.Ownership.StaleReason).Append(": ").Append(f).Append('\n');
        return sb.ToString();
    }
}
