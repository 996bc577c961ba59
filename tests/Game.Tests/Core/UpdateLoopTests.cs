/*
 * Checks the update loop that calls OnStart and GameUpdate on enabled components, one pass per
 * engine frame. Probes write each call to a shared static log, and their hooks let one probe
 * toggle another in the middle of a pass. Most tests arrange probes, clear the log, run frames and
 * compare the exact entries. The rest cover the manager's setup of the shared registry, the time
 * scale, the game clock and errors thrown by a component.
 */
using Keel;
using Keel.Scenes;
using Keel.Timing;
using T1;

namespace Game.Tests.Core;

public class UpdateLoopTests
{
    /// <summary>
    /// Logs each call before running its hook, so the entry is there even when the hook throws.
    /// </summary>
    public sealed class Probe : CoreBehaviour
    {
        public static readonly List<string> Log = new();
        public string label = "p";
        public Action<Probe>? onUpdate;
        public Action<Probe>? onStart;

        public override void OnStart()
        {
            Log.Add($"{label}.start");
            onStart?.Invoke(this);
        }

        public override void GameUpdate(float deltaTime)
        {
            Log.Add($"{label}.update");
            onUpdate?.Invoke(this);
        }
    }

    private readonly TestSceneManager _manager;

    public UpdateLoopTests()
    {
        GameTestScene.ResetEngine();
        Probe.Log.Clear();
        _manager = GameTestScene.Load<TestSceneManager>();
    }

