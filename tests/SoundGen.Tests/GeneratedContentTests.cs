/*
 * Guards the content folder against drifting from the sound generator. One test regenerates the
 * sounds into a temporary folder and compares that output with the content; the other builds two
 * small trees with known differences to prove that the comparison reports them. The test class is
 * created anew for each test, so each has its own temporary folder, which Dispose deletes.
 */
namespace SoundGen.Tests;

/// <summary>The committed sound files are exactly what the generator writes today.</summary>
public sealed class GeneratedContentTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("soundgen-test-");

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void Regenerating_the_sounds_would_change_no_file()
    {
        var result = ContentGenerator.WriteTo(Path.Combine(_temp.FullName, "out"), TextWriter.Null);

        Assert.Empty(result.Problems);
        Assert.Contains("audio/sfx/engine_loop.wav", result.Files);
        var drift = ContentDrift.Find(result, RepositoryPaths.ContentFolder(AppContext.BaseDirectory), ContentGenerator.Tool);
        Assert.True(drift.IsEmpty, drift.Describe());
    }

    [Fact]
    public void Drift_names_changed_missing_and_stale_files_and_leaves_other_folders_alone()
    {
        var generated = new GenerationResult(Folder("generated"));
        foreach (var name in new[] { "audio/sfx/same.wav", "audio/sfx/edited.wav", "audio/sfx/new.wav" })
        {
            Write(generated.OutputFolder, name, "RIFF");
            // The result is built by hand, so each written file must also be listed in it as
            // generated.
            generated.Files.Add(name);
        }
        string content = Folder("content");
        Write(content, "audio/sfx/same.wav", "RIFF");
        // Same length as the generated text, so a comparison by size alone would miss the edit.
        Write(content, "audio/sfx/edited.wav", "RIFX");
        Write(content, "audio/sfx/retired.wav", "RIFF");
        // Not generated, yet not stale either: it lies outside audio/sfx/, the only folder the
        // tool below owns.
        Write(content, "audio/sounds.json", "{}");

        var tool = ContentGenerator.Tool with { Ownership = ContentOwnership.WholeFolders(["audio/sfx/"]) };
        var drift = ContentDrift.Find(generated, content, tool);

        Assert.Equal(["audio/sfx/edited.wav"], drift.Changed);
        Assert.Equal(["audio/sfx/new.wav"], drift.Missing);
        Assert.Equal(["audio/sfx/retired.wav"], drift.Stale);
        var text = drift.Describe();
        Assert.Contains("audio/sfx/edited.wav", text);
        Assert.Contains("audio/sfx/new.wav", text);
        Assert.Contains("audio/sfx/retired.wav", text);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_temp.FullName, name)).FullName;

    private static void Write(string folder, string relative, string text)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
