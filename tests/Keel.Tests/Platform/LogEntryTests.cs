/*
 * Checks what Log.EntryLogged delivers: the parts of an entry, the thread it arrives on, and what
 * happens when a listener misbehaves. The constructor subscribes a listener that stores each entry
 * with its thread id, and the tests then log or run a frame and inspect that list. Log is static,
 * so Dispose must unsubscribe and put the console switch back.
 */
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Tests.Platform;

/// <summary>The main-thread log entries: an exception's kind and stack, and the thread they are raised on.</summary>
public sealed class LogEntryTests : IDisposable
{
    private readonly bool _consoleWasEnabled = Log.ConsoleEnabled;
    private readonly List<(LogEntry Entry, int Thread)> _entries = [];
    private readonly Action<LogEntry> _listener;

    public LogEntryTests()
    {
        Log.ConsoleEnabled = false;
        TestScene.Start();
        // The thread id is read inside the callback, so it names the thread that raises the entry,
        // not the one that logged it.
        _listener = entry => _entries.Add((entry, Environment.CurrentManagedThreadId));
        Log.EntryLogged += _listener;
    }

    public void Dispose()
    {
        Log.EntryLogged -= _listener;
        Log.ConsoleEnabled = _consoleWasEnabled;
    }

    [Fact]
    public void An_exception_thrown_in_a_component_reaches_the_listener_with_its_type_and_stack()
    {
        LoggedErrors.Expect("broken in a frame");
        new GameObject("broken").AddComponent<ThrowsOnce>();

        Engine.RunFrame();

        var entry = Assert.Single(_entries, e => e.Entry.IsException).Entry;
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(typeof(InvalidOperationException).FullName, entry.ExceptionType);
        Assert.Contains("System.InvalidOperationException: broken in a frame", entry.Message, StringComparison.Ordinal);
        // Stack frames are printed with " at ", so its absence shows that the stack is kept out of
        // Message and is found only in StackTrace.
        Assert.DoesNotContain(" at ", entry.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowsOnce) + ".OnFrame", entry.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_message_has_no_exception_kind()
    {
        Log.Warning("just a warning");

        var entry = Assert.Single(_entries).Entry;
        Assert.Equal(new LogEntry(LogLevel.Warning, "just a warning", "", ""), entry);
        Assert.False(entry.IsException);
    }

    [Fact]
    public void Entries_logged_on_other_threads_are_raised_on_the_main_thread_in_the_next_frame_in_order()
    {
        LoggedErrors.Expect("failed off the main thread");
        int main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            Log.Info("first from a worker");
            try
            {
                // Thrown rather than just constructed, because an exception has no stack trace
                // until it is thrown.
                throw new IOException("failed off the main thread");
            }
            catch (IOException e)
            {
                Log.Exception(e, "worker");
            }
        });
        worker.Start();
        worker.Join();
        // Join has returned, so both log calls are finished. An empty list therefore means the
        // entries are being held for the next frame, not that they are late.
        Assert.Empty(_entries);

        Engine.RunFrame();

        Assert.Equal(2, _entries.Count);
        Assert.All(_entries, e => Assert.Equal(main, e.Thread));
        Assert.Equal("first from a worker", _entries[0].Entry.Message);
        Assert.Equal(typeof(IOException).FullName, _entries[1].Entry.ExceptionType);
        Assert.StartsWith("worker: System.IO.IOException: failed off the main thread", _entries[1].Entry.Message, StringComparison.Ordinal);
        // The stack frame of the throwing lambda carries the name of the enclosing test method.
        Assert.Contains(nameof(Entries_logged_on_other_threads_are_raised_on_the_main_thread_in_the_next_frame_in_order), _entries[1].Entry.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void A_listener_that_logs_or_throws_does_not_feed_itself()
    {
        int calls = 0;
        // The counter is not reset in this class, so the test compares against its starting value.
        int errors = Log.ErrorCount;
        Action<LogEntry> noisy = _ =>
        {
            calls++;
            Log.Warning("logged from a listener");
            throw new InvalidOperationException("listener broke");
        };
        Log.EntryLogged += noisy;
        try
        {
            Log.Info("once");
        }
        finally
        {
            Log.EntryLogged -= noisy;
        }

        Assert.Equal(1, calls);
        // The one new error is the report of the listener's exception. Neither that report nor the
        // nested warning is raised to listeners, so calls stays at 1 and _entries holds only
        // "once".
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal(["once"], _entries.Select(e => e.Entry.Message));
    }

    private sealed class ThrowsOnce : Component
    {
        private bool _thrown;

        protected internal override void OnFrame()
        {
            // Limits the failure to a single frame, however many frames run afterwards.
            if (_thrown) return;
            _thrown = true;
            throw new InvalidOperationException("broken in a frame");
        }
    }
}
