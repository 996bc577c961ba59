/*
 * Exercises the Animator by building controllers in code, or in one test from content, and
 * stepping the engine frame by frame. The constructor starts a fresh scene for each test, and the
 * assertions then read the state, parameters, triggers and warnings that result. Boat supplies a
 * controller with a nested machine that several tests share, and its Recorder writes the order of
 * enter and exit calls to _log. Toggler carries state of its own, which shows whether animators
 * share behaviours. Frames last a sixtieth of a second, and the expected times rest on that.
 */
using Keel.Animation;
using Keel.Scenes;
using Keel.Tests.Content;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;

namespace Keel.Tests.Animation;

/// <summary>Writes what it hears into a log shared by every copy of it.</summary>
public sealed class Recorder : StateMachineBehaviour
{
    /// <summary>
    /// Boat points this at the test's own list, so calls made on an animator's copy of the
    /// behaviour still reach the test.
    /// </summary>
    public List<string> Log = new();
    public string Label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Log.Add($"enter {state.Name}");
    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Log.Add($"exit {state.Name}");
    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) => Log.Add($"enter machine {machine.Name}");
    public override void OnStateMachineExit(Animator animator, AnimatorStateMachine machine) => Log.Add($"exit machine {machine.Name}");
}

/// <summary>Flips a value of its own on every entry and writes it to a bool parameter.</summary>
[Serializable]
public sealed class Toggler : StateMachineBehaviour
{
    public string Parameter = "Flag";
    /// <summary>
    /// Private state that parameters cannot show directly: were one instance shared by two
    /// animators, the second entry would write false instead of true.
    /// </summary>
    private bool _value;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        _value = !_value;
        animator.SetBool(Parameter, _value);
    }
}


