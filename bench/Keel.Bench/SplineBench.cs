using System.Diagnostics;
using System.Numerics;
using Keel;
using Keel.Scenes;
using Keel.Splines;

namespace Keel.Bench;

/// <summary>
/// Cost of the spline queries a race makes every physics step, on a 500 m track of five 100 m splines
/// with bends: nearest point (Project) on the boat's own spline, nearest point searched over the whole
/// track, and a sample at a distance. The splines are connected and synchronised as an assembled level's
/// are, so the cost includes noticing moves of connected splines. Reports nanoseconds and managed bytes
/// allocated per call.
/// </summary>
public sealed class SplineBench : IBenchmark
{
    public string Name => "splines";
    public string Description => "Nearest point and sampling on a 500 m track of five splines: ns and bytes per call.";

    void IBenchmark.Run() => Run();

    private const int SplineCount = 5;
    private const int QueryCount = 4096;
    private const int Calls = 1_000_000;

    public static void Run()
    {
        Engine.Reset();
        SceneSystem.CreateEmptyActiveScene();
        var splines = BuildTrack();
        var queries = MakeQueries(splines, out var owners, out var distances);

        int samples = 0;
        float length = 0f;
        foreach (var s in splines)
        {
            samples += s.WorldCurve.SampleCount;
            length += s.Length;
        }
        Console.WriteLine($"spline track: {SplineCount} splines, {length:0.0} m, {samples} arc-length samples");

        Report("Project on own spline", Calls, i =>
        {
            int q = i & (QueryCount - 1);
            splines[owners[q]].Project(queries[q], out var p);
            return p.Distance;
        });
        Report("nearest over whole track", Calls / SplineCount, i =>
        {
            int q = i & (QueryCount - 1);
            float best = float.MaxValue;
            float result = 0f;
            foreach (var s in splines)
            {
                s.Project(queries[q], out var p);
                float d = Vector3.DistanceSquared(p.Position, queries[q]);
                if (d < best) { best = d; result = p.T; }
            }
            return result;
        });
        Report("EvaluateAtDistance", Calls, i =>
        {
            int q = i & (QueryCount - 1);
            return splines[owners[q]].EvaluateAtDistance(distances[q]).Position.X;
        });
        Report("GetNearestParameter", Calls, i =>
        {
            int q = i & (QueryCount - 1);
            return splines[owners[q]].GetNearestParameter(queries[q]);
        });
    }

    private static Spline[] BuildTrack()
    {
        var splines = new Spline[SplineCount];
        var start = Vector3.Zero;
        for (int k = 0; k < SplineCount; k++)
        {
            var spline = new GameObject($"spline {k}").AddComponent<Spline>();
            float side = k % 2 == 0 ? 1f : -1f;
            // Bends left and right; the chord is shortened so that each spline is close to 100 m.
            spline.SetControlPoints(new[]
            {
                start,
                start + new Vector3(6f * side, 0f, 20f),
                start + new Vector3(14f * side, 1f, 45f),
                start + new Vector3(6f * side, 0.5f, 70f),
                start + new Vector3(0f, 0f, 95f),
            });
            if (k > 0)
            {
                // Joined as a level joins its segments: a synchronised connection plus follow-ups both ways.
                var previous = splines[k - 1];
                SplineConnections.Connect((previous, previous.LastIndex), (spline, 0))!.SetSynchronization(true, true);
                previous.SetFollowUp(previous.LastIndex, spline, 0, autoHeading: true);
                spline.SetFollowUp(0, previous, previous.LastIndex, autoHeading: true);
            }
            splines[k] = spline;
            start += new Vector3(0f, 0f, 95f);
        }
        return splines;
    }

    private static Vector3[] MakeQueries(Spline[] splines, out int[] owners, out float[] distances)
    {
        var random = new Random(1);
        var queries = new Vector3[QueryCount];
        owners = new int[QueryCount];
        distances = new float[QueryCount];
        for (int q = 0; q < QueryCount; q++)
        {
            int owner = random.Next(SplineCount);
            var spline = splines[owner];
            float d = (float)random.NextDouble() * spline.Length;
            var p = spline.EvaluateAtDistance(d);
            owners[q] = owner;
            distances[q] = d;
            queries[q] = p.Position + p.Right * ((float)random.NextDouble() * 12f - 6f) + p.Up * (float)random.NextDouble();
        }
        return queries;
    }

    private static void Report(string name, int calls, Func<int, float> call)
    {
        // Warm up long enough for tiered compilation to replace the first, unoptimised code.
        float sink = 0f;
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 500; i++) sink += call(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) sink += call(i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double ns = watch.Elapsed.TotalMilliseconds * 1e6 / calls;
        Console.WriteLine($"  {name,-26} {ns,8:0.0} ns/call  {(double)allocated / calls,6:0.###} B/call  (checksum {sink:0})");
    }
}
