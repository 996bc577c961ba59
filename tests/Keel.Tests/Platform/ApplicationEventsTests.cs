/*
 * Checks that application events are raised only on a real change and that one failing listener
 * does not silence the rest. ApplicationEvents is static, so its state is reset both before and
 * after a test, and the log is captured meanwhile. The tests call the Raise methods directly in
 * place of the platform.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class ApplicationEventsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public ApplicationEventsTests() => ApplicationEvents.Reset();

    public void Dispose()
    {
        ApplicationEvents.Reset();
        _log.Dispose();
    }

    [Fact]
    public void The_same_focus_twice_in_a_row_is_raised_once()
    {
        var seen = new List<bool>();
        ApplicationEvents.FocusChanged += seen.Add;

        ApplicationEvents.RaiseFocus(false);
        ApplicationEvents.RaiseFocus(false);
        // The first false counts as a change, so focus must be true after a reset.
        Assert.False(ApplicationEvents.HasFocus);
        ApplicationEvents.RaiseFocus(true);
        ApplicationEvents.RaiseFocus(true);

        Assert.Equal([false, true], seen);
        Assert.True(ApplicationEvents.HasFocus);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear_the_event()
    {
        var paused = new List<bool>();
        // Subscribed first on purpose: a plain delegate call stops at the first exception, so the
        // second listener hears the event only if listeners are called one by one.
        ApplicationEvents.PauseChanged += _ => throw new InvalidOperationException("listener broke");
        ApplicationEvents.PauseChanged += paused.Add;
        LoggedErrors.Expect("A PauseChanged listener failed: System.InvalidOperationException: listener broke");

        ApplicationEvents.RaisePause(true);

        Assert.Equal([true], paused);
        Assert.True(ApplicationEvents.IsPaused);
        Assert.Contains("listener broke", Assert.Single(_log.TextsAt(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Quitting_is_raised_once()
    {
        int quits = 0;
        ApplicationEvents.Quitting += () => quits++;

        ApplicationEvents.RaiseQuit();
        ApplicationEvents.RaiseQuit();

        Assert.Equal(1, quits);
        Assert.True(ApplicationEvents.IsQuitting);
    }
}
