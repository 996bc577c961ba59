using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keel.Platform;
using Keel.Timing;

namespace Wakeline;

/// <summary>
/// Measures a run frame by frame (wall time of each frame, managed bytes allocated on the main thread)
/// and writes the summary the command line's --report asks for.
/// </summary>
public sealed class RunReport
{
    /// <summary>
    /// Allocation is counted once the run has passed its first second and the current scene its first
    /// second, when the scene is expected to run steadily (building a scene allocates by nature).
    /// </summary>
    public const double WarmUpSeconds = 1.0;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly int _errorsAtStart = Log.ErrorCount;
    private double[] _frameMs = new double[4096];
    private int _frames;
    private long _frameStartTicks;
    private long _frameStartBytes;
    private long _steadyBytes;
    private int _steadyFrames;
    private Keel.Scenes.Scene? _scene;
    private double _sceneStart;

    /// <summary>Extra fields later parts of the game add (level, places...).</summary>
    public JsonObject Extra { get; } = new();

    public int Frames => _frames;

    public void BeginFrame()
    {
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame() => EndFrame(Stopwatch.GetElapsedTime(_frameStartTicks).TotalMilliseconds);

    /// <summary>Ends a frame whose duration was measured elsewhere (the window leaves out its pacing wait).</summary>
    public void EndFrame(double ms)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        if (_frames == _frameMs.Length) Array.Resize(ref _frameMs, _frames * 2);
        _frameMs[_frames++] = ms;
        var scene = Keel.Scenes.SceneSystem.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneStart = Time.RealTimeSinceStartup;
        }
        double now = Time.RealTimeSinceStartup;
        if (now > WarmUpSeconds && now > _sceneStart + WarmUpSeconds)
        {
            _steadyBytes += bytes;
            _steadyFrames++;
        }
    }

    public JsonObject ToJson()
    {
        var sorted = _frameMs.AsSpan(0, _frames).ToArray();
        Array.Sort(sorted);
        var json = new JsonObject
        {
            ["frames"] = _frames,
            ["gameSeconds"] = Math.Round(Time.GameTime, 4),
            ["wallSeconds"] = Math.Round(_wall.Elapsed.TotalSeconds, 4),
            ["frameTimeMs"] = new JsonObject
            {
                ["median"] = Round(Percentile(sorted, 0.5)),
                ["p95"] = Round(Percentile(sorted, 0.95)),
                ["max"] = Round(sorted.Length == 0 ? 0 : sorted[^1]),
            },
            ["allocatedBytesPerFrame"] = _steadyFrames == 0 ? 0 : Math.Round((double)_steadyBytes / _steadyFrames, 1),
            ["errors"] = Log.ErrorCount - _errorsAtStart,
        };
        foreach (var (key, value) in Extra) json[key] = WithoutNonFinite(value?.DeepClone());
        return json;
    }

    /// <summary>
    /// JSON has no infinity or NaN, and writing one throws: a field whose number is not finite is written as
    /// null, so a strange value (a track of infinite length) is seen in the report instead of losing it.
    /// </summary>
    private static JsonNode? WithoutNonFinite(JsonNode? node)
    {
        switch (node)
        {
            case JsonValue value when value.TryGetValue(out double d) && !double.IsFinite(d):
            case JsonValue single when single.TryGetValue(out float f) && !float.IsFinite(f):
                return null;
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList()) obj[key] = WithoutNonFinite(obj[key]?.DeepClone());
                return obj;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++) array[i] = WithoutNonFinite(array[i]?.DeepClone());
                return array;
            default:
                return node;
        }
    }

    public void Write(string path)
    {
        // Quotes and apostrophes in messages (a load failure's reason) stay readable rather than \u0027.
        var text = ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllText(full, text + "\n");
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static double Round(double v) => Math.Round(v, 3);
}
