using System.Diagnostics;

namespace Wakeline.Tests;

/// <summary>Runs a program with a deadline and hands back its exit code and output.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;
    private readonly string _commandLine;

    private ChildProcess(ProcessStartInfo start)
    {
        _commandLine = $"{Path.GetFileName(start.FileName)} {string.Join(' ', start.ArgumentList)}";
        _process = Process.Start(start)!;
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        public string Output => StandardOutput + StandardError;

        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts <paramref name="program"/> in <paramref name="workingDirectory"/>. <paramref name="environment"/> sets
    /// variables; a null value takes the variable out of the child's environment.
    /// </summary>
    public static ChildProcess Start(string program, IEnumerable<string> arguments, string workingDirectory,
        IEnumerable<KeyValuePair<string, string?>>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? [])
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new ChildProcess(start);
    }

    /// <summary>Waits for the end; a run past <paramref name="timeout"/> is killed and fails the test.</summary>
    public async Task<Result> WaitAsync(TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{_commandLine}' did not finish within {timeout}.");
        }
        return new Result(_process.ExitCode, await _stdout, await _stderr);
    }

    public static Task<Result> RunAsync(string program, IEnumerable<string> arguments, string workingDirectory, TimeSpan timeout,
        IEnumerable<KeyValuePair<string, string?>>? environment = null)
    {
        var child = Start(program, arguments, workingDirectory, environment);
        return WaitAndDispose(child, timeout);
    }

    /// <summary>Sends a signal by name ("TERM", "HUP", "INT") through the system's kill command.</summary>
    public async Task SignalAsync(string signal)
    {
        var result = await RunAsync("kill", ["-s", signal, Id.ToString()], Directory.GetCurrentDirectory(), TimeSpan.FromSeconds(10));
        Assert.True(result.ExitCode == 0, $"kill -s {signal} failed: {result}");
    }

    private bool _disposed;

    /// <summary>Kills the process if it still runs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    /// <summary>Waits until <paramref name="condition"/> holds, failing after <paramref name="timeout"/> or when the process has ended.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited) throw new InvalidOperationException($"'{_commandLine}' ended (exit code {_process.ExitCode}) before {what}.");
            if (clock.Elapsed > timeout) throw new TimeoutException($"'{_commandLine}': no {what} within {timeout}.");
            Thread.Sleep(20);
        }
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

    private static async Task<Result> WaitAndDispose(ChildProcess child, TimeSpan timeout)
    {
        using (child) return await child.WaitAsync(timeout);
    }
}
