/*
 * Checks that engine systems run in the order FrameOrder lists for each phase, whatever order they
 * were installed in, and how systems are added, found and removed. Some tests read the list
 * itself, and others run frames or physics steps and look for the one-step lag that a wrong order
 * would cause. The engine is shared static state, so the constructor resets it before each test.
 * The private systems at the end stand for one type the list does not know and one that fills the
 * renderer's slot.
 */
using System.Numerics;
using Keel.Audio;
using Keel.Cameras;
using Keel.Effects;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tests.Cameras;
using Keel.Tests.Physics;
using Keel.Tweening;
using Keel.UI;

namespace Keel.Tests;

public class FrameOrderTests
{
    public FrameOrderTests() => Engine.Reset();

    /// <summary>
    /// In each row the first system writes something the second reads in the same phase, such as a
    /// tweened position that a camera follows.
    /// </summary>
    [Theory]
    [InlineData(EnginePhase.PhysicsStep, typeof(TweenManager), typeof(PhysicsSystem))]
    [InlineData(EnginePhase.AfterLateFrame, typeof(TweenManager), typeof(EffectsSystem))]
    [InlineData(EnginePhase.AfterLateFrame, typeof(TweenManager), typeof(CameraSystem))]
    [InlineData(EnginePhase.AfterLateFrame, typeof(EffectsSystem), typeof(CameraSystem))]
    [InlineData(EnginePhase.AfterLateFrame, typeof(TweenManager), typeof(UISystem))]
    [InlineData(EnginePhase.EndOfFrame, typeof(AudioSyncSystem), typeof(NullAudioOutput))]
    public void Systems_that_read_what_another_writes_are_listed_after_it(EnginePhase phase, Type first, Type then)
    {
        var order = FrameOrder.SystemsIn(phase);

        // Both types must be shown to be present first: IndexOf gives -1 for a missing one, which
        // would pass as running earlier.
        Assert.Contains(first, order);
        Assert.Contains(then, order);
        Assert.True(IndexOf(order, first) < IndexOf(order, then), $"{first.Name} must run before {then.Name} in {phase}.");
    }

    [Fact]
    public void Every_phase_has_an_entry_and_the_renderer_slot_draws()
    {
        foreach (var phase in Enum.GetValues<EnginePhase>()) Assert.NotNull(FrameOrder.SystemsIn(phase));
        // The slot is listed by interface, so any renderer can fill it without being named in the
        // order.
        Assert.Equal(new[] { typeof(IRenderSystem) }, FrameOrder.SystemsIn(EnginePhase.Draw));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cameras_follow_tweened_targets_in_the_same_frame_whichever_system_was_installed_first(bool camerasFirst)
    {
        var rig = new CameraRig();
        var target = new GameObject("Target").Transform;
        var offset = new Vector3(0, 2, -6);
        if (camerasFirst) CameraRig.Follower(target, offset);
        target.MoveTo(new Vector3(0, 0, 30), 1f).SetEase(Ease.Linear);
        if (!camerasFirst) CameraRig.Follower(target, offset);

        for (int frame = 0; frame < 5; frame++)
        {
            Engine.RunFrame();
            // Proves that the target has moved, since a standing target would hide a lag. The
            // tween covers 30 units in one second, so a camera one frame behind would be off by
            // 0.5 on Z.
            Assert.True(target.Position.Z > 0f);
            Assert.Equal(target.Position + offset, rig.Output.Position);
        }
    }

    [Fact]
    public void A_physics_tween_moves_a_collider_before_the_world_steps_though_the_world_came_first()
    {
        PhysicsScene.Create();
        var box = PhysicsScene.Box("box", Vector3.Zero, Vector3.One);
        Assert.NotNull(Engine.GetSystem<PhysicsSystem>());
        // The tween is short enough to finish within the single step run below, and
        // UpdateMode.Physics makes it advance in the physics phase rather than with the frame.
        box.Transform.MoveTo(new Vector3(10, 0, 0), 0.02f).SetEase(Ease.Linear).SetUpdate(UpdateMode.Physics);

        PhysicsScene.RunSteps(1);

        Assert.Equal(new Vector3(10, 0, 0), box.Transform.Position);
        // The transform alone would not prove the order. The ray drops from y = 5 at x = 10 and
        // hits only if the physics world already has the box at its new place.
        Assert.True(PhysicsQuery.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f, ~0, out var hit));
        Assert.Same(box, hit.GameObject);
    }

