/*
 * Checks that the frame profiler gathers times only while switched on, both for engine sections
 * and systems and for component types. Its switches and totals are static, so a test resets them
 * at the start and restores them in a finally block, even when an assertion fails.
 */
using System.Numerics;
using Keel.Diagnostics;
using Keel.Physics;
using Keel.Scenes;
using Keel.Tests.Physics;

namespace Keel.Tests.Diagnostics;

public class FrameProfilerTests
{
    [Fact]
    public void TimesThePhysicsStepAndItsSystemOnlyWhileEnabled()
    {
        PhysicsScene.Create();
        PhysicsScene.Box("falling", Vector3.Zero, Vector3.One, dynamic: true);
        FrameProfiler.Reset();
        try
        {
            PhysicsScene.RunSteps(5);
            // These steps ran with the profiler off, so nothing may have been added.
            Assert.Equal(TimeSpan.Zero, FrameProfiler.TimeIn(FrameSection.PhysicsSolver));

            FrameProfiler.Enabled = true;
            PhysicsScene.RunSteps(5);
            FrameProfiler.Enabled = false;

            var solver = FrameProfiler.TimeIn(FrameSection.PhysicsSolver);
            Assert.True(solver > TimeSpan.Zero);
            // The position of a name in SystemNames is the slot that TimeInSystem expects.
            int slot = FrameProfiler.SystemNames().ToList().IndexOf(nameof(PhysicsSystem));
            // The solver runs inside the physics system, so the system's time covers it.
            Assert.True(FrameProfiler.TimeInSystem(slot) >= solver);

            // Reset clears the totals, and the slot found earlier can still be used.
            FrameProfiler.Reset();
            Assert.Equal(TimeSpan.Zero, FrameProfiler.TimeInSystem(slot));
        }
        finally
        {
            FrameProfiler.Enabled = false;
            FrameProfiler.Reset();
        }
    }

    /// <summary>
    /// Component times need both switches. The three rounds try Enabled alone, ComponentsEnabled
    /// alone, and then both, and only the last may record.
    /// </summary>
    [Fact]
    public void TimesComponentCallsByTypeOnlyWhenAskedAndWhileEnabled()
    {
        Engine.Reset();
        SceneSystem.CreateEmptyActiveScene();
        new GameObject("counter").AddComponent<FrameCounter>();
        var times = new Dictionary<Type, TimeSpan>();
        FrameProfiler.Reset();
        try
        {
            FrameProfiler.Enabled = true;
            Engine.RunFrames(3);
            FrameProfiler.CopyComponentTimes(times);
            Assert.Empty(times);

            FrameProfiler.ComponentsEnabled = true;
            FrameProfiler.Enabled = false;
            Engine.RunFrames(3);
            FrameProfiler.CopyComponentTimes(times);
            Assert.Empty(times);

            FrameProfiler.Enabled = true;
            Engine.RunFrames(3);
            FrameProfiler.CopyComponentTimes(times);
            // The scene holds one object with one component, so one type is expected.
            Assert.Equal([typeof(FrameCounter)], times.Keys);
            Assert.True(times[typeof(FrameCounter)] > TimeSpan.Zero);

            FrameProfiler.Reset();
            // The dictionary still holds the entry from the last copy. It must come out empty, so
            // copying replaces the contents instead of adding to them.
            FrameProfiler.CopyComponentTimes(times);
            Assert.Empty(times);
        }
        finally
        {
            FrameProfiler.Enabled = false;
            FrameProfiler.ComponentsEnabled = false;
            FrameProfiler.Reset();
        }
    }

    private sealed class FrameCounter : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }
}
