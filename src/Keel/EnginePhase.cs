namespace Keel;

/// <summary>
/// Points of the frame where engine systems run, in the order a frame reaches them. Which systems run
/// at each point, and in what order, is listed in <see cref="FrameOrder"/>.
/// </summary>
public enum EnginePhase
{
    /// <summary>After input has been read, before the physics steps.</summary>
    AfterInput,
    /// <summary>Inside each physics step, after the components' physics-step calls.</summary>
    PhysicsStep,
    /// <summary>After the frame calls, the routines and the async continuations; before the late frame calls.</summary>
    AfterFrame,
    /// <summary>After the late frame calls, before drawing.</summary>
    AfterLateFrame,
    /// <summary>Drawing.</summary>
    Draw,
    /// <summary>After end-of-frame destruction and scene loads.</summary>
    EndOfFrame,
}
