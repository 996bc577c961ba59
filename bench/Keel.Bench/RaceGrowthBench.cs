using System.Diagnostics;
using Keel.Effects;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Bench;

/// <summary>
/// How the headless race frame grows: with 1, 3, 6 and 12 boats (the bots beyond the start's five spots
/// line up in rows ahead), on the shortest and the longest authored track, and with particles off, as
/// authored, and four times as many (every particle system in the level, pooled effects included: rates,
/// bursts and capacity times four; a system made during the race gets the knob from its next frame). The
/// game's pilot plays, so boats race, steer and collide as in a game. Each case loads its level, races for
/// a few seconds, then times every frame of the next game seconds; the cases are run in turn, round after round, so a slow
/// spell of the machine spreads over all of them. Alive particles per frame show that the knob took.
/// </summary>
public sealed class RaceGrowthBench : IBenchmark
{
    private const double StartSeconds = 3.0;
    private const float ManyParticles = 4f;

    public string Name => "race-growth";
    public string Description => "the headless race frame with 1/3/6/12 boats, short/long track, particles off/normal/many (µs per frame)";

    private static double MeasureSeconds => BenchmarkRunner.Quick ? 0.5 : 20.0;
    private static int Rounds => BenchmarkRunner.Quick ? 1 : 3;
    private static int Levels => BenchmarkRunner.Quick ? 2 : int.MaxValue;

    private enum Particles { Off, Normal, Many }

    private sealed record Case(int Boats, int Level, string Track, Particles Particles)
    {
        public readonly List<double> FrameMicros = new();
        public readonly List<double> Alive = new();
        public readonly List<double> Rates = new();

        public string Label => $"{Boats,2} boats, {Track} L{Level}, particles {Particles.ToString().ToLowerInvariant()}";
    }

    public void Run()
    {
        var data = HeadlessRace.CreateDataRoot("race-growth");
        Log.ConsoleEnabled = false;
        int errorsBefore = Log.ErrorCount;
        int defaultBots = GameDebugger.botCount;
        var table = new BenchTable("race-growth (headless, virtual clock, the pilot playing; steady frames after the first seconds)");
        try
        {
            var (shortest, longest, lengths) = FindTracks(data);
            var cases = new List<Case>();
            foreach (int boats in new[] { 1, 3, 6, 12 }) cases.Add(new Case(boats, longest, "long", Particles.Normal));
            cases.Add(new Case(6, shortest, "short", Particles.Normal));
            cases.Add(new Case(6, longest, "long", Particles.Off));
            cases.Add(new Case(6, longest, "long", Particles.Many));
            for (int round = 0; round < Rounds; round++)
                foreach (var c in cases) Measure(c, data);
            table.AddValue($"track length, short (level {shortest})", "m", lengths[shortest]);
            table.AddValue($"track length, long (level {longest})", "m", lengths[longest]);
            foreach (var c in cases)
            {
                table.Add($"{c.Label}: frame", "us", c.FrameMicros);
                table.Add($"{c.Label}: rate", "game s/s", c.Rates);
                table.Add($"{c.Label}: alive particles", "count", c.Alive);
            }
        }
        finally
        {
            GameDebugger.botCount = defaultBots;
            Log.ConsoleEnabled = true;
            HeadlessRace.DeleteDataRoot(data);
        }
        table.AddValue("errors logged", "count", Log.ErrorCount - errorsBefore);
        table.Print();
    }

    /// <summary>Loads every level once (which also lets the JIT settle) and picks the shortest and the longest track.</summary>
    private static (int Shortest, int Longest, Dictionary<int, double> Lengths) FindTracks(string data)
    {
        var lengths = new Dictionary<int, double>();
        int shortest = 1, longest = 1;
        for (int level = 1; level <= Math.Min(Levels, HeadlessRace.CountLevels()); level++)
        {
            var input = HeadlessRace.Start(level, data);
            if (HeadlessRace.Load(out _) == null) continue;
            lengths[level] = The.LevelManager!.GetTrackLength();
            HeadlessRace.HoldEngineOn(input);
            HeadlessRace.RunFor(StartSeconds);
            if (lengths[level] < lengths.GetValueOrDefault(shortest, double.MaxValue)) shortest = level;
            if (lengths[level] > lengths.GetValueOrDefault(longest, 0)) longest = level;
        }
        return (shortest, longest, lengths);
    }

    private void Measure(Case c, string data)
    {
        GameDebugger.botCount = c.Boats - 1;
        var input = HeadlessRace.Start(c.Level, data, pilot: true);
        if (HeadlessRace.Load(out _) == null) return;
        var scaled = new HashSet<ParticleSystem>();
        var systems = new List<ParticleSystem>();
        SceneSystem.FindAll(true, systems);
        ScaleNew(systems, scaled, c.Particles);
        HeadlessRace.HoldEngineOn(input);
        double startPress = Time.GameTime;
        while (Time.GameTime - startPress < StartSeconds && !HeadlessRace.PlayerFinished())
        {
            Engine.RunFrame();
            EffectsSystem.Installed?.GetParticleSystems(systems);
            ScaleNew(systems, scaled, c.Particles);
        }

        double start = Time.GameTime;
        long wallStart = Stopwatch.GetTimestamp();
        while (Time.GameTime - start < MeasureSeconds && !HeadlessRace.PlayerFinished())
        {
            long frameStart = Stopwatch.GetTimestamp();
            Engine.RunFrame();
            c.FrameMicros.Add(Stopwatch.GetElapsedTime(frameStart).TotalMicroseconds);
            EffectsSystem.Installed?.GetParticleSystems(systems);
            int alive = 0;
            foreach (var system in systems) alive += system.ParticleCount;
            c.Alive.Add(alive);
            // A system made during the race (a pool grown past its prewarm) gets the same knob from its next frame.
            ScaleNew(systems, scaled, c.Particles);
        }
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        if (wall > 0) c.Rates.Add((Time.GameTime - start) / wall);
    }

    private static void ScaleNew(List<ParticleSystem> systems, HashSet<ParticleSystem> scaled, Particles particles)
    {
        foreach (var system in systems)
            if (scaled.Add(system)) Scale(system, particles);
    }

    private static void Scale(ParticleSystem system, Particles particles)
    {
        switch (particles)
        {
            case Particles.Off:
                system.Emission.Enabled = false;
                break;
            case Particles.Many:
                system.Emission.RateOverTime *= ManyParticles;
                system.Emission.RateOverDistance *= ManyParticles;
                var bursts = system.Emission.Bursts;
                for (int i = 0; i < bursts.Count; i++)
                {
                    var burst = bursts[i];
                    burst.Count = (int)(burst.Count * ManyParticles);
                    bursts[i] = burst;
                }
                system.Main.MaxParticles = (int)(system.Main.MaxParticles * ManyParticles);
                break;
        }
    }
}
