using SoundGen;

// Writes the generated sounds of content/: the sound effects under audio/sfx and the music under audio/music.
// Run from anywhere inside the repository: dotnet run -c Release --project tools/SoundGen [-- --out DIR | --check]
const string Usage = """
    Usage: SoundGen [--out DIR | --check]
      (no option)   regenerate the repository's content/audio sounds and music
      --out DIR     write the generated files into DIR instead
      --check       generate into a temporary folder and list the files of content/ that would change
    """;

switch (args)
{
    case []:
        return Generate(RepositoryPaths.ContentFolder(Directory.GetCurrentDirectory()));
    case ["--out", var folder] when !string.IsNullOrWhiteSpace(folder) && !folder.StartsWith("--", StringComparison.Ordinal):
        return Generate(folder);
    case ["--check"]:
        return Check(RepositoryPaths.ContentFolder(Directory.GetCurrentDirectory()));
    case ["--help" or "-h"]:
        Console.WriteLine(Usage);
        return 0;
    default:
        Console.Error.WriteLine($"SoundGen: cannot run '{string.Join(' ', args)}'.");
        Console.Error.WriteLine(Usage);
        return 2;
}

static int Generate(string folder)
{
    var result = ContentGenerator.WriteTo(folder, Console.Out);
    return ReportProblems(result) ? 1 : 0;
}

static int Check(string content)
{
    var temp = Directory.CreateTempSubdirectory("soundgen-");
    try
    {
        var result = ContentGenerator.WriteTo(temp.FullName, TextWriter.Null);
        var drift = ContentDrift.Find(result, content, ContentGenerator.OwnedFolders);
        (drift.IsEmpty ? Console.Out : Console.Error).Write(drift.Describe().TrimEnd() + "\n");
        return ReportProblems(result) || !drift.IsEmpty ? 1 : 0;
    }
    finally
    {
        temp.Delete(recursive: true);
    }
}

static bool ReportProblems(GenerationResult result)
{
    foreach (var problem in result.Problems) Console.Error.WriteLine(problem);
    return result.Problems.Count > 0;
}
