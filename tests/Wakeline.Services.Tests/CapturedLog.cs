/*
 * Collects log messages in memory so that a test can search them after or during a run. Each
 * logger from CreateLogger forwards to the same provider, so the categories share one list. Adding
 * and reading both lock that list, and Entries returns a copy, which can be enumerated while other
 * threads go on logging.
 */
using Microsoft.Extensions.Logging;

namespace Wakeline.Services.Tests;

/// <summary>Keeps every message a host logs, from any thread.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<(LogLevel Level, string Text)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    public string AllText => string.Join("\n", Entries.Select(e => e.Text));

    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text).ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private void Add(LogLevel level, string text)
    {
        lock (_entries) _entries.Add((level, text));
    }

    private sealed class Logger(CapturedLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text follows the message, so a search also finds its type and stack
        /// trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Add(logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception));
    }
}
