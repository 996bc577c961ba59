namespace Keel.Timing;

/// <summary>Source of real time for the engine: the wall clock in a window, a virtual one headless.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called as each frame begins; a virtual clock advances here.</summary>
    void BeginFrame(int targetFrameRate);
}
