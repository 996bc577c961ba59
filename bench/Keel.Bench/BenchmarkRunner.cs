using System.Reflection;

namespace Keel.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (or all of them with "all"); without arguments it
/// lists them. A benchmark is any class in this assembly that implements <see cref="IBenchmark"/> and
/// has a parameterless constructor, so adding one means adding one file.
/// </summary>
public static class BenchmarkRunner
{
    /// <summary>Set by --quick: each benchmark takes a few samples only, to check that it runs and prints its table.</summary>
    public static bool Quick { get; private set; }

    public static int Run(string[] args)
    {
        var benchmarks = Discover();
        Quick = args.Contains("--quick");
        args = args.Where(a => a != "--quick").ToArray();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: Keel.Bench [--quick] <name>... | all");
            foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return 0;
        }

        var chosen = new List<IBenchmark>();
        foreach (var arg in args)
        {
            if (arg == "all") { chosen.AddRange(benchmarks); continue; }
            var match = benchmarks.Find(b => string.Equals(b.Name, arg, StringComparison.OrdinalIgnoreCase));
            if (match == null)
            {
                Console.Error.WriteLine($"unknown benchmark '{arg}'; known: {string.Join(", ", benchmarks.Select(b => b.Name))}");
                return 2;
            }
            chosen.Add(match);
        }

        foreach (var benchmark in chosen)
        {
            Console.WriteLine($"== {benchmark.Name}: {benchmark.Description}");
            benchmark.Run();
        }
        return 0;
    }

    private static List<IBenchmark> Discover() =>
        typeof(BenchmarkRunner).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
}
