using System.Diagnostics;

namespace Keel.Testing;

/// <summary>
/// An Xvfb of the test's own, on a display number the server picks itself (so parallel runs never
/// share one); disposing it kills the server, as a crash of the user's X server would.
/// </summary>
public sealed class VirtualXServer : IDisposable
{
    private readonly Process _process;
    private bool _disposed;

    private VirtualXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value for clients, such as ":3".</summary>
    public string Display { get; }

    public static async Task<VirtualXServer> StartAsync(string xvfb, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server chooses a free number and writes it to stdout once it accepts clients.
        // -noreset: an X server resets when its last client leaves, and a program's display check connects
        // and leaves just before its window connects; during the reset that connection fails.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "640x1024x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            var line = await process.StandardOutput.ReadLineAsync(deadline.Token);
            if (!int.TryParse(line, out int number)) throw new InvalidOperationException($"Xvfb did not report a display number (said '{line}').");
            return new VirtualXServer(process, ":" + number);
        }
        catch
        {
            Kill(process);
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Kill(_process);
    }

    private static void Kill(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
