/*
 * Pins down when the engine calls a component's hooks and in which order, by comparing the trace
 * left by LifecycleRecorder with an expected list. Most tests build objects, clear the trace, run
 * one or more frames and then compare; some set OnCall to disable, destroy or create things from
 * inside a frame call. The trace and the engine are both static, so the constructor resets them
 * and opens an empty scene before each test. Physics entries are often filtered out, because
 * whether a step falls into a given frame depends on the time gathered so far.
 */
using Keel.Scenes;

namespace Keel.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// The test framework creates a new instance for each test, so this runs before every one of
    /// them. The trace is cleared after the reset, which also drops anything the reset itself might
    /// have recorded.
    /// </summary>
    public LifecycleTests()
    {
        Engine.Reset();
        LifecycleRecorder.Calls.Clear();
        SceneSystem.CreateEmptyActiveScene();
    }

    private static List<string> Calls => LifecycleRecorder.Calls;

    [Fact]
    public void A_frame_runs_hooks_in_the_documented_order()
    {
        var go = new GameObject("a");
        go.AddComponent<LifecycleRecorder>();
        // Creation and enabling happen inside AddComponent, while the start waits for the next
        // frame.
        Assert.Equal(new[] { "c.created", "c.enabled" }, Calls);

        Calls.Clear();
        Engine.RunFrame(); // 1/60 s: no physics step yet (step is 0.02 s)
        Assert.Equal(new[] { "c.started", "c.frame", "c.late" }, Calls);

        Calls.Clear();
        Engine.RunFrame(); // accumulated 1/30 s ≥ 0.02: one physics step before the frame call
        Assert.Equal(new[] { "c.physics", "c.frame", "c.late" }, Calls);
    }

    /// <summary>
    /// Disabling and deactivating act at once, so the late call of the same frame is skipped.
    /// Destroying is put off to the end of the frame, so the late call still comes first. Switching
    /// off and on again brings neither a second start nor a second frame call.
    /// </summary>
    [Theory]
    [InlineData("disable-in-frame", new[] { "c.frame", "c.disabled" }, new string[0])]
    [InlineData("deactivate-in-frame", new[] { "c.frame", "c.disabled" }, new string[0])]
    [InlineData("destroy-in-frame", new[] { "c.frame", "c.late", "c.disabled", "c.destroyed" }, new string[0])]
    [InlineData("reenable-in-frame", new[] { "c.frame", "c.disabled", "c.enabled", "c.late" }, new[] { "c.frame", "c.late" })]
    public void Acting_from_inside_a_frame_call(string action, string[] firstFrame, string[] secondFrame)
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<LifecycleRecorder>();
        // Uses up the one-time start call, so that it does not show up in the frames compared
        // below.
        Engine.RunFrame();
        bool done = false;
        rec.OnCall = (r, hook) =>
        {
            // The action must happen once only. Without the flag the re-enabled component would do
            // it again in the second frame and spoil the plain frame, late pair expected there.
            if (hook != "frame" || done) return;
            done = true;
            switch (action)
            {
                case "disable-in-frame": r.Enabled = false; break;
                case "deactivate-in-frame": r.GameObject.SetActive(false); break;
                case "destroy-in-frame": GameObject.Destroy(r.GameObject); break;
                case "reenable-in-frame": r.Enabled = false; r.Enabled = true; break;
            }
        };
        Calls.Clear();
        Engine.RunFrame();
        Assert.Equal(firstFrame, Calls.Where(c => !c.EndsWith("physics")));
        Calls.Clear();
        Engine.RunFrame();
        Assert.Equal(secondFrame, Calls.Where(c => !c.EndsWith("physics")));
    }

    [Fact]
    public void A_component_enabled_during_the_frame_loop_starts_before_its_first_frame_call_even_if_it_runs_later_in_that_loop()
    {
        var early = new GameObject("early").AddComponent<EarlyRecorder>();
        early.Label = "e";
        Engine.RunFrame();
        early.OnCall = (r, hook) =>
        {
            // The trace doubles as the flag here: once the newcomer has been created, later frame
            // calls do nothing.
            if (hook != "frame" || Calls.Contains("n.created")) return;
            var late = new GameObject("late");
            // An inactive object holds back creation, so the label is already "n" when the first
            // hook is recorded. Added to an active object, the component would record its creation
            // under the default label.
            late.SetActive(false);
            late.AddComponent<LifecycleRecorder>().Label = "n";
            late.SetActive(true);
        };
        Calls.Clear();

        Engine.RunFrame();
        // The newcomer is started and gets its late call in the same frame, but there is no
        // "n.frame" entry: it does not join the frame loop that was running when it was enabled.
        Assert.Equal(new[] { "e.frame", "n.created", "n.enabled", "n.started", "e.late", "n.late" }, Calls.Where(c => !c.EndsWith("physics")));
    }

    [Fact]
    public void Enabling_a_component_of_a_new_earlier_execution_order_mid_loop_does_not_repeat_the_loop_for_the_others()
    {
        var rec = new GameObject("a").AddComponent<LifecycleRecorder>();
        Engine.RunFrame();
        bool done = false;
        rec.OnCall = (r, hook) =>
        {
            if (hook != "frame" || done) return;
            done = true;
            var early = new GameObject("early");
            early.SetActive(false);
            // This type has a lower execution order than the recorder whose frame call is running,
            // so it belongs at a place the loop has already passed.
            early.AddComponent<EarlyRecorder>().Label = "n";
            early.SetActive(true);
        };
        Calls.Clear();

        Engine.RunFrame();
        // A single "c.frame" proves that the insertion did not make the loop visit the running
        // recorder again. In the late pass the lower order already counts, so "n.late" precedes
        // "c.late".
        Assert.Equal(new[] { "c.frame", "n.created", "n.enabled", "n.started", "n.late", "c.late" }, Calls.Where(c => !c.EndsWith("physics")));
    }

    [Fact]
    public void Components_on_inactive_objects_are_created_only_when_first_activated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The child itself is never switched off. It is inactive only through its parent, and that
        // alone is enough to delay creation.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<LifecycleRecorder>();
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, Calls);

        Calls.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Creation happens once in a component's life; a second activation only enables it again.
        Assert.Equal(new[] { "c.disabled", "c.enabled" }, Calls);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled_later()
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<LifecycleRecorder>();
        // The component has been created and enabled by now but not started. The start call must
        // stay pending while it is disabled, and must then come exactly once.
        rec.Enabled = false;
        Engine.RunFrame();
        Assert.DoesNotContain("c.started", Calls);
        rec.Enabled = true;
        Engine.RunFrame();
        Assert.Equal(1, Calls.Count(c => c == "c.started"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_immediate_destroy_at_once()
    {
        var go = new GameObject("a");
        go.AddComponent<LifecycleRecorder>();
        GameObject.Destroy(go);
        // Until the frame ends the object counts as alive, and Find still returns its component.
        Assert.False(go.IsDestroyed);
        Assert.NotNull(GameObject.Find<LifecycleRecorder>());
        Engine.RunFrame();
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find<LifecycleRecorder>());

        var other = new GameObject("b");
        var rec = other.AddComponent<LifecycleRecorder>();
        // No frame is run after this call, so the object and its component must both be destroyed
        // by the time it returns.
        GameObject.DestroyImmediate(other);
        Assert.True(other.IsDestroyed);
        Assert.True(rec.IsDestroyed);
    }

    [Fact]
    public void Lower_execution_order_is_created_first_when_a_scene_activates()
    {
        SceneSystem.Register("order", scene =>
        {
            // The plain recorder is added first, yet "early" leads the trace. Labels set after
            // AddComponent already show in the created entries, so hooks wait until the builder
            // has finished. Each component is created and enabled before the next one's turn.
            new GameObject("plain").AddComponent<LifecycleRecorder>().Label = "plain";
            new GameObject("early").AddComponent<EarlyRecorder>().Label = "early";
        });
        SceneSystem.LoadNow("order");
        Assert.Equal(new[] { "early.created", "early.enabled", "plain.created", "plain.enabled" }, Calls);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_load_and_others_are_destroyed()
    {
        SceneSystem.Register("one", _ => new GameObject("scene object").AddComponent<LifecycleRecorder>().Label = "local");
        SceneSystem.Register("two", _ => { });
        SceneSystem.LoadNow("one");
        var kept = new GameObject("kept");
        kept.AddComponent<LifecycleRecorder>().Label = "kept";
        // The object was made while scene "one" was active and would go away with it if it were
        // not marked as kept.
        GameObject.KeepAcrossScenes(kept);
        Calls.Clear();

        SceneSystem.Load("two");
        // Load is given a frame to carry out the switch, whereas LoadNow above needs none.
        Engine.RunFrame();

        Assert.Contains("local.destroyed", Calls);
        Assert.DoesNotContain("kept.destroyed", Calls);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept.GetComponent<LifecycleRecorder>(), GameObject.Find<LifecycleRecorder>());
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<LifecycleRecorder>();
        go.SetActive(false);
        Assert.Null(GameObject.Find<LifecycleRecorder>());
        // The inactive component is still there; only the default search passes over it.
        Assert.Same(rec, GameObject.Find<LifecycleRecorder>(includeInactive: true));
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run()
    {
        var bad = new GameObject("bad").AddComponent<LifecycleRecorder>();
        bad.Label = "bad";
        bad.OnCall = (_, hook) => { if (hook == "frame") throw new InvalidOperationException("boom"); };
        new GameObject("good").AddComponent<LifecycleRecorder>().Label = "good";
        // The expected text is the object's name, the component's type in brackets and then the
        // exception. It has to be announced before the frame that logs it.
        LoggedErrors.Expect("bad (LifecycleRecorder): System.InvalidOperationException: boom");
        // Read just before the frame, so that errors counted earlier do not satisfy the check at
        // the end.
        int errors = Keel.Platform.Log.ErrorCount;
        Engine.RunFrame();
        Assert.Contains("good.frame", Calls);
        Assert.True(Keel.Platform.Log.ErrorCount > errors);
    }
}
