/*
 * Subscribes to the static log event when created and undoes that on Dispose, so a test can check
 * the messages logged in between.
 */
using Keel.Platform;

namespace Game.Tests.Core;

/// <summary>Collects log messages while alive and keeps the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _messages = [];
    private readonly bool _consoleWasEnabled;

    public LogCapture()
    {
        // Nested captures must be disposed in reverse order, since each puts back the setting it
        // found.
        _consoleWasEnabled = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<string> Warnings => TextsAt(LogLevel.Warning);

    public IReadOnlyList<string> Errors => TextsAt(LogLevel.Error);

    public IReadOnlyList<string> Infos => TextsAt(LogLevel.Information);

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.ConsoleEnabled = _consoleWasEnabled;
    }

    private string[] TextsAt(LogLevel level)
    {
        lock (_messages)
        {
            // Copied inside the lock, so callers can go through the result while other threads
            // log.
            return _messages.Where(m => m.Level == level).Select(m => m.Text).ToArray();
        }
    }

    private void OnMessage(LogLevel level, string text)
    {
        lock (_messages)
        {
            _messages.Add((level, text));
        }
    }
}
