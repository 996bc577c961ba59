namespace GenKit;

/// <summary>
/// One content generator as its command line and its drift report see it: its name, the part of content/
/// it writes, which committed files are its own, and the generation itself.
/// </summary>
public sealed record ContentTool
{
    /// <summary>The program's name and its folder under tools/, e.g. "TrackGen".</summary>
    public required string Name { get; init; }

    /// <summary>How reports name what the generator writes, e.g. "content/" or "content/audio".</summary>
    public required string Scope { get; init; }

    /// <summary>What a run without options regenerates, in the words of the usage text.</summary>
    public required string Regenerates { get; init; }

    public required ContentOwnership Ownership { get; init; }

    /// <summary>Writes every generated file under the given folder, logging a summary to the writer.</summary>
    public required Func<string, TextWriter, GenerationResult> WriteTo { get; init; }

    public string Usage => $"""
        Usage: {Name} [--out DIR | --check]
          (no option)   {Regenerates}
          --out DIR     write the generated files into DIR instead
          --check       generate into a temporary folder and list the files of content/ that would change
        """;
}
