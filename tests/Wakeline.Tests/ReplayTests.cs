/*
 * Plays recordings through the built executable and compares input, frame counts and state hashes
 * between runs. HandWritten supplies a known replay, Edited spoils a copy of it, and RunAsync
 * starts the game in a test's temporary folder, against which the relative file names resolve.
 * Accepted replays are judged by their reports and new recordings, while refused ones go through
 * AssertRefusedBeforeTheRun, which needs the data folder to be called "data". The last test
 * instead runs the game in this process, because it has to move the boats and compute the hash
 * itself.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Keel.Platform;

namespace Wakeline.Tests;

/// <summary>
/// --record and --replay through the executable: a replay gives the same run in another process, a recording
/// made while replaying holds exactly the input played, and a file that cannot be played stops the game before
/// the run with one line and exit code 2.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// Applies to each wait separately, so a test with several waits may take longer than this in
    /// total.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(1);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    /// <summary>
    /// The racers' state after the hand-written drag below, on seed 3 and level 2. It changes when the race's rules
    /// or content change (update it then); it must never change from one run or process to the next.
    /// </summary>
    private const string PinnedStateHash = "68f418a4d209df94";

    // A press in the middle of the screen, a drag to the right over 30 frames, a lift, a tap with a second finger.
    private static readonly JsonArray DragInput = BuildDrag();

    // The press comes once the level is playable (the loading scene and the level's own waits take
    // about two and a half seconds), so the race starts and the replay's state depends on it.
    private const int PressFrame = 210;
    /// <summary>
    /// 480 frames at 60 a second are 8 game seconds. The last input change comes at frame 272, so
    /// the race runs on for some 200 frames in which any difference can grow and show in the hash.
    /// </summary>
    private const int RecordedFrames = 480;

    /// <summary>
    /// Builds a list of changes, not one entry per frame: "f" is the frame from which an entry
    /// holds, and it holds until the next entry. "p" lists the fingers as number, x, y and 1 while
    /// down or 0 on the lift; "k" lists the keys held. Tests compare this list with the game's own
    /// recordings node by node, so it has to have exactly the form the recorder writes.
    /// </summary>
    private static JsonArray BuildDrag()
    {
        // The list opens with an entry for frame 0 that has no fingers and no keys. Nothing then
        // changes until the press.
        var input = new JsonArray { new JsonObject { ["f"] = 0 } };
        // Adds 31 entries, from x = 270 at frame 210 to 270 + 30 * 4.25 = 397.5 at frame 240. All
        // these values are exact in binary floating point, so they pass through the game's floats
        // and JSON text without rounding and can be compared for equality.
        for (int frame = PressFrame; frame <= PressFrame + 30; frame++)
            input.Add(new JsonObject { ["f"] = frame, ["p"] = new JsonArray { new JsonArray { 0, 270f + (frame - PressFrame) * 4.25f, 480.5f, 1 } } });
        // The lift at frame 241 repeats the last position with 0 as its final number. The entry
        // for frame 242 then has no finger at all, which ends the touch.
        input.Add(new JsonObject { ["f"] = PressFrame + 31, ["p"] = new JsonArray { new JsonArray { 0, 397.5f, 480.5f, 0 } } });
        input.Add(new JsonObject { ["f"] = PressFrame + 32 });
        // Finger 3 goes down at frame 270 together with the Space key. The entry for frame 271 has
        // no "k", so the key is released in the same frame as the finger lifts.
        input.Add(new JsonObject { ["f"] = PressFrame + 60, ["p"] = new JsonArray { new JsonArray { 3, 100.125f, 200f, 1 } }, ["k"] = new JsonArray { "Space" } });
        input.Add(new JsonObject { ["f"] = PressFrame + 61, ["p"] = new JsonArray { new JsonArray { 3, 100.125f, 200f, 0 } } });
        input.Add(new JsonObject { ["f"] = PressFrame + 62 });
        return input;
    }

    /// <summary>
    /// Builds a fresh object on each call. The input entries are cloned because a JsonNode can have
    /// only one parent. Changes at or after the given length are left out: with 100 frames only the
    /// entry for frame 0 remains, since the press comes at 210. There is no "stateHash", so a
    /// replay of this file has no recorded end state to be compared with.
    /// </summary>
    private static JsonObject HandWritten(int frames = RecordedFrames) => new()
    {
        ["format"] = ReplayFile.Format,
        ["version"] = ReplayFile.Version,
        ["build"] = "written by hand",
        ["seed"] = 3,
        ["level"] = 2,
        ["screen"] = new JsonObject { ["width"] = 540, ["height"] = 960, ["dpi"] = 96 },
        ["clock"] = new JsonObject { ["kind"] = "virtual", ["frameRate"] = 60, ["fixedStep"] = 0.02 },
        ["frames"] = frames,
        ["ended"] = "end",
        ["input"] = new JsonArray(DragInput.Where(change => (int)change!["f"]! < frames).Select(change => change!.DeepClone()).ToArray()),
    };

    [Fact]
    public async Task A_replay_repeats_its_run_in_another_process_and_a_recording_of_it_holds_the_input_played()
    {
        using var dir = new TempDirectory("wakeline-replay-");
        File.WriteAllText(dir.File("hand.replay"), HandWritten().ToJsonString());

        // Replays and records in the same run, so the new file can be compared with the input that
        // was fed in.
        var first = await RunAsync(dir, "--headless", "--replay", "hand.replay", "--record", "again.replay", "--report", "r1.json", "--data-dir", "d1");
        Assert.True(first.ExitCode == 0, first.ToString());
        var report1 = RunChecks.ReportOfCleanRun(dir.File("d1"), dir.File("r1.json"), first.Output);

        var recorded = JsonNode.Parse(File.ReadAllText(dir.File("again.replay")))!.AsObject();
        Assert.True(JsonNode.DeepEquals(DragInput, recorded["input"]), $"The recording's input differs from the input played:\n{recorded["input"]}");
        Assert.Equal((3, 2, RecordedFrames), ((int)recorded["seed"]!, (int)recorded["level"]!, (int)recorded["frames"]!));
        // The new recording carries the hash that the handwritten file lacks. This gives the
        // second process something to check its own end state against.
        Assert.Equal((string?)report1["stateHash"], (string?)recorded["stateHash"]);
        // The recorder has to write the build that is running, not copy "written by hand" from the
        // file being played.
        Assert.StartsWith(SystemInfo.DefaultAppVersion, (string?)recorded["build"]);

        // The options the file fixes may be given again when they agree with it.
        var second = await RunAsync(dir, "--headless", "--replay", "again.replay", "--seed", "3", "--window", "540x960", "--report", "r2.json", "--data-dir", "d2");
        Assert.True(second.ExitCode == 0, second.ToString());
        var report2 = RunChecks.ReportOfCleanRun(dir.File("d2"), dir.File("r2.json"), second.Output);
        Assert.Equal(RecordedFrames, (int)report2["frames"]!);
        Assert.Equal(2, (int)report2["level"]!);
        Assert.Equal(PinnedStateHash, (string?)report1["stateHash"]);
        Assert.Equal(PinnedStateHash, (string?)report2["stateHash"]);
        // This line needs a recorded hash to agree with, so it is looked for in the run of
        // again.replay and not in the run of the handwritten file.
        Assert.Contains($"The replay repeated its run: {RecordedFrames} frames, state {PinnedStateHash}", File.ReadAllText(dir.File("d2/" + GameRunner.LogFileName)));
    }

    [Fact]
    public async Task In_the_window_a_replay_steps_the_recorded_frames_exactly_and_records_the_same_input()
    {
        var xvfbRun = WindowTests.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is needed for the window test (apt-get install xvfb xauth).");
        using var dir = new TempDirectory("wakeline-replay-window-");
        File.WriteAllText(dir.File("hand.replay"), HandWritten().ToJsonString());

        // With -a, xvfb-run picks a free display number, so other X servers do not get in the way.
        // The screen of 1280x1024 has room for the replay's 540x960 window at full size.
        var result = await ChildProcess.RunAsync(xvfbRun!,
            ["-a", "-s", "-screen 0 1280x1024x24", Game, "--replay", "hand.replay", "--record", "window.replay", "--report", "r.json", "--data-dir", "d"],
            dir.Path, TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = RunChecks.ReportOfCleanRun(dir.File("d"), dir.File("r.json"), result.Output);
        Assert.Equal(RecordedFrames, (int)report["frames"]!);
        // 480 / 60 is 8 seconds, compared to six decimals. Steps taken from real elapsed time
        // would not come out so exactly.
        Assert.Equal(RecordedFrames / 60.0, (double)report["gameSeconds"]!, 6);
        // The same pinned hash as in the headless runs, so drawing a window must not affect the
        // race.
        Assert.Equal(PinnedStateHash, (string?)report["stateHash"]);
        var recorded = JsonNode.Parse(File.ReadAllText(dir.File("window.replay")))!;
        Assert.True(JsonNode.DeepEquals(DragInput, recorded["input"]), $"The window's recording differs from the input played:\n{recorded["input"]}");
        Assert.Equal((540, 960), ((int)recorded["screen"]!["width"]!, (int)recorded["screen"]!["height"]!));
    }

    [Fact]
    public async Task The_windows_mouse_is_recorded_as_touch_read_it_and_its_replay_repeats_the_run_headless()
    {
        var xvfb = WindowTests.FindOnPath("Xvfb");
        var xdotool = WindowTests.FindOnPath("xdotool");
        Assert.True(xvfb != null && xdotool != null, "Xvfb and xdotool are needed for this test; `bash .ci/run` installs them.");
        using var dir = new TempDirectory("wakeline-replay-mouse-");
        using var server = await VirtualXServer.StartAsync(xvfb!, Deadline);
        // The game and xdotool both get this environment, so the simulated mouse acts on the
        // display where the window is.
        KeyValuePair<string, string?>[] display = [new("DISPLAY", server.Display), new("WAYLAND_DISPLAY", null)];
        string log = dir.File("d1/" + GameRunner.LogFileName);
        // The block disposes the game before the files are checked. The log, report and recording
        // are final only once the process has ended.
        using (var game = ChildProcess.Start(Game, ["--seconds", "1000", "--record", "mouse.replay", "--report", "r1.json", "--data-dir", "d1"], dir.Path, display))
        {
            // A new data folder has not accepted the terms: the consent popup holds the loading screen until ACCEPT
            // (centred at 270, 690 on the 540 x 960 window) is clicked. The button is held a while: raylib loses a
            // click shorter than a frame.
            game.WaitUntil(() => File.Exists(log) && ReadShared(log).Contains("Consent: the popup asks to accept the terms.", StringComparison.Ordinal), Deadline, "the consent popup in the log");
            // With --sync, the search waits until a window with the product's name exists, and
            // "%1" is the first window found. The coordinates that follow are relative to that
            // window and not to the screen.
            var accept = await ChildProcess.RunAsync(xdotool!,
                ["search", "--sync", "--name", Product.Name, "mousemove", "--window", "%1", "270", "690", "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1"],
                dir.Path, Deadline, display);
            Assert.True(accept.ExitCode == 0, accept.ToString());
            // The drag starts once the level is ready: a frame of the level's load can outlast the 0.3 s the mouse
            // rests at its first place, and the recording would then begin where the mouse had already moved on.
            game.WaitUntil(() => ReadShared(log).Contains("Level 1 is ready", StringComparison.Ordinal), Deadline, "level 1 ready in the log");
            // Window coordinates from the top-left corner: Touch reads (270, 480) and (350, 490) on the 960-pixel-high window.
            var mouse = await ChildProcess.RunAsync(xdotool!,
                ["search", "--sync", "--name", Product.Name, "mousemove", "--window", "%1", "270", "480", "sleep", "0.3", "mousedown", "1", "sleep", "0.3",
                 "mousemove", "--window", "%1", "310", "475", "sleep", "0.3", "mousemove", "--window", "%1", "350", "470", "sleep", "0.3", "mouseup", "1", "sleep", "0.5"],
                dir.Path, Deadline, display);
            Assert.True(mouse.ExitCode == 0, mouse.ToString());
            // The signal ends the run long before its 1000 seconds. Its handling has to finish the
            // recording and the report before the process exits.
            await game.SignalAsync("TERM");
            var ended = await game.WaitAsync(Deadline);
            Assert.True(ended.ExitCode == 0, ended.ToString());
        }
        var report1 = RunChecks.ReportOfCleanRun(dir.File("d1"), dir.File("r1.json"));
        Assert.Contains("Consent: the terms were accepted.", ReadShared(log), StringComparison.Ordinal);
        var recorded = JsonNode.Parse(File.ReadAllText(dir.File("mouse.replay")))!;
        // The recording has to say that the run began without consent. Otherwise the replay would
        // not show the popup, and the first click would fall on something else.
        Assert.False((bool)recorded["consent"]!);
        // Takes the first finger of each change that has any. Changes without fingers give null
        // and are dropped, leaving the touches as JSON text in frame order.
        var presses = recorded["input"]!.AsArray().Select(change => change!["p"]?[0]).Where(p => p != null).Select(p => p!.ToJsonString()).ToList();
        // The click gives two entries, a press and a lift. The drag gives at least three: a press,
        // some movement and a lift.
        Assert.True(presses.Count >= 5, $"The recording holds too few frames of the click and the drag:\n{recorded["input"]}");
        // Window y counts down from the top and touch y counts up from the bottom. The click at y
        // 690 is therefore recorded as 960 - 690 = 270, and the drag's press at y 480 as 960 - 480
        // = 480.
        Assert.Equal(["[0,270,270,1]", "[0,270,270,0]", "[0,270,480,1]"], presses.Take(3));
        // The drag ends at window position (350, 470), and 960 - 470 = 490.
        Assert.Equal("[0,350,490,0]", presses[^1]);

        var replay = await RunAsync(dir, "--headless", "--replay", "mouse.replay", "--report", "r2.json", "--data-dir", "d2");
        Assert.True(replay.ExitCode == 0, replay.ToString());
        var report2 = RunChecks.ReportOfCleanRun(dir.File("d2"), dir.File("r2.json"), replay.Output);
        // How many frames the windowed run took depends on real time, so the count is compared
        // with the recording and the first report and not with a constant.
        Assert.Equal((int)recorded["frames"]!, (int)report2["frames"]!);
        Assert.Equal((int)report1["frames"]!, (int)report2["frames"]!);
        Assert.Equal((string?)report1["stateHash"], (string?)report2["stateHash"]);
        Assert.Contains("The replay repeated its run", replay.Output, StringComparison.Ordinal);
        // The replay started without consent as its recording did, so the replayed click accepted the terms again.
        Assert.Contains("Consent: the terms were accepted.", replay.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_replay_that_ends_in_another_state_than_its_recording_fails_the_run_and_says_so()
    {
        using var dir = new TempDirectory("wakeline-replay-");
        // 100 frames end before the press at frame 210, which keeps the run short and without
        // touches.
        var file = HandWritten(frames: 100);
        // Has the 16 hex digits of a real hash, so the file is accepted and the mismatch shows
        // only when the run has ended.
        file["stateHash"] = "0123456789abcdef";
        File.WriteAllText(dir.File("other.replay"), file.ToJsonString());

        var result = await RunAsync(dir, "--headless", "--replay", "other.replay", "--report", "r.json", "--data-dir", "d");

        // The code is 1 and not the 2 of a refused start: the replay did run, so a report exists
        // and counts the mismatch as its one error.
        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(dir.File("r.json")))!["errors"]!);
        Assert.Contains("did not repeat its run: after 100 frames the racers' state is", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_run_ended_by_a_quit_signal_still_writes_its_recording_and_it_replays()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-replay-");
        // The file must be complete even though the run is cut off far from its limit. The block
        // again makes sure the process is gone before the recording is read.
        using (var game = ChildProcess.Start(Game,
            ["--headless", "--seconds", "1000000", "--level", "2", "--record", "quit.replay", "--data-dir", "d1"], dir.Path))
        {
            game.WaitUntil(() => File.Exists(dir.File("d1/" + GameRunner.StoreFileName)), Deadline, "saved level");
            // The level is saved just before the first frame; a headless run then takes hundreds of frames a second.
            await Task.Delay(500);
            await game.SignalAsync("TERM");
            var result = await game.WaitAsync(Deadline);
            Assert.True(result.ExitCode == 0, result.ToString());
        }
        var recorded = JsonNode.Parse(File.ReadAllText(dir.File("quit.replay")))!;
        // A recording of no frames would make the replay below prove nothing.
        Assert.True((int)recorded["frames"]! > 0);

        var replay = await RunAsync(dir, "--headless", "--replay", "quit.replay", "--report", "r.json", "--data-dir", "d2");
        Assert.True(replay.ExitCode == 0, replay.ToString());
        // The signal arrives at no fixed frame, so the recording itself says how long the replay
        // must be.
        Assert.Equal((int)recorded["frames"]!, (int)RunChecks.ReportOfCleanRun(dir.File("d2"), dir.File("r.json"), replay.Output)["frames"]!);
    }

    /// <summary>
    /// Each value selects one way of spoiling a replay file in the switch of the test below, and
    /// each is paired there with the message it must cause. A new value needs both a case and an
    /// InlineData row.
    /// </summary>
    public enum Damage { Truncated, Garbage, Empty, ForeignJson, AnotherProgram, FutureVersion, NoInput, FramesOutOfOrder, FloatFrameCount, TooLarge }

    [Theory]
    [InlineData(Damage.Truncated, "is damaged: not valid JSON at line 1")]
    [InlineData(Damage.Garbage, "is damaged: not valid JSON at line 1")]
    [InlineData(Damage.Empty, "is empty")]
    [InlineData(Damage.ForeignJson, "is not a Wakeline replay")]
    [InlineData(Damage.AnotherProgram, "is not a Wakeline replay")]
    [InlineData(Damage.FutureVersion, "is a version 2 replay; this build reads version 1: play it with a newer Wakeline")]
    [InlineData(Damage.NoInput, "is damaged: it has no input")]
    [InlineData(Damage.FramesOutOfOrder, "is damaged: frame 210 comes after frame 211")]
    [InlineData(Damage.FloatFrameCount, "is damaged: \"frames\" is not a whole number")]
    [InlineData(Damage.TooLarge, "is larger than 64 MB")]
    public async Task A_replay_that_cannot_be_played_is_refused_before_the_run_with_one_line(Damage damage, string problem)
    {
        using var dir = new TempDirectory("wakeline-replay-");
        string path = dir.File("bad.replay");
        string whole = HandWritten().ToJsonString();
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllText(path, whole[..(whole.Length / 2)]); break;
            case Damage.Garbage: File.WriteAllBytes(path, [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a, 0xff, 0x00]); break;
            case Damage.Empty: File.WriteAllText(path, ""); break;
            // Valid JSON that lacks the replay's format mark, so it is refused as foreign and not
            // as damaged.
            case Damage.ForeignJson: File.WriteAllText(path, """{"frames":600,"gameSeconds":10,"errors":0}"""); break;
            // This works only while the handwritten file contains "wakeline-replay". If the format
            // name changes, Replace finds nothing and the file stays playable.
            case Damage.AnotherProgram: File.WriteAllText(path, whole.Replace("wakeline-replay", "other-replay", StringComparison.Ordinal)); break;
            case Damage.FutureVersion: File.WriteAllText(path, Edited(f => f["version"] = 2)); break;
            case Damage.NoInput: File.WriteAllText(path, Edited(f => f.Remove("input"))); break;
            // The extra entry goes in after the one for frame 0, so the frames read 0, 211, 210
            // and so on. The check has to fail at 210, as the expected message says.
            case Damage.FramesOutOfOrder: File.WriteAllText(path, Edited(f => f["input"]!.AsArray().Insert(1, new JsonObject { ["f"] = PressFrame + 1 }))); break;
            // The number is valid JSON but has a fraction, so it must be refused and not rounded
            // to a frame count.
            case Damage.FloatFrameCount: File.WriteAllText(path, Edited(f => f["frames"] = 240.5)); break;
            // SetLength makes the file one byte longer than the limit without writing its content.
            // The message must be about the size, so the size has to be checked before the content
            // is parsed.
            case Damage.TooLarge:
                using (var stream = File.Create(path)) stream.SetLength(ReplayFile.MaxBytes + 1);
                break;
        }

        var result = await RunAsync(dir, "--headless", "--replay", "bad.replay", "--data-dir", "data");

        AssertRefusedBeforeTheRun(result, dir, $"Wakeline: --replay: 'bad.replay' {problem}");
    }

    [Theory]
    [InlineData(FileKind.Missing, "does not exist")]
    [InlineData(FileKind.Directory, "is a folder, not a replay file")]
    [InlineData(FileKind.Pipe, "is a named pipe, not a replay file")]
    [InlineData(FileKind.Device, "is a device, not a replay file")]
    public async Task A_replay_path_that_is_not_a_regular_file_is_refused_unread(FileKind kind, string problem)
    {
        using var dir = new TempDirectory("wakeline-replay-");
        // Nothing is created for Missing, since the path's absence is the case under test. Where
        // another kind cannot be created, the test ends here and counts as passed.
        if (kind != FileKind.Missing && !SpecialFile.TryCreate(kind, dir.File("bad.replay"), dir.File("nowhere"))) return;

        // Opening a pipe that has no writer would block, so the game has to look at the kind of
        // file before it opens it. If it did not, this call would run into the deadline.
        var result = await RunAsync(dir, "--headless", "--replay", "bad.replay", "--data-dir", "data");

        AssertRefusedBeforeTheRun(result, dir, $"Wakeline: --replay: 'bad.replay' {problem}.");
    }

    [Fact]
    public async Task A_link_to_a_replay_file_is_played()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-replay-");
        // 30 frames are enough here, because only the way the file is reached matters. All input
        // after frame 0 is left out.
        File.WriteAllText(dir.File("real.replay"), HandWritten(frames: 30).ToJsonString());
        // A link is accepted for reading, though one is refused as the target of a report or
        // screenshot. The kind that counts here is that of the file the link leads to.
        File.CreateSymbolicLink(dir.File("link.replay"), dir.File("real.replay"));

        var result = await RunAsync(dir, "--headless", "--replay", "link.replay", "--report", "r.json", "--data-dir", "data");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(30, (int)RunChecks.ReportOfCleanRun(dir.File("data"), dir.File("r.json"), result.Output)["frames"]!);
    }

    /// <summary>
    /// The handwritten file fixes seed 3, level 2 and a screen of 540x960, and each row contradicts
    /// one of them. Values that agree are accepted, as the second run of the first test shows.
    /// </summary>
    [Theory]
    [InlineData("--seed", "4", "--seed 4 contradicts the replay's seed 3; leave it out.")]
    [InlineData("--level", "1", "--level 1 contradicts the replay's level 2; leave it out.")]
    [InlineData("--window", "600x900", "--window 600x900 contradicts the replay's screen 540x960; leave it out.")]
    public async Task An_option_that_contradicts_the_replay_is_refused(string option, string value, string problem)
    {
        using var dir = new TempDirectory("wakeline-replay-");
        File.WriteAllText(dir.File("hand.replay"), HandWritten().ToJsonString());

        var result = await RunAsync(dir, "--headless", "--replay", "hand.replay", option, value, "--data-dir", "data");

        AssertRefusedBeforeTheRun(result, dir, $"Wakeline: {problem}");
    }

    [Theory]
    [InlineData("--frames", "10")]
    [InlineData("--seconds", "2")]
    public void A_replay_runs_its_own_length(string option, string value)
    {
        // No process is started and a.replay is never created, so the parser has to refuse the
        // combination from the options alone, without opening the file.
        var e = Assert.Throws<CommandLineException>(() => CommandLineParser.Parse(["--replay", "a.replay", option, value]));
        Assert.Contains("--replay runs as many frames as were recorded", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_state_hash_sees_one_bit_of_any_racer_position_or_rotation()
    {
        using var dir = new TempDirectory("wakeline-hash-");
        // The game runs in this process so that its racers are still in memory after Run returns,
        // where the test can move them and compute the hash again.
        Assert.Equal(0, new GameRunner(CommandLineParser.Parse(["--headless", "--frames", "120", "--data-dir", dir.Path])).Run());
        string hash = RaceStateHash.Compute()!;
        // The player's boat comes first and the bots follow, so the first and last elements tried
        // below are the player and the last bot. A hash that left out either end of the list would
        // be noticed.
        var boats = new[] { The.Player!.Boat! }.Concat(The.LevelManager!.Bots.Select(b => b.Boat!)).ToArray();
        Assert.Equal(1 + LevelManager.BotCount, boats.Length);

        // Add returns false for a hash that is already in the set. Every change must therefore
        // give a hash different from the untouched state and also from all changes tried before
        // it.
        var seen = new HashSet<string> { hash };
        foreach (var boat in new[] { boats[0], boats[^1] })
        {
            var position = boat.Transform.Position;
            // BitIncrement gives the next larger float, the smallest upward move that Y can make.
            // A hash of rounded positions would miss it.
            boat.Transform.Position = position with { Y = MathF.BitIncrement(position.Y) };
            Assert.True(seen.Add(RaceStateHash.Compute()!), $"Moving {boat.Name} by one bit left the hash as it was.");
            // Put back before the rotation is changed, so that the next hash can differ only
            // because of the turn.
            boat.Transform.Position = position;
            var rotation = boat.Transform.Rotation;
            // Turns the boat by a thousandth of a radian about the vertical axis. Normalize keeps
            // the result a unit quaternion, so it is still a valid rotation.
            boat.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-3f) * rotation);
            Assert.True(seen.Add(RaceStateHash.Compute()!), $"Turning {boat.Name} left the hash as it was.");
            boat.Transform.Rotation = rotation;
            // With both values restored the first hash must return. This shows that Compute
            // depends on the state alone, and that the next boat is tested from the same starting
            // point.
            Assert.Equal(hash, RaceStateHash.Compute());
        }
    }

    // The game still has its log open.
    private static string ReadShared(string path)
    {
        // Sharing write access lets the read go ahead while the game goes on appending to the
        // file.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Applies one change to a new copy of the handwritten replay and returns its text, so one case
    /// cannot affect another.
    /// </summary>
    private static string Edited(Action<JsonObject> edit)
    {
        var file = HandWritten();
        edit(file);
        return file.ToJsonString();
    }

    /// <summary>
    /// The child works in the test's folder, so callers can pass bare names such as "hand.replay".
    /// Messages then show the path exactly as it was given.
    /// </summary>
    private static Task<ChildProcess.Result> RunAsync(TempDirectory dir, params string[] arguments) =>
        ChildProcess.RunAsync(Game, arguments, dir.Path, Deadline);

    /// <summary>
    /// Callers must pass "--data-dir data", because the absence of that folder is the proof that
    /// the run did not start. With another name the last check would pass without testing anything.
    /// </summary>
    private static void AssertRefusedBeforeTheRun(ChildProcess.Result result, TempDirectory dir, string expectedStart)
    {
        Assert.True(result.ExitCode == GameRunner.CannotStartExitCode, result.ToString());
        string line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start of the line is compared, so the game may add detail after it, such as the
        // position of a JSON error.
        Assert.StartsWith(expectedStart, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir.File("data")), "The run started: its data folder was made.");
    }
}
