/*
 * Shows that a run of the engine depends only on its seed and its scripted input. Run plays 300
 * frames with wandering components and turns their final positions into one string, which the test
 * compares between runs.
 */
using System.Numerics;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Tests;

public class DeterminismTests
{
    /// <summary>Wanders by random draws and follows the finger, in both frame and physics steps.</summary>
    private sealed class Wanderer : Component
    {
        private Vector3 _velocity;

        protected internal override void OnPhysicsStep()
        {
            // The draws come from one shared generator, so the order in which components are
            // stepped affects the result as well.
            _velocity += new Vector3(GameRandom.Shared.Range(-1f, 1f), 0, GameRandom.Shared.Range(-1f, 1f)) * Time.DeltaTime;
            Transform.Position += _velocity * Time.DeltaTime;
        }

        protected internal override void OnFrame()
        {
            if (Touch.Fingers.Count > 0) Transform.Position += new Vector3(Touch.Fingers[0].ScreenDelta.X * 0.01f, 0, 0);
            // Spawned wanderers draw numbers too, so one differing draw spreads through the rest
            // of the run.
            if (GameRandom.Shared.Range(0, 100) == 0) new GameObject("spawn").AddComponent<Wanderer>();
        }
    }

    private static string Run(int seed)
    {
        var input = new ScriptedInput();
        TestScene.Start(new EngineOptions { Seed = seed, Input = input });
        for (int i = 0; i < 3; i++) new GameObject($"w{i}").AddComponent<Wanderer>();
        input.Press(0, new Vector2(100, 100));
        for (int frame = 0; frame < 300; frame++)
        {
            // The finger moves right by 1 a frame from x = 100 to 149, then jumps back by 49.
            input.Move(0, new Vector2(100 + frame % 50, 100));
            Engine.RunFrame();
        }
        var list = new List<Wanderer>();
        SceneSystem.FindAll(false, list);
        // The "R" format keeps floats exact, so even the smallest drift makes the strings differ.
        return string.Join(";", list.Select(w => w.Transform.Position.ToString("R", null)));
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_run()
    {
        var first = Run(42);
        Assert.Equal(first, Run(42));
        // Guards against a run that ignores its seed, which would pass the check above.
        Assert.NotEqual(first, Run(43));
    }
}
