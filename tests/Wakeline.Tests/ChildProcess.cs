using System.Diagnostics;

namespace Wakeline.Tests;

/// <summary>Runs a program to its end with a deadline and hands back its exit code and output.</summary>
internal static class ChildProcess
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        public string Output => StandardOutput + StandardError;

        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
    }

    /// <summary>
    /// Starts <paramref name="program"/> in <paramref name="workingDirectory"/>; <paramref name="removeVariables"/>
    /// are taken out of its environment. A run past <paramref name="timeout"/> is killed and fails the test.
    /// </summary>
    public static async Task<Result> RunAsync(string program, IEnumerable<string> arguments, string workingDirectory, TimeSpan timeout,
        IEnumerable<string>? removeVariables = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var name in removeVariables ?? []) start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{Path.GetFileName(program)} {string.Join(' ', start.ArgumentList)}' did not finish within {timeout}.");
        }
        return new Result(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>The folder holding <paramref name="marker"/>, searched upwards from the test's folder.</summary>
    public static string FindAbove(string marker)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, marker))) return dir.FullName;
        throw new FileNotFoundException($"No '{marker}' above {AppContext.BaseDirectory}.");
    }

    /// <summary>The game's program in a build or publish folder: the native launcher where there is one, else the dll through dotnet.</summary>
    public static (string Program, string[] Prefix) GameIn(string folder)
    {
        var launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Wakeline.exe" : "Wakeline");
        return File.Exists(launcher) ? (launcher, []) : (DotNet, [Path.Combine(folder, "Wakeline.dll")]);
    }

    /// <summary>The dotnet that runs this build, else the one on the path.</summary>
    public static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
