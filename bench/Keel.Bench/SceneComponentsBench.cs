/*
 * Builds one scene, steps it with a fixed per-frame routine and prints the average cost. Run
 * places 300 sprite props before a camera and gives the first 200 an Animator and a Bob, all the
 * animators using one controller. Its local Frame function works in a set order: scripted touch,
 * Engine.RunFrame, then the camera's draw queue. Flip drives the animators from inside, setting
 * the parameters that the transitions built in Controller wait on. Frame runs untimed first and is
 * then timed.
 */
using System.Diagnostics;
using System.Numerics;
using Keel.Animation;
using Keel.Effects;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace Keel.Bench;

/// <summary>
/// What a race's small scene components cost each frame: 200 animators walking a four-state loop
/// (exit times, a trigger, a sub-machine, a behaviour on each state), 200 bobbing tweens each
/// advanced by its owner, 300 sprites (flat shadows and camera-facing billboards) collected into a
/// camera's draw queue, and a finger pressed, dragged and lifted. Reports microseconds and managed
/// bytes allocated per frame once warm.
/// </summary>
public sealed class SceneComponentsBench : IBenchmark
{
    public string Name => "scene-components";
    public string Description => "Animators with states, owner-driven tweens, sprites in the draw queue, touch: us and bytes per frame.";

    private const int Frames = 20_000;

    /// <summary>
    /// Every entry inverts _value, so Flag goes true, false, true over successive entries, and Go
    /// is raised only on the true ones. No code outside the state machine has to set a parameter.
    /// </summary>
    [Serializable]
    private sealed class Flip : StateMachineBehaviour
    {
        private bool _value;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
        {
            _value = !_value;
            animator.SetBool("Flag", _value);
            if (_value) animator.SetTrigger("Go");
        }
    }

    private sealed class Bob : Component
    {
        private Tween? _tween;
        private float _y;

        /// <summary>
        /// In manual mode the tween moves only when OnFrame advances it, and the endless loop keeps
        /// it from finishing mid-run.
        /// </summary>
        protected override void OnStarted() =>
            _tween = Tweens.Float(0f, -0.1f, 1f, v => _y = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
                .SetDelay(0.3f).SetUpdate(UpdateMode.Manual);

        protected override void OnFrame()
        {
            // Half the scaled delta is passed, so a 1 second leg takes about 2 seconds of game
            // time.
            _tween?.ManualUpdate(Timing.Time.DeltaTime * 0.5f, Timing.Time.UnscaledDeltaTime);
            Transform.LocalPosition = new Vector3(0, _y, 0);
        }
    }

    void IBenchmark.Run()
    {
        var input = new ScriptedInput();
        Engine.Reset(new EngineOptions { Input = input });
        SceneSystem.CreateEmptyActiveScene();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 8, -20);
        camera.Transform.LookAt(new Vector3(0, 0, 20));
        var controller = Controller();
        var shadow = Sprite.Create(ParticleSprites.Get(ParticleSprite.SoftDot));
        for (int i = 0; i < 300; i++)
        {
            var obj = new GameObject($"prop {i}");
            // Starting grid, 20 to a row: integer division steps z by 3 per row, so prop 45 starts
            // at x -5, z 6.
            obj.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20 * 3);
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = shadow;
            sprite.Facing = i % 2 == 0 ? SpriteFacing.Object : SpriteFacing.Camera;
            if (i < 200)
            {
                obj.AddComponent<Animator>().Controller = controller;
                obj.AddComponent<Bob>();
            }
        }
        var queue = new RenderQueueBuilder();

        void Frame(int frame)
        {
            // One gesture lasts 40 frames: press at 0, drag through 19, lift at 20, then moves
            // with the finger up. The 2000 warm-up frames are 50 whole gestures, so the timed loop
            // starts with no finger left down.
            switch (frame % 40)
            {
                case 0: input.Press(0, new Vector2(100, 100)); break;
                case 20: input.Release(0); break;
                default: input.Move(0, new Vector2(100 + frame % 40, 100)); break;
            }
            Engine.RunFrame();
            queue.Build(camera);
        }

        for (int i = 0; i < 2000; i++) Frame(i);
        // Counts this thread only; allocations on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame(i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds * 1000 / Frames,8:0.0} us/frame  {(double)allocated / Frames,6:0.###} B/frame  " +
                          $"({queue.Opaque.Length + queue.Transparent.Length} sprites queued, {queue.CulledCount} culled)");
    }

    // A -> B on exit time, B -> "Loop" machine (C, then D on exit time) on a trigger, D -> A when the flag is off.
    private static AnimatorController Controller()
    {
        static AnimatorState State(string name, params AnimatorTransition[] transitions) =>
            new() { Name = name, Behaviours = { new Flip() }, Transitions = transitions.ToList() };
        // Flip sets parameters only when a state is entered, so a state waiting on a condition
        // alone could wait for ever. The exit times of 3 on B and 2 on D give each a second way
        // out.
        return new AnimatorController
        {
            Parameters =
            {
                new AnimatorParameter { Name = "Flag", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "Go", Type = AnimatorParameterType.Trigger },
            },
            Root =
            {
                States =
                {
                    State("A", new AnimatorTransition { Destination = "B", HasExitTime = true }),
                    State("B", new AnimatorTransition { Destination = "Loop", Conditions = { new AnimatorCondition { Parameter = "Go" } } },
                        new AnimatorTransition { Destination = "A", HasExitTime = true, ExitTime = 3f }),
                },
                StateMachines =
                {
                    new AnimatorStateMachine
                    {
                        Name = "Loop",
                        States =
                        {
                            State("C", new AnimatorTransition { Destination = "D", HasExitTime = true }),
                            State("D", new AnimatorTransition { Destination = "A", Conditions = { new AnimatorCondition { Parameter = "Flag", Mode = AnimatorConditionMode.IfNot } } },
                                new AnimatorTransition { Destination = "A", HasExitTime = true, ExitTime = 2f }),
                        },
                    },
                },
            },
        };
    }
}
