/*
 * Checks when suspended code resumes, for scheduler routines and for async methods that await the
 * engine's waits. The constructor starts a scene for every test, and the tests then move time only
 * by running frames of 1/60 s. Steps is the shared probe: it writes down the frame count before
 * and after one wait, so a log with a single entry means the routine never got past it.
 */
using System.Collections;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Tests.Timing;

public class WaitTests
{
    private sealed class Owner : Component;

    public WaitTests()
    {
        TestScene.Start();
    }

    private static IEnumerator Steps(List<int> frames, object? wait)
    {
        frames.Add(Time.FrameCount);
        yield return wait;
        frames.Add(Time.FrameCount);
    }

    public static IEnumerable<object?[]> RoutineWaits() => new[]
    {
        new object?[] { "one frame", 1 },
        new object?[] { "0.5 s game", 30 },
        new object?[] { "0.5 s real", 30 },
        new object?[] { "3 frames", 3 },
    };

    private static object? WaitFor(string kind) => kind switch
    {
        "one frame" => null,
        "0.5 s game" => new WaitForSeconds(0.5f),
        "0.5 s real" => new WaitForRealSeconds(0.5f),
        _ => new WaitForFrames(3),
    };

    [Theory]
    [MemberData(nameof(RoutineWaits))]
    public void Routine_waits_resume_after_the_expected_frames(string kind, int frames)
    {
        // Moves to frame 1, so that the count logged at the start can be told from an untouched 0.
        Engine.RunFrame();
        var log = new List<int>();
        Scheduler.Start(Steps(log, WaitFor(kind)));
        // Start runs the routine up to its first yield at once, without waiting for a frame.
        Assert.Equal(new[] { 1 }, log);
        // Two spare frames let a slightly late wait show up as a wrong frame number instead of a
        // missing entry.
        Engine.RunFrames(frames + 2);
        Assert.Equal(1 + frames, log[1]);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_but_real_time_waits_do_not()
    {
        var game = new List<int>();
        var real = new List<int>();
        Time.TimeScale = 0f;
        Scheduler.Start(Steps(game, new WaitForSeconds(0.1f)));
        Scheduler.Start(Steps(real, new WaitForRealSeconds(0.1f)));
        // 30 frames are 0.5 s of real time, well past the 0.1 s wait, while game time stands
        // still.
        Engine.RunFrames(30);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void Wait_until_tests_its_condition_once_per_frame()
    {
        int tests = 0;
        bool open = false;
        var log = new List<int>();
        Scheduler.Start(Steps(log, new WaitUntil(() => { tests++; return open; })));
        Engine.RunFrames(5);
        // Five frames give five tests, so Start itself does not evaluate the condition.
        Assert.Equal(5, tests);
        open = true;
        Engine.RunFrame();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Routines_die_with_their_owner_and_can_be_stopped()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        var a = new List<int>();
        var b = new List<int>();
        owner.StartRoutine(Steps(a, new WaitForFrames(2)));
        var stopped = Scheduler.Start(Steps(b, new WaitForFrames(2)));
        stopped.Stop();
        // Deactivating the object is enough to end its routines; it need not be destroyed.
        owner.GameObject.SetActive(false);
        Engine.RunFrames(5);
        Assert.Single(a);
        Assert.Single(b);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void Async_code_resumes_on_the_main_thread_in_frame_order()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        async Task Flow()
        {
            log.Add($"start {Time.FrameCount}");
            await Wait.Delay(100);
            log.Add($"after 100 ms {Time.FrameCount} {Environment.CurrentManagedThreadId == mainThread}");
            await Wait.NextFrame();
            log.Add($"next frame {Time.FrameCount}");
            await Wait.Seconds(0.5f);
            log.Add($"after 0.5 s {Time.FrameCount}");
        }
        Engine.RunFrame();
        // Runs at once up to the first await, which is why the first entry carries frame 1.
        var task = Flow();
        Engine.RunFrames(60);
        Assert.True(task.IsCompletedSuccessfully);
        // 100 ms is 6 frames, so 1 + 6 = 7; one more frame gives 8, and 0.5 s adds 30 to reach 38.
        Assert.Equal(new[] { "start 1", "after 100 ms 7 True", "next frame 8", "after 0.5 s 38" }, log);
    }

    [Fact]
    public void A_failing_forgotten_task_is_logged()
    {
        // Declares the error so that it does not fail this test. The text joins the label given to
        // Forget, the exception type and its message.
        var logged = LoggedErrors.Expect("test load: System.InvalidOperationException: load failed");
        // The counter is not reset here, so the test compares against its value beforehand.
        int before = Keel.Platform.Log.ErrorCount;
        async Task Fails()
        {
            await Wait.NextFrame();
            throw new InvalidOperationException("load failed");
        }
        Fails().Forget("test load");
        Engine.RunFrames(3);
        Assert.Equal(before + 1, Keel.Platform.Log.ErrorCount);
        Assert.Equal(1, logged.Hits);
    }
}