public class AnimatorTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    public AnimatorTests()
    {
        TestScene.Start();
    }

    /// <summary>
    /// Sets no exit time, so such a transition depends on its conditions alone.
    /// </summary>
    private static AnimatorTransition To(string destination, params AnimatorCondition[] conditions) =>
        new() { Destination = destination, Conditions = conditions.ToList() };

    /// <summary>
    /// The threshold matters to the comparing modes, Greater and Less; the If conditions here leave
    /// it at 0.
    /// </summary>
    private static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    // Idle <-> Run by speed; a jump trigger from any state into the "Air" machine (Rise, then Fall
    // once through), and back to Idle when grounded.
    private AnimatorController Boat()
    {
        // One recorder is attached to both machines and all four states, so their calls land in a
        // single ordered list.
        var recorder = new Recorder { Log = _log };
        var air = new AnimatorStateMachine
        {
            Name = "Air",
            DefaultState = "Rise",
            Behaviours = { recorder },
            States =
            {
                new AnimatorState { Name = "Rise", Behaviours = { recorder }, Transitions = { new AnimatorTransition { Destination = "Fall", HasExitTime = true } } },
                new AnimatorState { Name = "Fall", Behaviours = { recorder }, Transitions = { To("Idle", When("Grounded", AnimatorConditionMode.If)) } },
            },
        };
        return new AnimatorController
        {
            AssetName = "boat",
            Parameters =
            {
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "Jump", Type = AnimatorParameterType.Trigger },
                new AnimatorParameter { Name = "Grounded", Type = AnimatorParameterType.Bool, DefaultBool = true },
            },
            Root = new AnimatorStateMachine
            {
                Name = "Base",
                DefaultState = "Idle",
                Behaviours = { recorder },
                States =
                {
                    new AnimatorState { Name = "Idle", Behaviours = { recorder }, Transitions = { To("Run", When("Speed", AnimatorConditionMode.Greater, 0.5f)) } },
                    new AnimatorState { Name = "Run", Behaviours = { recorder }, Transitions = { To("Idle", When("Speed", AnimatorConditionMode.Less, 0.5f)) } },
                },
                StateMachines = { air },
                AnyStateTransitions = { new AnimatorTransition { Destination = "Air", Conditions = { When("Jump", AnimatorConditionMode.If) }, CanTransitionToSelf = false } },
            },
        };
    }

    /// <summary>
    /// The controller is assigned after the component is added, and tests may set parameters right
    /// away, before the first frame has run.
    /// </summary>
    private static Animator AddAnimator(AnimatorController controller, string name = "boat")
    {
        var animator = new GameObject(name).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Parameters_drive_transitions_and_behaviours_hear_every_state_and_machine_change_in_order()
    {
        var animator = AddAnimator(Boat());
        Engine.RunFrame();
        Assert.True(animator.IsInState("Idle"));

        animator.SetFloat("Speed", 0.9f);
        Engine.RunFrame();
        Assert.True(animator.IsInState("Run"));

        // Grounded is true by default and has to be cleared first, or Fall would go straight back
        // to Idle.
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Jump");
        Engine.RunFrame();
        Assert.True(animator.IsInState("Rise"));
        Assert.False(animator.IsTriggerSet("Jump"));
        // Rise has no clip: its exit time of 1 is one second.
        TestScene.RunUntilGameTime(Time.GameTime + 0.9);
        Assert.True(animator.IsInState("Rise"));
        // 0.9 + 0.15 is 1.05 seconds in Rise, just past its exit time.
        TestScene.RunUntilGameTime(Time.GameTime + 0.15);
        Assert.True(animator.IsInState("Fall"));
        // Fall has only the Grounded condition to leave by, so it holds for as long as that is
        // false.
        Engine.RunFrames(3);
        Assert.True(animator.IsInState("Fall"));

        animator.SetBool("Grounded", true);
        // Speed is still 0.9 from the run; left there, it would meet the condition for going from
        // Idle to Run again.
        animator.SetFloat("Speed", 0f);
        Engine.RunFrame();
        Assert.True(animator.IsInState("Idle"));

        // A machine is entered before its first state and left after its last one. Base never
        // reports an exit, because Air is nested inside it and jumping stays within Base.
        Assert.Equal(new[]
        {
            "enter machine Base", "enter Idle",
            "exit Idle", "enter Run",
            "exit Run", "enter machine Air", "enter Rise",
            "exit Rise", "enter Fall",
            "exit Fall", "exit machine Air", "enter Idle",
        }, _log);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_any_state_does_not_restart_its_target()
    {
        var animator = AddAnimator(Boat());
        // Keeps Fall from returning to Idle, so the waiting jump is the only way out of Fall later
        // on.
        animator.SetBool("Grounded", false);
        Engine.RunFrame();
        animator.SetTrigger("Jump");
        Assert.True(animator.IsTriggerSet("Jump"));
        Engine.RunFrame();
        Assert.True(animator.IsInState("Rise"));
        Assert.False(animator.IsTriggerSet("Jump"));

        // A jump while rising is not taken (Air's default is Rise itself): it waits, and is used once Fall can go back to Rise.
        animator.SetTrigger("Jump");
        Engine.RunFrames(10);
        Assert.True(animator.IsInState("Rise"));
        Assert.True(animator.IsTriggerSet("Jump"));
        // With the ten frames above this makes about 1.17 seconds since the first jump: Rise ends
        // after one second, Fall is entered, and the waiting trigger leads back into Rise.
        TestScene.RunUntilGameTime(Time.GameTime + 1.0);
        Assert.True(animator.IsInState("Rise"));
        Assert.False(animator.IsTriggerSet("Jump"));
        // The small time proves a new entry into Rise, since the first one would by now stand at
        // about 1.17.
        Assert.InRange(animator.GetCurrentStateInfo().Time, 0.1f, 0.2f);
    }

    [Fact]
    public void Each_animator_runs_its_own_copy_of_the_behaviours_and_parameters()
    {
        // Go moves back and forth between A and B, and each entry into A flips the Toggler's value
        // and writes it to Flag.
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "Flag", Type = AnimatorParameterType.Bool }, new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Trigger } },
            Root =
            {
                DefaultState = "A",
                States =
                {
                    new AnimatorState { Name = "A", Behaviours = { new Toggler() }, Transitions = { To("B", When("Go", AnimatorConditionMode.If)) } },
                    new AnimatorState { Name = "B", Transitions = { To("A", When("Go", AnimatorConditionMode.If)) } },
                },
            },
        };
        var first = AddAnimator(controller, "first");
        var second = AddAnimator(controller, "second");
        Engine.RunFrame();
        // Both flags are true after one entry each; a shared Toggler would have given the second
        // animator false.
        Assert.True(first.GetBool("Flag"));
        Assert.True(second.GetBool("Flag"));

        // The first trigger leads to B and the second back to A, whose second entry turns the flag
        // false. The other animator gets no trigger and must keep its own value.
        first.SetTrigger("Go");
        Engine.RunFrame();
        first.SetTrigger("Go");
        Engine.RunFrame();

        Assert.True(first.IsInState("A"));
        Assert.False(first.GetBool("Flag"));
        Assert.True(second.GetBool("Flag"));
    }

    [Fact]
    public void A_states_clip_is_sampled_and_its_events_fire_once_a_pass()
    {
        var receiver = new GameObject("buoy").AddComponent<Receiver>();
        var bob = new Clip
        {
            Name = "bob", Length = 1f, Loop = true,
            Tracks = { new ClipTrack { Component = "Transform", Property = "LocalPosition.y", Curve = AnimationCurve.Linear(0, 0, 1, 2) } },
            Events = { new ClipEvent { Time = 0.5f, Function = "CallEvent", IntParameter = 3 } },
        };
        var animator = receiver.GameObject.AddComponent<Animator>();
        // At speed 2 a one-second clip advances by 1/30 of its length each frame.
        animator.Controller = new AnimatorController { Root = { States = { new AnimatorState { Name = "Bob", Clip = bob, Speed = 2f } } } };

        // 15 frames reach 0.5, where the curve from 0 to 2 gives 1 and the event is due.
        Engine.RunFrames(15);
        Assert.Equal(1f, receiver.Transform.LocalPosition.Y, 2);
        Assert.Equal(1, receiver.Calls);
        // 31 frames make 31/30, so the loop has wrapped to 1/30 and the height is 2/30; the event
        // has not come round again.
        Engine.RunFrames(16);
        Assert.Equal(1 / 15f, receiver.Transform.LocalPosition.Y, 2);
        Assert.Equal(1, receiver.Calls);
        // 46 frames make 46/30, or 1.53, past the event's second time at 1.5. NormalizedTime keeps
        // counting whole passes and does not wrap.
        Engine.RunFrames(15);
        Assert.Equal(2, receiver.Calls);
        Assert.Equal(1.53f, animator.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Fact]
    public void Disabling_resets_to_the_default_state_and_parameters_unless_asked_to_keep_them()
    {
        var animator = AddAnimator(Boat());
        animator.SetFloat("Speed", 1f);
        Engine.RunFrame();
        Assert.True(animator.IsInState("Run"));

        // No frame runs between disabling and the checks, so the reset must come from the switch
        // itself and not from a later update.
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, animator.GetFloat("Speed"));

        // The same steps again with the flag set: Run now survives the switch.
        animator.KeepStateOnDisable = true;
        animator.SetFloat("Speed", 1f);
        Engine.RunFrame();
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.True(animator.IsInState("Run"));
    }

    [Fact]
    public void Broken_controller_data_is_reported_and_the_rest_still_runs()
    {
        // Opened before the animator exists, so warnings given while the controller is being set
        // up are caught too.
        using var log = new LogCapture();
        // The start state is missing, and A's first three transitions each have a different fault:
        // an unknown destination, an unknown parameter, and neither condition nor exit time. The
        // fourth is sound and is met once Go is true.
        var animator = AddAnimator(new AnimatorController
        {
            AssetName = "broken",
            Parameters = { new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Bool } },
            Root =
            {
                DefaultState = "Missing",
                States =
                {
                    new AnimatorState { Name = "A", Transitions = { To("Nowhere", When("Go", AnimatorConditionMode.If)), To("B", When("Nope", AnimatorConditionMode.If)), To("B"), To("B", When("Go", AnimatorConditionMode.If)) } },
                    new AnimatorState { Name = "B" },
                },
            },
        });
        animator.SetBool("Go", true);
        // Go is a Bool, so setting it as an integer is a mismatch; doing it twice checks that the
        // warning comes only once.
        animator.SetInteger("Go", 1);
        animator.SetInteger("Go", 1);
        Engine.RunFrames(2);

        Assert.True(animator.IsInState("B"));
        var warnings = string.Join("\n", log.Warnings);
        Assert.Contains("no state 'Missing' to start in", warnings);
        Assert.Contains("goes to 'Nowhere'", warnings);
        Assert.Contains("unknown parameter 'Nope'", warnings);
        Assert.Contains("neither conditions nor an exit time", warnings);
        Assert.Single(log.Warnings, w => w.Contains("no Int parameter named 'Go'"));
    }

    [Fact]
    public void Controllers_and_their_behaviours_are_authored_in_content()
    {
        // Writes the controller and a template that refers to it by asset path, so the link
        // between the two documents is tested as well.
        using var content = new ContentFolder();
        content.Write("anim/flag", """
            { "kind": "asset", "type": "AnimatorController",
              "parameters": [ { "name": "Flag", "type": "Bool" } ],
              "root": { "defaultState": "On", "states": [
                { "name": "On", "behaviours": [ { "type": "Toggler", "parameter": "Flag" } ],
                  "transitions": [ { "destination": "Off", "conditions": [ { "parameter": "Flag", "mode": "If" } ] } ] },
                { "name": "Off" } ] } }
            """).Write("props/flag", """{ "kind": "template", "components": [ { "type": "Animator", "controller": { "asset": "anim/flag" } } ] }""");

        var flag = GameObject.Instantiate(content.Library.LoadTemplate("props/flag")).GetComponent<Animator>()!;
        Engine.RunFrame();

        // Off is reachable only when Flag is true, and nothing but the Toggler sets it on entering
        // On; the entry and the transition both fit into one frame.
        Assert.True(flag.IsInState("Off"));
        Assert.True(flag.GetBool("Flag"));
    }

    private sealed class Receiver : Component
    {
        public int Calls;
        /// <summary>
        /// Called by the name given in the clip event. A wrong argument adds 100, so the call
        /// counts expected above also check that 3 was passed.
        /// </summary>
        public void CallEvent(int index) => Calls += index == 3 ? 1 : 100;
    }
}
