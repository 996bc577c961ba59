using Keel.Scenes;
using Keel.Timing;

/// <summary>
/// A self-driven timer that sends its eased progress (0..1) to <see cref="SendUpdate"/> every frame,
/// pass after pass: <see cref="loops"/> passes of <see cref="duration"/> seconds (below 0 without end,
/// 0 never). A pass that reaches its end spends one frame there, then the next one starts.
/// </summary>
public abstract class FromToTimer : Component
{
    /// <summary>The (start, end, normalised time) ease of the progress; linear unless a subclass picks another.</summary>
    public Func<float, float, float, float> easing = EasingFunction.Linear;
    /// <summary>Runs the progress from 1 to 0.</summary>
    public bool reverse;
    public bool loopStarted = true;
    public float timeElapsed;
    public EventList onLoopStarted = new();
    public EventList onLoopCompleted = new();
    public EventList onAllLoopsCompleted = new();
    public float duration = 1f;
    /// <summary>Passes to run; below 0 without end, 0 never.</summary>
    public int loops = -1;
    public int loopsPassed;
    public bool resetTimeAfterDisable;
    public bool useUnscaledTime;

    /// <summary>Whether the timer still has passes to run.</summary>
    public bool IsRunning => duration > 0f && loops != 0 && (loops < 0 || loopsPassed < loops);

    protected override void OnEnabled()
    {
        loopsPassed = 0;
        SendUpdate(GetT());
    }

    protected override void OnDisabled()
    {
        if (!resetTimeAfterDisable) return;
        timeElapsed = 0f;
        loopStarted = true;
    }

    /// <summary>Shows the state at <paramref name="progress"/> (0..1 of a pass) without running the timer, for authoring.</summary>
    public virtual void Preview(float progress)
    {
        float eased = easing(0f, 1f, progress);
        SendUpdate(reverse ? 1f - eased : eased);
    }

    protected override void OnFrame()
    {
        if (!IsRunning) return;
        SendUpdate(GetT());
        if (loopStarted)
        {
            loopStarted = false;
            onLoopStarted.Invoke();
        }
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (timeElapsed < duration) timeElapsed += dt;
        else CompleteStep();
    }

    /// <summary>Ends the run at once: every pass counted as done (with <see cref="onAllLoopsCompleted"/>) and the end shown.</summary>
    public virtual void FastForward()
    {
        FinishLoops();
        if (IsActiveAndEnabled) SendUpdate(1f);
    }

    /// <summary>The eased progress of the current pass, 0..1 (1..0 when reversed).</summary>
    public float GetT()
    {
        float fraction = duration > 0f ? timeElapsed / duration : 1f;
        float eased = easing(0f, 1f, fraction);
        return reverse ? 1f - eased : eased;
    }

    /// <summary>Shows progress <paramref name="t"/>.</summary>
    public abstract void SendUpdate(float t);

    /// <summary>Closes a pass: the time past its end carries into the next, and the loop events are raised.</summary>
    public virtual void CompleteStep()
    {
        timeElapsed = duration > 0f ? timeElapsed % duration : 0f;
        loopsPassed++;
        if (loops <= 0 || loopsPassed < loops) onLoopCompleted.Invoke();
        else onAllLoopsCompleted.Invoke();
        loopStarted = true;
    }

    /// <summary>Runs again from the first pass, forwards, enabling the component.</summary>
    public virtual void Restart()
    {
        // Reset before enabling, so the enable's immediate update already shows the start.
        timeElapsed = 0f;
        loopsPassed = 0;
        reverse = false;
        loopStarted = true;
        Enabled = true;
    }

    protected void FinishLoops()
    {
        if (loops <= 0) return;
        loopsPassed = loops;
        onAllLoopsCompleted.Invoke();
    }
}