    /// <summary>
    /// The label is set only after the component has been added and enabled. That is early enough,
    /// because OnStart waits for the next pass.
    /// </summary>
    private static Probe NewProbe(string label)
    {
        var p = new GameObject(label).AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void The_manager_is_created_first_and_fills_the_registry_before_components_subscribe()
    {
        // A probe built into the scene (before the manager in hierarchy order) still finds it when enabled.
        SceneSystem.Register("probe scene", _ =>
        {
            new GameObject("probe").AddComponent<Probe>().label = "built";
            new GameObject("Manager").AddComponent<TestSceneManager>();
        });
        SceneSystem.LoadNow("probe scene");
        var manager = GameObject.Find<TestSceneManager>()!;
        Assert.Same(manager, The.CoreManager);
        Engine.RunFrame();
        Assert.Equal(new[] { "built.start", "built.update" }, Probe.Log);
        Assert.Equal(1, manager.LoadCalls);
        Assert.NotNull(The.Trashbin);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void OnStart_comes_first_in_the_pass_after_enabling()
    {
        NewProbe("a");
        Engine.RunFrame();
        Engine.RunFrame();
        // The first pass gives both the start and an update, the second only an update.
        Assert.Equal(new[] { "a.start", "a.update", "a.update" }, Probe.Log);
    }

    [Fact]
    public void Disabling_from_inside_another_update_takes_effect_from_the_next_pass()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        Engine.RunFrame();
        Probe.Log.Clear();
        // Probe a was enabled first and updates first, so b is disabled before its turn. It still
        // gets its update in this pass and drops out in the next.
        a.onUpdate = _ => b.Enabled = false;
        Engine.RunFrame();
        Assert.Contains("b.update", Probe.Log);
        Probe.Log.Clear();
        Engine.RunFrame();
        Assert.DoesNotContain("b.update", Probe.Log);
    }

    [Theory]
    [InlineData(true, false)]  // disabled and re-enabled between passes: still subscribed, no second OnStart
    [InlineData(false, true)]  // enabled and disabled again between passes: never started or updated
    public void Toggling_between_passes(bool startEnabled, bool endDisabled)
    {
        var p = NewProbe("p");
        // For the row that begins disabled, a frame runs first so that the loop has dealt with the
        // disabling before the toggle.
        if (!startEnabled) { p.Enabled = false; Engine.RunFrame(); }
        else Engine.RunFrame();
        Probe.Log.Clear();
        // No frame runs between the two assignments, so the loop sees only the final state at its
        // next pass.
        if (startEnabled) { p.Enabled = false; p.Enabled = true; }
        else { p.Enabled = true; p.Enabled = false; }
        Engine.RunFrame();
        if (endDisabled) Assert.Empty(Probe.Log);
        else Assert.Equal(new[] { "p.update" }, Probe.Log);
    }

    [Fact]
    public void Disabled_and_enabled_again_across_passes_starts_again()
    {
        var p = NewProbe("p");
        Engine.RunFrame();
        p.Enabled = false;
        // The pass run while the probe is disabled is what makes the difference: it removes the
        // subscription, so enabling again brings a second OnStart.
        Engine.RunFrame();
        p.Enabled = true;
        Engine.RunFrame();
        Assert.Equal(2, Probe.Log.Count(l => l == "p.start"));
    }

    [Fact]
    public void A_component_enabled_from_inside_OnStart_is_kept_for_the_next_pass()
    {
        var late = NewProbe("late");
        late.Enabled = false;
        var a = NewProbe("a");
        // The request arrives while the pass is already starting its components, so late has to
        // wait one frame for its own start.
        a.onStart = _ => late.Enabled = true;
        Engine.RunFrame();
        Assert.DoesNotContain("late.start", Probe.Log);
        Engine.RunFrame();
        Assert.Contains("late.start", Probe.Log);
        Assert.Contains("late.update", Probe.Log);
    }

    public enum InPassToggle
    {
        ReEnabledInOnStartAfterBeingDisabledBeforeThePass,
        ToggledOffAndOnInOnStartBeforeItsOwnStart,
        ToggledOffAndOnInGameUpdate,
        ToggledOnAndOffInOnStart,
    }

    /// <summary>
    /// Requests made by another component during a pass are applied by the next pass exactly as if they
    /// had been made between the two passes. Each row gives what x logs in that pass and in the next.
    /// </summary>
    [Theory]
    [InlineData(InPassToggle.ReEnabledInOnStartAfterBeingDisabledBeforeThePass, "", "x.start x.update")]
    [InlineData(InPassToggle.ToggledOffAndOnInOnStartBeforeItsOwnStart, "x.start x.update", "x.update")]
    [InlineData(InPassToggle.ToggledOffAndOnInGameUpdate, "x.update", "x.update")]
    [InlineData(InPassToggle.ToggledOnAndOffInOnStart, "", "")]
    public void Toggling_from_inside_a_pass_is_applied_by_the_next_pass(InPassToggle toggle, string thisPass, string nextPass)
    {
        Probe x;
        Probe y;
        switch (toggle)
        {
            case InPassToggle.ReEnabledInOnStartAfterBeingDisabledBeforeThePass:
                x = NewProbe("x");
                Engine.RunFrame();
                x.Enabled = false;
                y = NewProbe("y");
                // The pass first applies the earlier disabling, so x logs nothing in it. The
                // request made here counts for the next pass, where x starts afresh.
                y.onStart = _ => x.Enabled = true;
                break;
            case InPassToggle.ToggledOffAndOnInOnStartBeforeItsOwnStart:
                // y is enabled first, so its OnStart runs before x's in the same pass.
                y = NewProbe("y");
                x = NewProbe("x");
                // At this moment x is still waiting for its own start. Off and on again must
                // neither cancel that start nor cause a second one in the next pass.
                y.onStart = _ => { x.Enabled = false; x.Enabled = true; };
                break;
            case InPassToggle.ToggledOffAndOnInGameUpdate:
                x = NewProbe("x");
                Engine.RunFrame();
                y = NewProbe("y");
                // The hook removes itself after one use; otherwise the toggle would be repeated in
                // the next pass.
                y.onUpdate = self => { x.Enabled = false; x.Enabled = true; self.onUpdate = null; };
                break;
            default:
                x = NewProbe("x");
                x.Enabled = false;
                // Lets the loop see x as disabled before y switches it on and off, so x has no
                // subscription left and never starts.
                Engine.RunFrame();
                y = NewProbe("y");
                y.onStart = _ => { x.Enabled = true; x.Enabled = false; };
                break;
        }
        Probe.Log.Clear();

        Assert.Equal(thisPass, LogOfOnePass("x"));
        Assert.Equal(nextPass, LogOfOnePass("x"));
        Assert.Equal(toggle != InPassToggle.ToggledOnAndOffInOnStart, x.Enabled);
    }

    /// <summary>Runs one frame and gives what the probe labelled <paramref name="label"/> logged in it.</summary>
    private static string LogOfOnePass(string label)
    {
        // Emptied first so that the result covers this frame alone. The entries are joined with
        // spaces to match the expected strings of the theory, and a silent probe gives an empty
        // string.
        Probe.Log.Clear();
        Engine.RunFrame();
        return string.Join(' ', Probe.Log.Where(l => l.StartsWith(label + ".", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Requests are clamped to the range 0 to 1, so -3 becomes 0 and 4 becomes 1. The physics step
    /// is 0.02 times the scale, 0.01 at one half, except that a scale of 0 keeps the full 0.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.02f)]
    [InlineData(1f, 1f, 0.02f)]
    [InlineData(0.5f, 0.5f, 0.01f)]
    [InlineData(-3f, 0f, 0.02f)]
    [InlineData(4f, 1f, 0.02f)]
    public void SetTimeScale_clamps_and_sets_the_physics_step(float requested, float scale, float step)
    {
        _manager.SetTimeScale(requested);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void The_game_clock_advances_with_each_game_update()
    {
        Engine.RunFrames(60);
        // Sixty frames of a sixtieth of a second add up to one second.
        Assert.Equal(1f, GameTime.TimePassed, 3);
    }

    [Fact]
    public void A_scene_without_a_level_manager_clears_it_but_keeps_the_resources()
    {
        var resources = new Boats.Resources();
        The.Resources = resources;
        // The second load must reset the level manager entry, while the resources object set above
        // has to be the very same one afterwards.
        GameTestScene.Load<TestSceneManager>(name: "second");
        Assert.Null(The.LevelManager);
        Assert.Same(resources, The.Resources);
    }

    [Fact]
    public void An_updatable_that_throws_is_logged_and_the_rest_of_the_pass_still_runs()
    {
        using var expected = LoggedErrors.Expect("broken");
        var broken = NewProbe("broken");
        broken.onStart = _ => throw new InvalidOperationException("broken start");
        broken.onUpdate = _ => throw new InvalidOperationException("broken update");
        NewProbe("after");

        Engine.RunFrames(2);

        // All starts come before the updates of the first pass. The failed start does not keep
        // broken from being updated, and after runs each time.
        Assert.Equal(new[] { "broken.start", "after.start", "broken.update", "after.update", "broken.update", "after.update" }, Probe.Log);
        Assert.Equal(2f / 60f, GameTime.TimePassed, 4);
        // One error from OnStart and one from each of the two updates.
        Assert.Equal(3, expected.Hits);
    }
}
