using Keel.Input;
using Keel.Timing;

namespace Keel;

public sealed class EngineOptions
{
    /// <summary>The clock; a virtual clock (deterministic) unless the host passes the real one.</summary>
    public IClock Clock { get; init; } = new VirtualClock();
    public IInputSource? Input { get; init; }
    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
