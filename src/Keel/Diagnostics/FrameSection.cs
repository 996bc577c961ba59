namespace Keel.Diagnostics;

/// <summary>The parts of a frame <see cref="FrameProfiler"/> times apart; the engine systems are timed by their slot.</summary>
public enum FrameSection
{
    Input,
    PhysicsComponents,
    PhysicsSync,
    PhysicsSolver,
    PhysicsContacts,
    PhysicsTriggers,
    FrameComponents,
    Scheduler,
    LateFrameComponents,
    Destroys,
    SceneLoads,
}
