namespace Keel.Timing;

/// <summary>Anything a routine can yield to wait for (scene loads, requests, custom waits).</summary>
public interface IWaitCondition
{
    bool IsComplete { get; }
}
