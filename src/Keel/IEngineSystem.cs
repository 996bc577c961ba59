namespace Keel;

/// <summary>
/// A service the engine calls at fixed points of every frame. Where it runs, and before or after
/// which other systems, is not up to the system: <see cref="FrameOrder"/> lists it in the phases it
/// takes part in. <see cref="Run"/> is called only for those phases.
/// </summary>
public interface IEngineSystem
{
    void Run(EnginePhase phase);
}
