using System.Diagnostics;

namespace Keel.Bench;

/// <summary>
/// Runs this benchmark program again in a fresh process (cold JIT, cold content cache, or its own window),
/// with one environment variable telling the benchmark which part to run, and returns its output lines.
/// </summary>
public static class ChildRun
{
    public static List<string> Run(string benchmark, string variable, string value, TimeSpan deadline)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var entry = typeof(ChildRun).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        // The apphost runs the benchmarks itself; any other host (dotnet, a test host) runs them through dotnet.
        if (Path.GetFileNameWithoutExtension(host) != Path.GetFileNameWithoutExtension(entry))
        {
            if (Path.GetFileNameWithoutExtension(host) != "dotnet") host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            start.ArgumentList.Add(entry);
        }
        start.FileName = host;
        if (BenchmarkRunner.Quick) start.ArgumentList.Add("--quick");
        start.ArgumentList.Add(benchmark);
        start.Environment[variable] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {host}");
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        if (!process.WaitForExit(deadline)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) lines.Add($"child failed with exit code {process.ExitCode}: {errors.Result.Trim()}");
        return lines;
    }
}
