namespace Keel.Platform;

/// <summary>
/// Focus, pause and quit notifications from the host (window focus, minimise, close).
/// Raised on the host's main thread; a listener that throws is logged and the others still run.
/// </summary>
public static class ApplicationEvents
{
    private static bool? _lastFocus;
    private static bool? _lastPause;

    public static event Action<bool>? FocusChanged;

    public static event Action<bool>? PauseChanged;

    public static event Action? Quitting;

    /// <summary>True until the host reports a loss of focus.</summary>
    public static bool HasFocus { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    public static bool IsQuitting { get; private set; }

    /// <summary>Reports the window's focus; the same value twice in a row is reported once.</summary>
    public static void RaiseFocus(bool hasFocus)
    {
        if (_lastFocus == hasFocus)
        {
            return;
        }

        _lastFocus = hasFocus;
        HasFocus = hasFocus;
        Invoke(FocusChanged, hasFocus, nameof(FocusChanged));
    }

    /// <summary>Reports pause (minimised, suspended) and resume; the same value twice in a row is reported once.</summary>
    public static void RaisePause(bool paused)
    {
        if (_lastPause == paused)
        {
            return;
        }

        _lastPause = paused;
        IsPaused = paused;
        Invoke(PauseChanged, paused, nameof(PauseChanged));
    }

    /// <summary>Reports that the application is about to quit. Only the first call notifies listeners.</summary>
    public static void RaiseQuit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Action? handlers = Quitting;
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A {nameof(Quitting)} listener failed");
            }
        }
    }

    /// <summary>Back to the start-up state with no listeners, for tests and host restarts.</summary>
    internal static void Reset()
    {
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        _lastFocus = null;
        _lastPause = null;
        HasFocus = true;
        IsPaused = false;
        IsQuitting = false;
    }

    private static void Invoke(Action<bool>? handlers, bool value, string eventName)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A {eventName} listener failed");
            }
        }
    }
}
