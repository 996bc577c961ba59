namespace Keel;

/// <summary>Points of the frame where engine systems (tweens, UI, audio, cameras, drawing) run.</summary>
public enum EnginePhase
{
    /// <summary>After input has been read, before the physics steps.</summary>
    AfterInput,
    /// <summary>After each physics step's component calls: the physics world steps and reports contacts here.</summary>
    PhysicsStep,
    /// <summary>After the frame calls and the routines, before the late frame calls.</summary>
    AfterFrame,
    /// <summary>After the late frame calls: tweens, cameras.</summary>
    AfterLateFrame,
    /// <summary>Drawing.</summary>
    Draw,
    /// <summary>After destruction and scene loads.</summary>
    EndOfFrame,
}
