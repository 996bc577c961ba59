/*
 * Exercises the static Log: its listeners, its warning and error counters, and its file with
 * flushing, rotation, collapsing of repeats and refusal of unsuitable paths. Most of that state is
 * process-wide, so the constructor silences the console and clears the counters, and Dispose
 * closes the file and puts the settings back. Tests that depend on time either pass a made-up
 * clock value to FlushIfDue or poll the file until a deadline. Files are read through ReadShared
 * while the log is open and with the ordinary File methods after CloseFile.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class LogTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly bool _consoleWasEnabled = Log.ConsoleEnabled;
    private static readonly long DefaultMaxFileBytes = Log.MaxFileBytes;

    public LogTests()
    {
        Log.ConsoleEnabled = false;
        Log.ResetCounters();
    }

    public void Dispose()
    {
        // Closed first, because the open log may lie inside _temp, which is disposed last.
        Log.CloseFile();
        Log.FlushInterval = TimeSpan.FromSeconds(1);
        Log.MaxFileBytes = DefaultMaxFileBytes;
        Log.RepeatSummaryInterval = TimeSpan.FromSeconds(10);
        DataPaths.Reset();
        Log.ConsoleEnabled = _consoleWasEnabled;
        _temp.Dispose();
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_a_throwing_one_breaks_nothing()
    {
        var calls = new List<string>();
        Action<LogLevel, string> first = (_, text) => calls.Add("first:" + text);
        Action<LogLevel, string> thrower = (_, _) => throw new InvalidOperationException("listener broke");
        Action<LogLevel, string> last = (level, text) => calls.Add("last:" + level + ":" + text);
        Log.MessageLogged += first;
        Log.MessageLogged += thrower;
        Log.MessageLogged += last;
        try
        {
            Log.Info("one");
            Log.Warning("two");

            // The thrower sits between the other two, so "last" appearing for both messages shows
            // that its exception does not cut the chain short.
            Assert.Equal(["first:one", "last:Information:one", "first:two", "last:Warning:two"], calls);
            // Each failure of the listener is reported as an error of its own, not passed to the listeners again.
            Assert.Equal(2, Log.ErrorCount);
            // Only "two" is a warning. The two errors counted above come from the thrower, which
            // failed once for each message.
            Assert.Equal(1, Log.WarningCount);

            Log.MessageLogged -= thrower;
            calls.Clear();
            using (LoggedErrors.Expect("three")) Log.Error("three");
            Assert.Equal(["first:three", "last:Error:three"], calls);
        }
        finally
        {
            Log.MessageLogged -= first;
            Log.MessageLogged -= thrower;
            Log.MessageLogged -= last;
        }
    }

    [Fact]
    public void A_listener_that_logs_does_not_feed_itself()
    {
        int calls = 0;
        Action<LogLevel, string> echo = (_, text) =>
        {
            calls++;
            // If this nested call were raised to listeners as well, echo would call itself without
            // end. The count of 1 below shows that it is not.
            Log.Info("echo of " + text);
        };
        Log.MessageLogged += echo;
        try
        {
            Log.Info("hello");
        }
        finally
        {
            Log.MessageLogged -= echo;
        }

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Counters_count_warnings_and_errors_until_reset()
    {
        Log.Info("info");
        Log.Warning("w1");
        Log.Warning("w2");
        using (LoggedErrors.Expect("loading: System.InvalidOperationException: bad"))
            Log.Exception(new InvalidOperationException("bad"), "loading");
        // Log.Exception counts as an error, and the information line counts in neither number.
        Assert.Equal((2, 1), (Log.WarningCount, Log.ErrorCount));

        Log.ResetCounters();
        Assert.Equal((0, 0), (Log.WarningCount, Log.ErrorCount));
    }

    [Fact]
    public void Exceptions_are_logged_as_errors_with_context_type_message_and_stack()
    {
        using var capture = new LogCapture();
        LoggedErrors.Expect("Loading level 3: System.IO.InvalidDataException: bad header");
        try
        {
            throw new InvalidDataException("bad header");
        }
        catch (InvalidDataException ex)
        {
            Log.Exception(ex, "Loading level 3");
        }

        (LogLevel level, string text) = Assert.Single(capture.Messages);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith("Loading level 3: System.IO.InvalidDataException: bad header", text, StringComparison.Ordinal);
        // The test's own name can reach the text only through the stack trace, so finding it
        // proves that the stack was logged.
        Assert.Contains(nameof(Exceptions_are_logged_as_errors_with_context_type_message_and_stack), text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_file_gets_stamped_lines_and_warnings_reach_the_disk_at_once()
    {
        string path = _temp.File("logs/game.log");
        Assert.True(Log.OpenFile(path));

        Log.Info("started");
        Log.Warning("low memory");

        // Read while the log still holds the file open: the warning must already be flushed.
        string[] lines = ReadShared(path);
        // Two lines, because flushing the warning also carries out the information line written
        // before it.
        Assert.Equal(2, lines.Length);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[I\] started$"), lines[0]);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[W\] low memory$"), lines[1]);

        Log.CloseFile();
        Assert.True(Log.OpenFile(path));
        using (LoggedErrors.Expect("again")) Log.Error("again");
        // Reopening appends: the two earlier lines and the new error make three.
        Assert.Equal(3, ReadShared(path).Length);
    }

    [Fact]
    public void An_information_line_reaches_the_disk_once_the_flush_interval_has_passed()
    {
        // An interval the timer never reaches in this test, so only the explicit checks flush.
        Log.FlushInterval = TimeSpan.FromHours(1);
        string path = _temp.File("logs/game.log");
        Assert.True(Log.OpenFile(path));
        Log.Info("loading");
        // Taken after the message is logged. Passed as the current time, it leaves the one-hour
        // interval far from over, so the first check must not flush.
        long loggedAt = Stopwatch.GetTimestamp();

        Log.FlushIfDue(loggedAt);
        Assert.Empty(ReadShared(path));

        // Two hours in Stopwatch ticks: 2 * 3600 seconds times the ticks per second. Passing a
        // future time gets past the interval without waiting.
        Log.FlushIfDue(loggedAt + 2 * 3600 * Stopwatch.Frequency);
        Assert.EndsWith("[I] loading", Assert.Single(ReadShared(path)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_flush_timer_writes_a_last_information_line_without_further_logging()
    {
        Log.FlushInterval = TimeSpan.FromMilliseconds(50);
        string path = _temp.File("logs/game.log");
        Assert.True(Log.OpenFile(path));

        Log.Info("the last words before a hang");

        // Generous deadline: the timer fires every 50 ms, a loaded machine may be slow to run it.
        var deadline = Stopwatch.StartNew();
        while (ReadShared(path).Length == 0 && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        Assert.EndsWith("[I] the last words before a hang", Assert.Single(ReadShared(path)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_a_warning_not_a_crash()
    {
        using var capture = new LogCapture();
        // An ordinary file stands where the log's folder would have to be, so opening fails
        // whatever permissions the user has.
        string blocker = _temp.File("file");
        File.WriteAllText(blocker, "x");

        Assert.False(Log.OpenFile(Path.Combine(blocker, "game.log")));

        Assert.Null(Log.FilePath);
        Assert.Contains("game.log", Assert.Single(capture.TextsAt(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void Logging_from_many_threads_loses_no_line_and_no_count()
    {
        string path = _temp.File("threads.log");
        Log.OpenFile(path);
        const int threads = 4;
        const int perThread = 500;

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // Thread and line number make each text unique. No two messages can then be
                // collapsed as repeats, and the file must hold exactly 4 * 500 = 2000 lines.
                Log.Warning($"thread {t} line {i}");
            }
        });
        Log.CloseFile();

        Assert.Equal(threads * perThread, Log.WarningCount);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"\[W\] thread \d line \d+$", line));
    }

    /// <summary>
    /// The path in placed, relative to the data folder, is occupied by a special file of the given
    /// kind. With "logs" the folder itself is the link, so the log's parent is at fault rather than
    /// its own name. The rooted flag passes OpenFile the absolute path instead of the relative one.
    /// </summary>
    [Theory]
    [InlineData("logs/game.log", FileKind.SymbolicLink, false)]
    [InlineData("logs/game.log", FileKind.SymbolicLink, true)]
    [InlineData("logs/game.log", FileKind.Pipe, false)]
    [InlineData("logs/game.log", FileKind.Device, false)]
    [InlineData("logs", FileKind.SymbolicLink, false)]
    [InlineData("logs/game.log", FileKind.Directory, false)]
    public void The_log_is_never_opened_through_a_link_or_onto_anything_but_a_file(string placed, FileKind kind, bool rooted)
    {
        using var capture = new LogCapture();
        string data = _temp.File("data");
        DataPaths.SetDataFolder(data);
        string outside = _temp.File("outside");
        Directory.CreateDirectory(outside);
        // The links lead to this file or its folder, so a log opened through one would alter this
        // text.
        File.WriteAllText(Path.Combine(outside, "game.log"), "not the game's");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        string placedPath = Path.Combine(data, placed);
        // In the "logs" case the empty folder just created has to make way for the link. In the
        // other cases nothing exists at this path yet.
        if (Directory.Exists(placedPath)) Directory.Delete(placedPath);
        string linkTarget = placed == "logs" ? outside : Path.Combine(outside, "game.log");
        // A kind that cannot be created here ends the case without any check.
        if (!SpecialFile.TryCreate(kind, placedPath, linkTarget)) return;

        Assert.False(Log.OpenFile(rooted ? Path.Combine(data, "logs/game.log") : "logs/game.log"));
        // Logged after the refusal, so that a file opened in spite of the false result would show
        // up in the checks below.
        Log.Warning("written nowhere but the console");

        Assert.Null(Log.FilePath);
        // The refusal is the first warning. The message logged just above comes after it.
        Assert.Contains($"is {FileKinds.Describe(kind)}", capture.Warnings[0], StringComparison.Ordinal);
        Assert.Equal(["game.log"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("not the game's", File.ReadAllText(Path.Combine(outside, "game.log")));
        // The special file must still be in place: refusing it does not mean deleting or replacing
        // it.
        Assert.Equal(kind, FileKinds.Of(placedPath));
    }

    [Fact]
    public void The_log_is_rotated_at_its_cap_keeping_two_older_files_and_no_line_is_lost_in_between()
    {
        Log.MaxFileBytes = 300;
        string path = _temp.File("logs/game.log");
        Assert.True(Log.OpenFile(path));

        for (int i = 0; i < 40; i++) Log.Warning($"line {i:00}");
        Log.CloseFile();

        // Listed from oldest to newest, so reading them in turn gives the lines in the order they
        // were logged.
        string[] files = [path + ".2", path + ".1", path];
        Assert.All(files, file => Assert.InRange(new FileInfo(file).Length, 1, 300));
        Assert.False(File.Exists(path + ".3"));
        int[] kept = files.SelectMany(File.ReadAllLines).Select(line => int.Parse(line[^2..])).ToArray();
        // The kept numbers must run without a gap up to 39. If 24 lines are kept, for example,
        // they must be 16 to 39, so a line lost during a rotation would break the sequence.
        Assert.Equal(Enumerable.Range(40 - kept.Length, kept.Length), kept);
        Assert.True(kept.Length >= 16, $"only {kept.Length} lines kept");
    }

    [Fact]
    public void A_log_left_over_its_cap_by_an_earlier_run_is_rotated_when_opened()
    {
        Log.MaxFileBytes = 300;
        string path = _temp.File("game.log");
        // 299 characters and a line feed make 300 bytes, exactly the cap. Reaching the cap is
        // therefore enough to have the file moved aside.
        File.WriteAllText(path, new string('x', 299) + "\n");

        Assert.True(Log.OpenFile(path));
        Log.Warning("fresh");
        Log.CloseFile();

        Assert.Equal(300, new FileInfo(path + ".1").Length);
        Assert.EndsWith("[W] fresh", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_repeated_back_to_back_is_written_once_then_counted_while_listeners_and_counters_get_each()
    {
        using var capture = new LogCapture();
        LoggedErrors.Expect("boom");
        string path = _temp.File("game.log");
        Assert.True(Log.OpenFile(path));

        for (int i = 0; i < 5; i++) Log.Error("boom");
        // The same text at another level is a new message: it ends the run of errors and has its
        // count written first.
        Log.Warning("boom");
        Log.Info("then");
        Log.Info("then");
        Log.CloseFile();

        // Cutting each line after its first space drops the stamp. The last count is written by
        // CloseFile, since no further message follows to end the run of "then".
        Assert.Equal(
            ["[E] boom", "[E] Last message repeated 4 more times.", "[W] boom", "[I] then", "[I] Last message repeated once more."],
            File.ReadAllLines(path).Select(line => line[(line.IndexOf(' ') + 1)..]));
        // Collapsing affects only the file: listeners and counters still see all five errors.
        Assert.Equal(5, capture.Errors.Count);
        Assert.Equal(2, capture.Infos.Count);
        Assert.Equal(5, Log.ErrorCount);
    }

    [Fact]
    public void Repeats_that_go_on_are_counted_every_summary_interval_and_stay_collapsed_after_each_count()
    {
        LoggedErrors.Expect("tick");
        Log.FlushInterval = TimeSpan.FromHours(1);
        // Both intervals are an hour long, so no timer interferes and only the explicit FlushIfDue
        // calls can bring out a count.
        Log.RepeatSummaryInterval = TimeSpan.FromHours(1);
        string path = _temp.File("game.log");
        Assert.True(Log.OpenFile(path));

        for (int i = 0; i < 3; i++) Log.Error("tick");
        Log.FlushIfDue(Stopwatch.GetTimestamp());
        // The first "tick" is on disk, and the two repeats are only counted so far.
        Assert.Single(ReadShared(path));

        Log.FlushIfDue(Stopwatch.GetTimestamp() + 2 * 3600 * Stopwatch.Frequency);
        // Still the same message after the summary, so it begins a new count instead of being
        // written in full. CloseFile then writes that count as "once more".
        Log.Error("tick");
        Log.CloseFile();

        Assert.Equal(
            ["[E] tick", "[E] Last message repeated 2 more times.", "[E] Last message repeated once more."],
            File.ReadAllLines(path).Select(line => line[(line.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void A_component_that_throws_every_frame_puts_its_exception_in_the_log_once_and_then_a_count()
    {
        LoggedErrors.Expect("broken every frame");
        string path = _temp.File("game.log");
        TestScene.Start();
        new Keel.Scenes.GameObject("broken").AddComponent<ThrowsEveryFrame>();
        Assert.True(Log.OpenFile(path));

        for (int i = 0; i < 120; i++) Keel.Engine.RunFrame();
        Log.CloseFile();

        string text = File.ReadAllText(path);
        // 120 frames give one full entry and 119 repeats. This needs the logged text, stack
        // included, to be identical in each frame.
        Assert.Equal(1, Regex.Count(text, "InvalidOperationException: broken every frame"));
        Assert.EndsWith("[E] Last message repeated 119 more times.\n", text, StringComparison.Ordinal);
        Assert.Equal(120, Log.ErrorCount);
    }

    private sealed class ThrowsEveryFrame : Keel.Scenes.Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken every frame");
    }

    /// <summary>
    /// Sharing for read and write lets the file be opened while Log is still writing to it.
    /// File.ReadAllLines shares for reading only, so the tests using it close the log first. Empty
    /// entries are dropped, so the final line end adds no line and an empty file gives an empty
    /// array.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
