/*
 * Checks that input recorded from Touch can be written as JSON, read back and replayed with the
 * same result in each frame, and that malformed recordings are refused with a clear message. The
 * main test runs a scripted session while Touch.Recording is set, sends the recording through
 * RoundTrip, resets the engine with an InputPlayback as its input and runs again. RunAndLog turns
 * both runs into lines of text, and the two lists must match. The remaining tests feed
 * hand-written JSON to ReadJson or run past a recording's end.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Keel.Input;

namespace Keel.Tests.Input;

/// <summary>A recording of what Touch read, written as JSON and played back, gives Touch the same fingers, keys, hover and wheel frame for frame.</summary>
public class InputPlaybackTests
{
    /// <summary>
    /// Both runs use this length. The script's last action is at frame 30, so the end of the
    /// recording is idle.
    /// </summary>
    private const int Frames = 40;

    // Two fingers, a drag with positions that are not round in binary, a key held, the mouse hovering,
    // the wheel turned in notches and in a trackpad's fractions, twice the same way in a row.
    private static void Script(ScriptedInput input, int frame)
    {
        switch (frame)
        {
            case 2: input.Hover(new Vector2(10.1f, 20.7f)); break;
            // Frames 26 and 27 scroll by the same amount. Each must count on its own, so a
            // recording that skipped the second as unchanged would lose a turn.
            case 3 or 26 or 27: input.Scroll(new Vector2(frame == 3 ? 0 : -0.1f, frame == 3 ? -1 : 1f / 3f)); break;
            case 4: input.Press(0, new Vector2(100.3f, 200.1f)); break;
            case 5: input.PressKey(Key.Left); break;
            case 9: input.Press(7, new Vector2(400f / 3f, 1f / 3f)); break;
            case 20: input.ReleaseKey(Key.Left); break;
            case 24: input.Release(0); break;
            case 25: input.Release(7); input.Hover(null); break;
            // Pressed and released before the engine reads either, so the whole tap falls within
            // one frame.
            case 30: input.Press(0, new Vector2(5, 5)); input.Release(0); break;
        }
        // Moves finger 0 in frames 6 to 17, inside the time it is held, from frame 4 to 24.
        if (frame is > 5 and < 18) input.Move(0, new Vector2(100.3f + frame * 7.77f, 200.1f - frame * 0.01f));
    }

    [Fact]
    public void A_recorded_session_played_back_from_its_json_raises_the_same_touch_events_frame_by_frame()
    {
        var scripted = new ScriptedInput();
        Engine.Reset(new EngineOptions { Input = scripted });
        // Recording is set after Reset and before the first frame, so the recording starts at
        // frame 0 of the run.
        var recording = Touch.Recording = new InputRecording();
        var recorded = RunAndLog(frame => Script(scripted, frame));
        Assert.Equal(Frames, recording.FrameCount);
        // Fewer changes than frames shows that frames in which nothing changed are not stored.
        Assert.InRange(recording.ChangeCount, 10, Frames - 10);

        var played = new InputPlayback(RoundTrip(recording));
        // Reset also has to drop the first run's Touch handlers. If they survived, the replay
        // would add lines to the first log and the two would differ.
        Engine.Reset(new EngineOptions { Input = played });
        var replayed = RunAndLog(_ => { });

        Assert.Equal(recorded, replayed);
        Assert.True(played.Finished);
        Assert.Contains(recorded, line => line.Contains("up 7", StringComparison.Ordinal));
        // The three turns are at frames 3, 26 and 27; on other frames both wheel values have all
        // bits zero.
        Assert.Equal(3, recorded.Count(line => line.Contains(" wheel ", StringComparison.Ordinal) && !line.EndsWith("wheel 00000000,00000000", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_recording_made_before_the_wheel_was_recorded_plays_as_one_that_never_scrolled()
    {
        // Frame 1 has no entry and keeps the state of frame 0. An entry replaces the whole state,
        // so frame 2 has a finger but no hover, and the bare frame 3 lifts the finger. Without an
        // "s" field the scroll is zero.
        using var document = JsonDocument.Parse("""[{"f":0,"h":[10,20]},{"f":2,"p":[[0,270,480.5,1]]},{"f":3}]""");
        var recording = InputRecording.ReadJson(document.RootElement, 5);
        Engine.Reset(new EngineOptions { Input = new InputPlayback(recording) });
        var seen = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            Engine.RunFrame();
            seen.Add($"{Touch.HoverPosition?.ToString() ?? "-"} {Touch.Fingers.Count} {Touch.ScrollDelta}");
        }
        var zero = Vector2.Zero.ToString();
        Assert.Equal([$"{new Vector2(10, 20)} 0 {zero}", $"{new Vector2(10, 20)} 0 {zero}", $"- 1 {zero}", $"- 0 {zero}", $"- 0 {zero}"], seen);
    }

    [Fact]
    public void Past_the_end_of_the_recording_the_fingers_lift_and_nothing_hovers()
    {
        var scripted = new ScriptedInput();
        Engine.Reset(new EngineOptions { Input = scripted });
        var recording = Touch.Recording = new InputRecording();
        scripted.Hover(new Vector2(3, 3));
        Engine.RunFrame();
        scripted.Press(0, new Vector2(50, 50));
        scripted.PressKey(Key.Space);
        Engine.RunFrame();

        var ups = new List<int>();
        Engine.Reset(new EngineOptions { Input = new InputPlayback(recording) });
        Touch.FingerUp += f => ups.Add(f.Id);
        Engine.RunFrame();
        Assert.Equal(new Vector2(3, 3), Touch.HoverPosition);
        Engine.RunFrame();
        Assert.Single(Touch.Fingers);
        Assert.True(Keyboard.IsHeld(Key.Space));
        // Two frames were recorded, so this third one is past the end: finger 0 gets a proper
        // FingerUp, and the key and the hover are let go.
        Engine.RunFrame();
        Assert.Equal([0], ups);
        Assert.False(Keyboard.IsHeld(Key.Space));
        Assert.Null(Touch.HoverPosition);
    }

    /// <summary>
    /// Frames count from 0, so frame 5 of a five-frame run is already too late. A key given as "5"
    /// needs its own refusal, because .NET's enum parsing accepts numbers as text, and 1e39 is a
    /// valid JSON number but too large for a float.
    /// </summary>
    [Theory]
    [InlineData("""[{"f":1}]""", 5, "first change is not at frame 0")]
    [InlineData("""[{"f":0},{"f":3},{"f":2}]""", 5, "frame 2 comes after frame 3")]
    [InlineData("""[{"f":0},{"f":5}]""", 5, "frame 5 is past the run's 5 frames")]
    [InlineData("""[]""", 5, "no frame 0")]
    [InlineData("""[{"f":0,"k":["Left","Jump"]}]""", 5, "unknown key \"Jump\"")]
    [InlineData("""[{"f":0,"k":["5"]}]""", 5, "unknown key \"5\"")]
    [InlineData("""[{"f":0,"p":[[0,1,2]]}]""", 5, "is not [id, x, y, pressed]")]
    [InlineData("""[{"f":0,"p":[[0,1,2,2]]}]""", 5, "bad id or pressed flag")]
    [InlineData("""[{"f":0,"p":[[0,"x",2,1]]}]""", 5, "bad coordinate \"x\"")]
    [InlineData("""[{"f":0,"p":[[0,1e39,2,1]]}]""", 5, "bad coordinate 1e39")]
    [InlineData("""[{"f":0,"h":[1]}]""", 5, "hover of frame 0 is not [x, y]")]
    [InlineData("""[{"f":0},{"f":1,"s":[0,-1,2]}]""", 5, "scroll of frame 1 is not [x, y]")]
    [InlineData("""[{"f":0,"s":[0,"up"]}]""", 5, "bad coordinate \"up\"")]
    [InlineData("""[{"f":0.5}]""", 5, "not a whole number")]
    [InlineData("""{"f":0}""", 5, "not a list of changes")]
    public void Input_out_of_shape_is_refused_saying_what_is_wrong(string json, int frames, string problem)
    {
        using var document = JsonDocument.Parse(json);
        var e = Assert.Throws<FormatException>(() => InputRecording.ReadJson(document.RootElement, frames));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Too_many_pointers_in_one_frame_are_refused()
    {
        // One pointer over the limit, each well formed and with its own id, so the count is the
        // only thing to object to.
        var pointers = string.Join(",", Enumerable.Range(0, InputRecording.MaxPointersPerFrame + 1).Select(i => $"[{i},1,1,1]"));
        using var document = JsonDocument.Parse($$"""[{"f":0,"p":[{{pointers}}]}]""");
        Assert.Throws<FormatException>(() => InputRecording.ReadJson(document.RootElement, 1));
    }

    private static InputRecording RoundTrip(InputRecording recording)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because it buffers and the JSON would
        // otherwise be cut short.
        using (var writer = new Utf8JsonWriter(stream)) recording.WriteJson(writer);
        using var document = JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
        // The frame count is passed separately, since a list of changes does not tell how long the
        // run went on after the last one.
        return InputRecording.ReadJson(document.RootElement, recording.FrameCount);
    }

    /// <summary>Runs the frames through the engine, logging every notification with exact float bits, the keys and the hover.</summary>
    private static List<string> RunAndLog(Action<int> beforeFrame)
    {
        var log = new List<string>();
        // Declared outside the loop so that Note, which captures it, stamps each event with the
        // frame then running.
        int frame = 0;
        void Note(string what, Finger f) => log.Add(
            $"{frame} {what} {f.Id} {Bits(f.ScreenPosition)} {Bits(f.ScreenDelta)} start {Bits(f.StartScreenPosition)} t {f.StartTime:R} n {Touch.Fingers.Count}");
        Touch.FingerDown += f => Note("down", f);
        Touch.FingerUpdate += f => Note("update", f);
        Touch.FingerUp += f => Note("up", f);
        for (frame = 0; frame < Frames; frame++)
        {
            // The input must change before the frame runs, because that is when the engine reads
            // it.
            beforeFrame(frame);
            Engine.RunFrame();
            log.Add($"{frame} keys {Keyboard.IsHeld(Key.Left)} {Keyboard.WentDown(Key.Left)} {Keyboard.WentUp(Key.Left)} hover {(Touch.HoverPosition is { } h ? Bits(h) : "-")} wheel {Bits(Touch.ScrollDelta)}");
        }
        return log;
    }

    /// <summary>
    /// Writes the exact bits of both floats in hex, so that the smallest difference shows: 1
    /// becomes 3f800000, and 0 and -0 read differently.
    /// </summary>
    private static string Bits(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8}";
}
