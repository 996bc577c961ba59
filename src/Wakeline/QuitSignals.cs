using System.Runtime.InteropServices;
using Keel;
using Keel.Platform;

namespace Wakeline;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (Ctrl+C) end the run the way closing the window does: the current frame
/// finishes, the settings and the report are written, the log is closed. A second signal means the
/// run did not end in time: what can be saved is flushed and the signal is left to end the process.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals()
    {
        foreach (var signal in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists on every desktop; the others still work.
            }
        }
    }

    public static QuitSignals Install() => new();

    /// <summary>
    /// Whether a quit signal came. The run checks this as well as the engine's quit request, which the
    /// engine's reset clears: a signal during start-up must not be lost.
    /// </summary>
    public bool Received => Volatile.Read(ref _received) > 0;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) == 1)
        {
            context.Cancel = true;
            Log.Info($"{context.Signal} received; the game quits after this frame.");
            Engine.RequestQuit();
            return;
        }
        KeyValueStore.Current?.Flush();
        Log.Flush();
    }
}
