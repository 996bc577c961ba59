using Keel;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

namespace Game.Tests.DebugTools;

/// <summary>The frame-rate text on a clock that runs a chosen number of frames a second.</summary>
public sealed class FPSTextTests
{
    private sealed class StepClock(double step) : IClock
    {
        public double Now { get; private set; }

        public void BeginFrame(int targetFrameRate) => Now += step;
    }

    private static (FPSText counter, Text text) Start(int framesPerSecond, bool average = false)
    {
        // A hair over the frame interval, so rounding never keeps a frame out of its period.
        TestScene.Start(new EngineOptions { Clock = new StepClock(1.0 / framesPerSecond + 1e-9) });
        var o = new GameObject("FPS");
        var text = o.AddComponent<Text>();
        var counter = o.AddComponent<FPSText>();
        counter.displayAverage = average;
        return (counter, text);
    }

    private static void RunSeconds(int framesPerSecond, int seconds)
    {
        for (int i = 0; i < framesPerSecond * seconds; i++) Engine.RunFrame();
    }

    [Theory]
    [InlineData(59, "59 FPS")]
    [InlineData(60, "60+ FPS")]
    [InlineData(144, "60+ FPS")]
    [InlineData(30, "30 FPS")]
    public void One_period_shows_the_frames_counted_with_the_maximum_as_a_plus(int framesPerSecond, string shown)
    {
        var (_, text) = Start(framesPerSecond);
        // The first frame starts the counter; the first period also counts the frame that closes it, the second does not.
        Engine.RunFrame();
        RunSeconds(framesPerSecond, 2);
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void The_average_climbs_over_the_first_five_periods_as_the_ring_fills_then_holds()
    {
        var (_, text) = Start(50, average: true);
        var shown = new List<string>();
        Engine.RunFrame();
        for (int second = 0; second < 6; second++)
        {
            RunSeconds(50, 1);
            shown.Add(text.Value);
        }
        Assert.Equal(["10 FPS", "20 FPS", "30 FPS", "40 FPS", "50 FPS", "50 FPS"], shown);
    }

    [Fact]
    public void The_texts_run_from_0_to_one_below_the_maximum_then_the_maximum_with_a_plus()
    {
        var strings = FPSText.BuildStrings(60);
        Assert.Equal(61, strings.Length);
        Assert.Equal("0 FPS", strings[0]);
        Assert.Equal("59 FPS", strings[59]);
        Assert.Equal("60+ FPS", strings[60]);
    }
}
