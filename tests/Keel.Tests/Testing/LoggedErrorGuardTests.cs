/*
 * Checks the ledger that turns logged errors into a test failure, then the attribute that ties it
 * to the real log. The first tests drive a private ErrorLedger in the order BeginTest, Record,
 * EndTest, where EndTest gives null for a clean test and a report otherwise. The last test goes
 * through the static Log and the guard's Before and After, so it works on state shared with the
 * running test.
 */
using Keel.Platform;
using Xunit.Sdk;

namespace Keel.Tests.Testing;

public class LoggedErrorGuardTests
{
    private readonly ErrorLedger _ledger = new();

    [Fact]
    public void Only_errors_fail_a_test_and_the_report_quotes_them()
    {
        _ledger.BeginTest();
        _ledger.Record(LogLevel.Information, "fine");
        _ledger.Record(LogLevel.Warning, "odd but fine");
        _ledger.Record(LogLevel.Error, "Component Boat on 'player' threw in Update: System.NullReferenceException");

        string report = Assert.IsType<string>(_ledger.EndTest());
        Assert.Contains("1 error was logged", report);
        Assert.Contains("threw in Update: System.NullReferenceException", report);
        // The first EndTest took the error with it, so a second call has nothing left to report.
        Assert.Null(_ledger.EndTest());
    }

    [Fact]
    public void A_declared_error_passes_while_its_scope_is_open_and_fails_after_it_closed()
    {
        _ledger.BeginTest();
        using (_ledger.Expect("missing.wav"))
        {
            _ledger.Record(LogLevel.Error, "Could not read missing.wav");
            _ledger.Record(LogLevel.Error, "Could not read missing.wav again");
        }
        // This text still contains "missing.wav"; it is reported only because the using block has
        // closed the scope.
        _ledger.Record(LogLevel.Error, "Could not read missing.wav a third time");

        string report = Assert.IsType<string>(_ledger.EndTest());
        Assert.Contains("1 error was logged", report);
        Assert.Contains("a third time", report);
    }

    [Fact]
    public void A_declared_error_that_never_came_fails_the_test_and_ends_with_it()
    {
        _ledger.BeginTest();
        // Nothing disposes this expectation. EndTest reports it as unmet and drops it, which is
        // why the same "boom" counts as an error in the next test.
        var expectation = _ledger.Expect("boom");
        _ledger.Record(LogLevel.Error, "bang");

        string report = Assert.IsType<string>(_ledger.EndTest());
        Assert.Contains("bang", report);
        Assert.Contains("containing \"boom\" was never logged", report);
        Assert.Equal(0, expectation.Hits);

        _ledger.BeginTest();
        _ledger.Record(LogLevel.Error, "boom");
        Assert.Contains("boom", _ledger.EndTest());
    }

    [Fact]
    public void Errors_logged_before_the_body_count_and_are_labelled_so()
    {
        // Recorded ahead of BeginTest, which must keep it rather than start from an empty list.
        _ledger.Record(LogLevel.Error, "set-up failed");
        _ledger.BeginTest();

        Assert.Contains("before the test body ran", _ledger.EndTest());
    }

    [Fact]
    public async Task The_assembly_guard_fails_on_an_exception_logged_through_the_real_log_from_any_thread()
    {
        var guard = new FailOnLoggedErrorsAttribute();
        using var quiet = new LogCapture();
        Log.Exception(new InvalidOperationException("tween callback broke"), "Tween");
        await Task.Run(() => Log.Error("mixer thread failed"));

        // Running the guard's end here takes these errors, so this test itself ends clean.
        var failure = Assert.Throws<XunitException>(() => guard.After(null!));
        Assert.Contains("2 errors were logged", failure.Message);
        Assert.Contains("Tween: System.InvalidOperationException: tween callback broke", failure.Message);
        Assert.Contains("mixer thread failed", failure.Message);
        // After has ended the current test, so Before opens it again for the guard's own end.
        guard.Before(null!);
    }
}
