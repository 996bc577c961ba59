/*
 * Records what Log.MessageLogged raises between construction and disposal, with console output off
 * meanwhile. The handler and the readers share one list under its lock, and readers get a copy, so
 * a test can enumerate while other threads log. It must be disposed, because the event and the
 * console switch are static and outlive the test.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

/// <summary>Collects log messages while alive and keeps the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> messages = [];
    private readonly bool consoleWasEnabled;

    public LogCapture()
    {
        consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Messages
    {
        get
        {
            lock (messages)
            {
                return messages.ToArray();
            }
        }
    }

    public IEnumerable<string> TextsAt(LogLevel level) => Messages.Where(m => m.Level == level).Select(m => m.Text);

    public string AllText => string.Join("\n", Messages.Select(m => m.Text));

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.ConsoleEnabled = consoleWasEnabled;
    }

    private void OnMessage(LogLevel level, string text)
    {
        lock (messages)
        {
            messages.Add((level, text));
        }
    }
}
