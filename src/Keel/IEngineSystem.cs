namespace Keel;

/// <summary>A service the engine calls at fixed points of every frame.</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Priority { get; }

    void Run(EnginePhase phase);
}
