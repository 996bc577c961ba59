namespace Keel.Timing;

/// <summary>A wait yielded by a routine; checked once per frame in the routine phase.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called when the routine yields this instruction.</summary>
    internal protected virtual void Begin() { }

    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    private double _end;
    protected internal override void Begin() => _end = Time.GameTime + seconds;
    public override bool KeepWaiting => Time.GameTime < _end - 1e-9;
}

/// <summary>Waits a number of real seconds, unaffected by the time scale (the virtual clock headless).</summary>
public sealed class WaitForRealSeconds(float seconds) : WaitInstruction
{
    private double _end;
    protected internal override void Begin() => _end = Time.RealTimeSinceStartup + seconds;
    public override bool KeepWaiting => Time.RealTimeSinceStartup < _end - 1e-9;
}

/// <summary>Waits a number of frames (1 = resume in the next frame).</summary>
public sealed class WaitForFrames(int frames) : WaitInstruction
{
    private int _resumeFrame;
    protected internal override void Begin() => _resumeFrame = Time.FrameCount + Math.Max(1, frames);
    public override bool KeepWaiting => Time.FrameCount < _resumeFrame;
}

/// <summary>Waits until a condition holds; the condition is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds; the condition is tested once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public override bool KeepWaiting => condition();
}
