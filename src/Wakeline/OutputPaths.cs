using Keel.Platform;

namespace Wakeline;

/// <summary>
/// The files the command line asks the run to write are checked before the run starts, so a path that
/// cannot be written is a command-line error at once rather than a failure after the whole run.
/// </summary>
public static class OutputPaths
{
    /// <summary>Why an output path cannot be written (naming the option and the path as given), or null.</summary>
    public static string? FindProblem(CommandLineOptions options) =>
        FindProblem("--report", options.ReportPath) ?? FindProblem("--screenshot", options.ScreenshotPath)
        ?? FindProblem("--record", options.RecordPath);

    private static string? FindProblem(string option, string? path) =>
        path != null && AtomicFile.FindTargetProblem(path) is { } problem ? $"{option}: {problem}" : null;
}
