namespace GenKit;

/// <summary>The files one run of the generator wrote (relative to its output folder, with '/') and the problems it found.</summary>
public sealed class GenerationResult(string outputFolder)
{
    public string OutputFolder { get; } = outputFolder;

    public List<string> Files { get; } = new();

    public List<string> Problems { get; } = new();

    /// <summary>
    /// Writes one generated file under the output folder and lists it. The bytes go to a temporary file that
    /// is then renamed over the old one, so an interrupted run never leaves a half-written file in content/.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(OutputFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        Files.Add(relative.Replace('\\', '/'));
    }
}
