/*
 * Gives the lifecycle tests one ordered trace: every hook override goes through Record, which adds
 * "label.hook" to a static list and then runs the instance's optional callback.
 */
using Keel.Scenes;

namespace Keel.Tests.Scenes;

/// <summary>Records every lifecycle call into a shared log, with hooks to act from inside callbacks.</summary>
public class LifecycleRecorder : Component
{
    /// <summary>
    /// Shared by all recorders and never emptied here, so each test has to clear it before it
    /// starts.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "c";
    public Action<LifecycleRecorder, string>? OnCall;

    private void Record(string hook)
    {
        // The entry is written before the callback runs, so calls that the callback triggers come
        // after the one that caused them.
        Calls.Add($"{Label}.{hook}");
        OnCall?.Invoke(this, hook);
    }

    protected internal override void OnCreated() => Record("created");
    protected internal override void OnEnabled() => Record("enabled");
    protected internal override void OnStarted() => Record("started");
    protected internal override void OnFrame() => Record("frame");
    protected internal override void OnPhysicsStep() => Record("physics");
    protected internal override void OnLateFrame() => Record("late");
    protected internal override void OnDisabled() => Record("disabled");
    protected internal override void OnDestroyed() => Record("destroyed");
}

/// <summary>
/// The negative order puts this recorder ahead of plain ones, whichever was added first.
/// </summary>
[ExecutionOrder(-100)]
public sealed class EarlyRecorder : LifecycleRecorder;
