/*
 * Checks how engine frames turn into scaled time, unscaled time and physics steps. The constructor
 * starts a scene for every test, since xUnit builds a new instance per test, and StepCounter
 * records the steps its object receives. The expected numbers rest on frames of 1/60 s, so 60
 * frames make one second.
 */
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Tests.Timing;

public class FrameTimingTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastStepDelta;
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            LastStepDelta = Time.DeltaTime;
        }
    }

    public FrameTimingTests()
    {
        TestScene.Start();
    }

    [Theory]
    [InlineData(1f, 0.02f, 60, 50)]    // one second of frames gives fifty 0.02 s steps
    [InlineData(0.5f, 0.01f, 60, 50)]  // half speed with a halved step: same step rate in real time
    [InlineData(0.5f, 0.02f, 60, 25)]
    [InlineData(0f, 0.02f, 60, 0)]     // paused
    public void Physics_steps_catch_up_on_scaled_time(float scale, float step, int frames, int expectedSteps)
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
        Engine.RunFrames(frames);
        // Steps are seconds × scale / step, so 1 × 0.5 / 0.01 = 50. One fewer is accepted because
        // summed float time can fall just short of the last step; the paused row still allows only
        // 0.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        if (expectedSteps > 0) Assert.Equal(step, counter.LastStepDelta);
    }

    [Fact]
    public void Scaled_and_unscaled_time_advance_per_frame()
    {
        Time.TimeScale = 0.5f;
        Engine.RunFrames(60);
        Assert.Equal(1.0, Time.RealTimeSinceStartup, 6);
        Assert.Equal(1.0, Time.UnscaledTime, 4);
        Assert.Equal(0.5, Time.GameTime, 4);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1f / 120f, Time.DeltaTime, 5);
    }

    [Fact]
    public void A_long_stall_is_capped_at_the_maximum_frame_time()
    {
        var clock = new VirtualClock();
        // Replaces the constructor's scene with one whose clock the test can push forward by hand.
        TestScene.Start(new EngineOptions { Clock = clock });
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Engine.RunFrame();
        clock.Advance(5.0);
        Engine.RunFrame();
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
        // Uncapped, five seconds at a 0.02 s step would ask for 250 steps.
        Assert.InRange(counter.Steps, 16, 17);
    }
}
