/*
 * Subscribes to the static log on construction and unsubscribes on dispose, gathering messages in
 * a locked list that the filtering members read through snapshots. The log and its console switch
 * are process-wide, so a capture also hears messages logged by other code while it lives.
 */
using Keel.Platform;

namespace Keel.Testing;

/// <summary>Collects log messages while alive and keeps the console quiet. Messages may arrive from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _messages = [];
    private readonly bool _consoleWasEnabled;

    public LogCapture()
    {
        // Remembered so that dispose restores the earlier setting, which may already have been
        // off.
        _consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Messages
    {
        get
        {
            lock (_messages)
            {
                // A copy, so callers can enumerate it without the lock while other threads keep
                // logging.
                return _messages.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Warnings => TextsAt(LogLevel.Warning);

    public IReadOnlyList<string> Errors => TextsAt(LogLevel.Error);

    public IReadOnlyList<string> Infos => TextsAt(LogLevel.Information);

    public string AllText => string.Join("\n", Messages.Select(m => m.Text));

    public IReadOnlyList<string> TextsAt(LogLevel level) => Messages.Where(m => m.Level == level).Select(m => m.Text).ToArray();

    public int CountAt(LogLevel level) => Messages.Count(m => m.Level == level);

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.ConsoleEnabled = _consoleWasEnabled;
    }

    private void OnMessage(LogLevel level, string text)
    {
        lock (_messages)
        {
            _messages.Add((level, text));
        }
    }
}
