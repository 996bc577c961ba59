/*
 * Builds a small animator controller in code and drives it with triggers to see when state
 * behaviours run. Enter and Leave each set a trigger, run one frame and confirm the state reached,
 * and the tests then read the parameters that the behaviours wrote. Two toggles, one on the
 * machine and one on its state, tell an entry into the machine apart from a mere re-entry of the
 * state.
 */
using Keel;
using Keel.Animation;
using Keel.Scenes;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

/// <summary>
/// The state behaviours on a real animator: "Go" enters the "Show" machine (and its "Pose" state) from
/// anywhere, "Back" leaves it for "Idle". Going from "Pose" straight to "Show" enters the state again but
/// not the machine, which it never left.
/// </summary>
public class AnimatorBehaviourTests
{
    private readonly Animator _animator;

    public AnimatorBehaviourTests()
    {
        TestScene.Start();
        // No parameter gets a starting value, so Flag begins as false and a write by a behaviour
        // shows up as a change.
        var controller = new AnimatorController
        {
            AssetName = "behaviours",
            Parameters =
            {
                new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Trigger },
                new AnimatorParameter { Name = "Back", Type = AnimatorParameterType.Trigger },
                new AnimatorParameter { Name = "Random", Type = AnimatorParameterType.Int },
                new AnimatorParameter { Name = "Flag", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "Done", Type = AnimatorParameterType.Trigger },
                new AnimatorParameter { Name = "Toggled", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "MachineToggled", Type = AnimatorParameterType.Bool },
            },
            Root = new AnimatorStateMachine
            {
                Name = "Base",
                DefaultState = "Idle",
                States = { new AnimatorState { Name = "Idle" } },
                StateMachines =
                {
                    new AnimatorStateMachine
                    {
                        // These behaviours hang on the machine, so they run when it is entered
                        // from outside and not when Pose is entered again within it.
                        Name = "Show",
                        DefaultState = "Pose",
                        Behaviours =
                        {
                            new AnimSetBool { parameter = "Flag" },
                            new AnimSetFloat { parameter = "Speed", value = 2.5f },
                            new AnimSetTrigger { parameter = "Done" },
                            new AnimToggleBool { parameter = "MachineToggled" },
                        },
                        States =
                        {
                            new AnimatorState
                            {
                                // Back leads out of Pose only. The randomiser is used with its own
                                // defaults, which write "Random" in the range 1 to 4.
                                Name = "Pose",
                                Transitions = { new AnimatorTransition { Destination = "Idle", Conditions = { new AnimatorCondition { Parameter = "Back", Mode = AnimatorConditionMode.If } } } },
                                Behaviours = { new AnimIntegerRandomiser(), new AnimToggleBool { parameter = "Toggled" } },
                            },
                        },
                    },
                },
                AnyStateTransitions =
                {
                    new AnimatorTransition
                    {
                        // The destination is the machine, so the animator lands in its default
                        // state, Pose. Without CanTransitionToSelf a second "Go" would do nothing
                        // in Pose, and neither the toggle nor the randomiser would run again.
                        Destination = "Show",
                        CanTransitionToSelf = true,
                        Conditions = { new AnimatorCondition { Parameter = "Go", Mode = AnimatorConditionMode.If } },
                    },
                },
            },
        };
        _animator = new GameObject("Animated").AddComponent<Animator>();
        _animator.Controller = controller;
        // One frame puts the animator to work in Idle before a test sets its first trigger.
        Engine.RunFrame();
    }

    private void Leave()
    {
        _animator.SetTrigger("Back");
        Engine.RunFrame();
        Assert.True(_animator.IsInState("Idle"));
    }

    /// <summary>
    /// Works from Idle and from Pose alike, since the transition starts from any state. The
    /// assertion can't tell a re-entry from staying put; the toggles show that.
    /// </summary>
    private void Enter()
    {
        _animator.SetTrigger("Go");
        Engine.RunFrame();
        Assert.True(_animator.IsInState("Pose"));
    }

    [Fact]
    public void Entering_a_machine_and_its_state_sets_their_parameters_and_each_toggle_flips_per_entry()
    {
        Assert.False(_animator.GetBool("Flag"));
        Enter();
        Assert.True(_animator.GetBool("Flag"));
        Assert.Equal(2.5f, _animator.GetFloat("Speed"));
        // No transition has "Done" as a condition, so nothing consumes the trigger and it can
        // still be read after the frame.
        Assert.True(_animator.IsTriggerSet("Done"));
        Assert.True(_animator.GetBool("Toggled"));
        Assert.True(_animator.GetBool("MachineToggled"));

        // Entering again without leaving is the second entry for the state but still the first for
        // the machine, so only "Toggled" flips back.
        Enter();
        Assert.False(_animator.GetBool("Toggled"));
        Assert.True(_animator.GetBool("MachineToggled"));

        // Going through Idle makes this the third entry of the state and the second of the
        // machine: "Toggled" turns true and "MachineToggled" false.
        Leave();
        Enter();
        Assert.True(_animator.GetBool("Toggled"));
        Assert.False(_animator.GetBool("MachineToggled"));
    }

    [Fact]
    public void The_integer_randomiser_gives_every_value_from_its_minimum_to_its_maximum_and_nothing_else()
    {
        var seen = new HashSet<int>();
        // With an even draw, the chance that a given one of four values stays away for 200 entries
        // is 0.75 to the power 200, practically nil.
        for (int i = 0; i < 200; i++)
        {
            Enter();
            seen.Add(_animator.GetInteger("Random"));
        }
        // Comparing the whole sorted set catches a missing value as well as one outside the range.
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Order());
    }
}
