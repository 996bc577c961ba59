namespace GenKit;

/// <summary>
/// The command line every content generator shares: regenerate content/, write into another folder with
/// --out DIR, or list with --check what a fresh generation would change. Exit codes: 0 done, 1 problems
/// or drift found, 2 arguments it cannot run.
/// </summary>
public static class GeneratorCommand
{
    public static int Run(ContentTool tool, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        try
        {
            return Dispatch(tool, args, output, errors);
        }
        catch (RepositoryNotFoundException e)
        {
            // Run from outside the repository there is no content/ to regenerate or check.
            errors.WriteLine($"{tool.Name}: {e.Message}");
            return 2;
        }
    }

    private static int Dispatch(ContentTool tool, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        switch (args)
        {
            case []:
                return Generate(tool, RepositoryPaths.ContentFolder(Directory.GetCurrentDirectory()), output, errors);
            case ["--out", var folder] when !string.IsNullOrWhiteSpace(folder) && !folder.StartsWith("--", StringComparison.Ordinal):
                return Generate(tool, folder, output, errors);
            case ["--check"]:
                return Check(tool, RepositoryPaths.ContentFolder(Directory.GetCurrentDirectory()), output, errors);
            case ["--help" or "-h"]:
                output.WriteLine(tool.Usage);
                return 0;
            default:
                errors.WriteLine($"{tool.Name}: cannot run '{string.Join(' ', args)}'.");
                errors.WriteLine(tool.Usage);
                return 2;
        }
    }

    private static int Generate(ContentTool tool, string folder, TextWriter output, TextWriter errors)
    {
        var result = tool.WriteTo(folder, output);
        return ReportProblems(result, errors) ? 1 : 0;
    }

    private static int Check(ContentTool tool, string content, TextWriter output, TextWriter errors)
    {
        var temp = Directory.CreateTempSubdirectory(tool.Name.ToLowerInvariant() + "-");
        try
        {
            var result = tool.WriteTo(temp.FullName, TextWriter.Null);
            var drift = ContentDrift.Find(result, content, tool);
            (drift.IsEmpty ? output : errors).Write(drift.Describe().TrimEnd() + "\n");
            return ReportProblems(result, errors) || !drift.IsEmpty ? 1 : 0;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    private static bool ReportProblems(GenerationResult result, TextWriter errors)
    {
        foreach (var problem in result.Problems) errors.WriteLine(problem);
        return result.Problems.Count > 0;
    }
}
