using System.Diagnostics;
using System.Numerics;
using Keel.Input;

namespace Keel.Bench;

/// <summary>
/// What recording and playing back input costs per engine frame (an empty scene, so the frame is mostly
/// Touch): a finger dragged every frame (each frame a change), a finger held still (no change), and the
/// playback of the drag.
/// </summary>
public sealed class InputRecordingBench : IBenchmark
{
    private const int Frames = 100_000;

    public string Name => "input-recording";
    public string Description => "Touch with a recording (dragging, holding still) and with its playback: us and bytes per frame.";

    public void Run()
    {
        var input = new ScriptedInput();
        Engine.Reset(new EngineOptions { Input = input });
        input.Press(0, new Vector2(100, 100));
        for (int i = 0; i < Frames; i++) Engine.RunFrame();
        Measure("no recording, dragging", i => input.Move(0, new Vector2(100 + i % 400 * 0.5f, 100)));
        Touch.Recording = new InputRecording();
        Measure("recording, dragging", i => input.Move(0, new Vector2(100 + i % 400 * 0.5f, 100)));
        Touch.Recording = new InputRecording(reservedChanges: Frames);
        Measure("reserved, dragging", i => input.Move(0, new Vector2(100 + i % 400 * 0.5f, 100)));
        Measure("recording, held still", _ => { });
        var recording = Touch.Recording;
        Console.WriteLine($"  {recording.FrameCount} frames, {recording.ChangeCount} changes recorded");

        Engine.Reset(new EngineOptions { Input = new InputPlayback(recording) });
        Measure("playback", _ => { });
    }

    private static void Measure(string what, Action<int> beforeFrame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            beforeFrame(i);
            Engine.RunFrame();
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {what,-24} {watch.Elapsed.TotalMilliseconds * 1000 / Frames,8:0.00} us/frame  {(double)allocated / Frames,7:0.###} B/frame");
    }
}