    [Fact]
    public void A_system_the_frame_order_does_not_list_is_refused_by_name()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Engine.AddSystem(new StraySystem()));

        Assert.Contains(nameof(StraySystem), error.Message);
        Assert.Contains(nameof(FrameOrder), error.Message);
        // The refusal must leave nothing installed behind it.
        Assert.Null(Engine.GetSystem<StraySystem>());
    }

    [Fact]
    public void A_slot_holds_one_system_and_installing_it_again_changes_nothing()
    {
        var cameras = Engine.GetOrAddSystem<CameraSystem>();
        // Adding the same instance again is accepted silently; a different instance for the same
        // slot, as below, throws.
        Engine.AddSystem(cameras);
        var renderer = new RecordingRenderer();
        Engine.AddSystem(renderer);

        Assert.Throws<InvalidOperationException>(() => Engine.AddSystem(new CameraSystem()));
        var error = Assert.Throws<InvalidOperationException>(() => Engine.AddSystem(new RecordingRenderer()));
        Assert.Contains(nameof(IRenderSystem), error.Message);

        Engine.RunFrame();
        Assert.Same(cameras, Engine.GetSystem<CameraSystem>());
        Assert.Same(renderer, Engine.GetSystem<IRenderSystem>());
        // One Draw after one frame shows that the renderer was installed once and is called in no
        // other phase.
        Assert.Equal(new[] { EnginePhase.Draw }, renderer.Phases);
    }

    [Fact]
    public void Get_or_add_installs_once_per_engine_and_a_removed_system_is_forgotten()
    {
        var first = Engine.GetOrAddSystem<EffectsSystem>();
        Assert.Same(first, Engine.GetOrAddSystem<EffectsSystem>());
        Assert.Same(first, EffectsSystem.Installed);

        Engine.RemoveSystem(first);
        Assert.Null(Engine.GetSystem<EffectsSystem>());
        var second = Engine.GetOrAddSystem<EffectsSystem>();
        Assert.NotSame(first, second);

        // Reset must clear EffectsSystem.Installed as well as the engine's own list, or a later
        // lookup could hand back a system from the previous engine.
        Engine.Reset();
        Assert.Null(EffectsSystem.Installed);
        Assert.NotSame(second, Engine.GetOrAddSystem<EffectsSystem>());
    }

    [Fact]
    public void Looking_up_installed_systems_allocates_nothing()
    {
        LookUp(); // the first call installs, and caches the factory delegate

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) LookUp();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static void LookUp()
        {
            Engine.GetOrAddSystem<CameraSystem>();
            // The lambda captures nothing, so its delegate is created once and reused. A capturing
            // one would allocate on each call and fail the test.
            Engine.GetOrAddSystem(static () => new RecordingRenderer());
            Engine.GetSystem<TweenManager>();
        }
    }

    private static int IndexOf(IReadOnlyList<Type> order, Type type)
    {
        for (int i = 0; i < order.Count; i++)
            if (order[i] == type) return i;
        return -1;
    }

    private sealed class StraySystem : IEngineSystem
    {
        public void Run(EnginePhase phase) { }
    }

    private sealed class RecordingRenderer : IRenderSystem
    {
        /// <summary>
        /// Holds each phase the engine called this renderer with, in call order.
        /// </summary>
        public List<EnginePhase> Phases { get; } = new();

        public void Run(EnginePhase phase) => Phases.Add(phase);
    }
}
