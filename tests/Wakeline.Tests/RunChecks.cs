using System.Text.Json.Nodes;

namespace Wakeline.Tests;

/// <summary>
/// Checks on what a finished run left in its data folder. A child process's errors never reach this process's
/// log, so its report's error count and its log file are what show them.
/// </summary>
internal static class RunChecks
{
    /// <summary>Reads the report and fails, quoting the logged error lines, when the run logged any error.</summary>
    public static JsonObject ReportOfCleanRun(string dataDir, string reportPath, string consoleOutput = "")
    {
        var report = JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        int reported = (int)report["errors"]!;
        string logPath = Path.Combine(dataDir, GameRunner.LogFileName);
        Assert.True(File.Exists(logPath), $"The run wrote no log file at {logPath}.");
        var errorLines = ReadShared(logPath).Where(line => line.Contains(" [E] ", StringComparison.Ordinal))
            .Concat(consoleOutput.Split('\n').Where(line => line.StartsWith("[E] ", StringComparison.Ordinal)))
            .ToArray();
        Assert.True(reported == 0 && errorLines.Length == 0,
            $"The run logged errors (its report counts {reported}):\n{string.Join("\n", errorLines)}");
        return report;
    }

    /// <summary>The whole log, read while the game may still be writing it.</summary>
    public static string ReadLog(string path) => string.Join("\n", ReadShared(path));

    // The log may still be open when an in-process run's test reads it.
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
