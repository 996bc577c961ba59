/*
 * Runs the services host as a process: parses the options, starts the host, then waits until a
 * signal cancels the shared stop source. Help and a stop after a successful start exit with 0; bad
 * options and a failed start exit with 2.
 */
using System.Runtime.InteropServices;

namespace Wakeline.Services;

/// <summary>The host as a program: reads its options, listens until Ctrl+C, SIGTERM or SIGHUP.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (options, problem) = ServicesCommandLine.Parse(args, Environment.GetEnvironmentVariable);
        if (options == null)
        {
            if (problem == null)
            {
                Console.Out.Write(ServicesCommandLine.Usage);
                return 0;
            }
            Console.Error.WriteLine("Wakeline.Services: " + problem);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Registered before the host starts, so a signal during startup cancels StartAsync through
        // the token. The registrations outlive the host's disposal, so a second signal is still
        // handled while it stops.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => RequestStop(c, stop));
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => RequestStop(c, stop));
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => RequestStop(c, stop));

        ServicesHost host;
        try
        {
            host = await ServicesHost.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OperationCanceledException)
        {
            Console.Error.WriteLine("Wakeline.Services: cannot start: " + e.Message);
            return 2;
        }

        await using (host)
        {
            if (TokenFileIsShared(options)) Console.Error.WriteLine("Wakeline.Services: warning: the token file can be read by other users");
            // Printed from the host's own address, since port 0 in the options does not tell which
            // port was picked.
            Console.Out.WriteLine("Listening on " + host.Address.ToString().TrimEnd('/'));
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                // A signal asked for the stop; the host stops as the block ends.
            }
        }
        return 0;
    }

    // The first signal stops the host in order; a second one ends the process at once.
    private static void RequestStop(PosixSignalContext context, CancellationTokenSource stop)
    {
        if (stop.IsCancellationRequested) return;
        // Cancel suppresses the signal's default action, which would end the process before the
        // host is disposed; the early return above leaves that action in place.
        context.Cancel = true;
        stop.Cancel();
    }

    /// <summary>
    /// TokenOrigin is tested as a path unless it equals the environment variable's name. The result
    /// only leads to a warning.
    /// </summary>
    private static bool TokenFileIsShared(ServicesHostOptions options) =>
        options.TokenOrigin != TokenSettings.EnvironmentVariable
        && File.Exists(options.TokenOrigin)
        && TokenSettings.ReadableByOthers(options.TokenOrigin);
}
