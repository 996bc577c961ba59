using System.Diagnostics;
using System.Globalization;

namespace Keel.Platform;

/// <summary>
/// The process-wide log: console, an optional file in the data folder, and listeners.
/// Safe to call from any thread (audio callbacks, HTTP continuations).
/// The file is written as it happens: warnings and errors reach the disk at once, other lines within
/// <see cref="FlushInterval"/>, so a crash or a kill leaves the log readable. It is rotated at
/// <see cref="MaxFileBytes"/>, and is never opened through a symbolic link.
/// A message logged again and again (the same level and text, one after the other, such as an exception thrown
/// every frame) is written to the console and the file once, then counted; a line "Last message repeated N more
/// times." follows when a different message comes, at a flush or close, and at least every
/// <see cref="RepeatSummaryInterval"/> while the repeats go on. Listeners and the counters still get every message.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly object ListenerGate = new();

    // Copy-on-write so that dispatching a message neither locks nor allocates.
    private static volatile Action<LogLevel, string>[] _listeners = [];
    private static volatile Action<LogEntry>[] _entryListeners = [];

    // A listener that logs must not feed itself (or the others) forever.
    [ThreadStatic] private static int _dispatchDepth;

    private static LogFile? _file;
    private static string? _filePath;
    private static Timer? _flushTimer;
    private static bool _fileHasUnflushedLines;
    private static long _lastFlushTimestamp;
    private static TimeSpan _flushInterval = TimeSpan.FromSeconds(1);
    private static long _maxFileBytes = 4L * 1024 * 1024;
    private static TimeSpan _repeatSummaryInterval = TimeSpan.FromSeconds(10);
    private static LogLevel _lastLevel;
    private static string? _lastMessage;
    private static int _repeats;
    private static long _repeatsSince;
    private static int _errorCount;
    private static int _warningCount;
    private static bool _exitHookInstalled;

    /// <summary>Raised for every message, on the thread that logged it, in subscription order.</summary>
    public static event Action<LogLevel, string> MessageLogged
    {
        add => AddListener(value);
        remove => RemoveListener(value);
    }

    /// <summary>
    /// Raised for every message on the main thread, with the exception's type and stack when it is one. A message
    /// logged on another thread is handed to the main thread's <see cref="Timing.MainThreadContext"/> and raised in
    /// its next frame, in the order logged; without a main thread (no engine yet) it is raised on the logging thread.
    /// </summary>
    public static event Action<LogEntry> EntryLogged
    {
        add => AddEntryListener(value);
        remove => RemoveEntryListener(value);
    }

    /// <summary>When false, nothing is written to stdout or stderr; file and listeners still receive messages.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The longest an information line waits in memory before it is written to the file.</summary>
    internal static TimeSpan FlushInterval
    {
        get => _flushInterval;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            lock (Gate)
            {
                _flushInterval = value;
                _flushTimer?.Change(value, value);
            }
        }
    }

    /// <summary>The size at which the log file is rotated; applies to files opened after it is set.</summary>
    internal static long MaxFileBytes
    {
        get => Interlocked.Read(ref _maxFileBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, 0);
            Interlocked.Exchange(ref _maxFileBytes, value);
        }
    }

    /// <summary>The longest a run of repeated messages goes uncounted in the console and the file.</summary>
    internal static TimeSpan RepeatSummaryInterval
    {
        get => _repeatSummaryInterval;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            lock (Gate)
            {
                _repeatSummaryInterval = value;
            }
        }
    }

    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static int WarningCount => Volatile.Read(ref _warningCount);

    /// <summary>The log file being appended to, or null.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath;
            }
        }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error with its type, message, inner exceptions and stack.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string details = exception.ToString();
        string headline = exception.GetType().FullName + ": " + exception.Message;
        var entry = new LogEntry(
            LogLevel.Error,
            string.IsNullOrEmpty(context) ? headline : context + ": " + headline,
            exception.GetType().FullName ?? exception.GetType().Name,
            exception.StackTrace ?? string.Empty);
        Write(LogLevel.Error, string.IsNullOrEmpty(context) ? details : context + ": " + details, entry);
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        Write(level, message, new LogEntry(level, message, string.Empty, string.Empty));
    }

    private static void Write(LogLevel level, string message, LogEntry entry)
    {
        WriteToSinks(level, message);
        if (_dispatchDepth == 0)
        {
            Dispatch(level, message);
            DispatchEntry(entry);
        }
    }

    public static void ResetCounters()
    {
        Interlocked.Exchange(ref _errorCount, 0);
        Interlocked.Exchange(ref _warningCount, 0);
    }

    /// <summary>
    /// Starts appending to a log file. A relative path is taken inside the data folder, and no symbolic link below
    /// the data folder is followed on the way to it; the file itself is never opened through a link.
    /// A file that cannot be opened is reported as a warning and logging carries on without it.
    /// </summary>
    public static bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        LogFile file;
        string fullPath;
        try
        {
            bool rooted = Path.IsPathRooted(path);
            fullPath = rooted ? Path.GetFullPath(path) : DataPaths.Combine(path);
            file = LogFile.Open(fullPath, rooted ? null : DataPaths.DataFolder, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Could not open log file '{path}': {ex.Message}");
            return false;
        }

        lock (Gate)
        {
            EndRepeatsLocked();
            CloseFileLocked();
            _file = file;
            _filePath = fullPath;
            _fileHasUnflushedLines = false;
            _lastFlushTimestamp = Stopwatch.GetTimestamp();
            // Lines logged just before a quiet spell (or a hang) are still written within the interval.
            _flushTimer = new Timer(static _ => FlushIfDue(Stopwatch.GetTimestamp()), null, _flushInterval, _flushInterval);
            InstallExitHookLocked();
        }

        return true;
    }

    /// <summary>Writes every line logged so far to the file.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            WriteRepeatSummaryLocked();
            FlushFileLocked(Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Writes waiting lines when the last write to the file is at least <see cref="FlushInterval"/> before <paramref name="timestamp"/>.</summary>
    internal static void FlushIfDue(long timestamp)
    {
        lock (Gate)
        {
            if (_repeats > 0 && Stopwatch.GetElapsedTime(_repeatsSince, timestamp) >= _repeatSummaryInterval)
            {
                WriteRepeatSummaryLocked();
            }

            if (IsFlushDueLocked(timestamp))
            {
                FlushFileLocked(timestamp);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            EndRepeatsLocked();
            CloseFileLocked();
        }
    }

    private static void WriteToSinks(LogLevel level, string message)
    {
        CountMessage(level);
        lock (Gate)
        {
            if (IsRepeatLocked(level, message))
            {
                CountRepeatLocked();
                return;
            }

            WriteRepeatSummaryLocked();
            _lastLevel = level;
            _lastMessage = message;
            WriteLineLocked(level, message);
        }
    }

    private static bool IsRepeatLocked(LogLevel level, string message) =>
        _lastMessage is not null && level == _lastLevel && string.Equals(message, _lastMessage, StringComparison.Ordinal);

    private static void CountRepeatLocked()
    {
        long now = Stopwatch.GetTimestamp();
        if (_repeats == 0)
        {
            _repeatsSince = now;
        }

        _repeats++;
        if (Stopwatch.GetElapsedTime(_repeatsSince, now) >= _repeatSummaryInterval)
        {
            WriteRepeatSummaryLocked();
        }
    }

    /// <summary>Says how often the last message came again since it (or the last summary) was written; the message stays the one repeats are compared with.</summary>
    private static void WriteRepeatSummaryLocked()
    {
        if (_repeats == 0)
        {
            return;
        }

        string summary = _repeats == 1 ? "Last message repeated once more." : $"Last message repeated {_repeats} more times.";
        _repeats = 0;
        WriteLineLocked(_lastLevel, summary);
    }

    /// <summary>Writes what is counted and starts afresh: a new file begins with a message itself, not a count of it.</summary>
    private static void EndRepeatsLocked()
    {
        WriteRepeatSummaryLocked();
        _lastMessage = null;
    }

    private static void WriteLineLocked(LogLevel level, string message)
    {
        WriteToConsoleLocked(level, message);
        WriteToFileLocked(level, message);
    }

    private static void CountMessage(LogLevel level)
    {
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errorCount);
        }
        else if (level == LogLevel.Warning)
        {
            Interlocked.Increment(ref _warningCount);
        }
    }

    private static void WriteToConsoleLocked(LogLevel level, string message)
    {
        if (!ConsoleEnabled)
        {
            return;
        }

        try
        {
            TextWriter console = level == LogLevel.Information ? Console.Out : Console.Error;
            console.Write(LevelTag(level));
            console.Write(' ');
            console.WriteLine(message);
        }
        catch (IOException)
        {
            // A closed stdout (piped to a process that exited) must not take the game down.
        }
    }

    private static void WriteToFileLocked(LogLevel level, string message)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            Span<char> stamp = stackalloc char[32];
            DateTime.UtcNow.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            _file.WriteLine(stamp[..stampLength], LevelTag(level), message);
            _fileHasUnflushedLines = true;
            long now = Stopwatch.GetTimestamp();
            if (level != LogLevel.Information || IsFlushDueLocked(now))
            {
                FlushFileLocked(now);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseAfterFailureLocked(ex);
        }
    }

    private static void CloseAfterFailureLocked(Exception ex)
    {
        string failedPath = _filePath ?? "?";
        CloseFileLocked();
        WriteToConsoleLocked(LogLevel.Warning, $"Log file '{failedPath}' could not be written and was closed: {ex.Message}");
    }

    private static bool IsFlushDueLocked(long timestamp) =>
        _fileHasUnflushedLines && Stopwatch.GetElapsedTime(_lastFlushTimestamp, timestamp) >= _flushInterval;

    private static void FlushFileLocked(long timestamp)
    {
        if (_file is null || !_fileHasUnflushedLines)
        {
            return;
        }

        try
        {
            _file.Flush();
            _fileHasUnflushedLines = false;
            _lastFlushTimestamp = timestamp;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseAfterFailureLocked(ex);
        }
    }

    private static void Dispatch(LogLevel level, string message)
    {
        Action<LogLevel, string>[] current = _listeners;
        if (current.Length == 0)
        {
            return;
        }

        _dispatchDepth++;
        try
        {
            foreach (Action<LogLevel, string> listener in current)
            {
                InvokeListener(listener, level, message);
            }
        }
        finally
        {
            _dispatchDepth--;
        }
    }

    private static void DispatchEntry(LogEntry entry)
    {
        if (_entryListeners.Length == 0)
        {
            return;
        }

        Timing.MainThreadContext? main = Timing.MainThreadContext.Instance;
        if (main is null || main.IsMainThread)
        {
            RaiseEntry(entry);
            return;
        }

        main.Post(static state => RaiseEntry((LogEntry)state!), entry);
    }

    private static void RaiseEntry(LogEntry entry)
    {
        Action<LogEntry>[] current = _entryListeners;
        _dispatchDepth++;
        try
        {
            foreach (Action<LogEntry> listener in current)
            {
                try
                {
                    listener(entry);
                }
                catch (Exception ex)
                {
                    string name = listener.Method.DeclaringType?.Name + "." + listener.Method.Name;
                    WriteToSinks(LogLevel.Error, $"Log listener {name} threw: {ex}");
                }
            }
        }
        finally
        {
            _dispatchDepth--;
        }
    }

    private static void AddEntryListener(Action<LogEntry>? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (ListenerGate)
        {
            _entryListeners = [.. _entryListeners, listener];
        }
    }

    private static void RemoveEntryListener(Action<LogEntry>? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (ListenerGate)
        {
            Action<LogEntry>[] old = _entryListeners;
            int index = Array.LastIndexOf(old, listener);
            if (index >= 0)
            {
                _entryListeners = [.. old[..index], .. old[(index + 1)..]];
            }
        }
    }

    private static void InvokeListener(Action<LogLevel, string> listener, LogLevel level, string message)
    {
        try
        {
            listener(level, message);
        }
        catch (Exception ex)
        {
            string name = listener.Method.DeclaringType?.Name + "." + listener.Method.Name;
            WriteToSinks(LogLevel.Error, $"Log listener {name} threw: {ex}");
        }
    }

    private static void AddListener(Action<LogLevel, string>? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (ListenerGate)
        {
            Action<LogLevel, string>[] old = _listeners;
            var updated = new Action<LogLevel, string>[old.Length + 1];
            old.CopyTo(updated, 0);
            updated[^1] = listener;
            _listeners = updated;
        }
    }

    private static void RemoveListener(Action<LogLevel, string>? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (ListenerGate)
        {
            Action<LogLevel, string>[] old = _listeners;
            int index = Array.LastIndexOf(old, listener);
            if (index < 0)
            {
                return;
            }

            var updated = new Action<LogLevel, string>[old.Length - 1];
            Array.Copy(old, 0, updated, 0, index);
            Array.Copy(old, index + 1, updated, index, old.Length - index - 1);
            _listeners = updated;
        }
    }

    private static void CloseFileLocked()
    {
        _flushTimer?.Dispose();
        _flushTimer = null;
        if (_file is null)
        {
            return;
        }

        LogFile closing = _file;
        _file = null;
        _filePath = null;
        try
        {
            closing.Dispose();
        }
        catch (IOException)
        {
            // Nothing more can be done with a file that will not flush.
        }
    }

    private static void InstallExitHookLocked()
    {
        if (_exitHookInstalled)
        {
            return;
        }

        _exitHookInstalled = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => CloseFile();
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[W]",
        LogLevel.Error => "[E]",
        _ => "[I]",
    };
}
