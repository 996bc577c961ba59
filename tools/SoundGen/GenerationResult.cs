namespace SoundGen;

/// <summary>The files one run of the generator wrote (relative to its output folder, with '/') and the problems it found.</summary>
public sealed class GenerationResult(string outputFolder)
{
    public string OutputFolder { get; } = outputFolder;

    public List<string> Files { get; } = new();

    public List<string> Problems { get; } = new();
}
