using System.Globalization;

namespace Keel.Bench;

/// <summary>
/// A table printed in one fixed format (name, unit, median, p95, max, n) so two runs' output can be
/// compared line by line across commits. A row is a sample of measurements; a single figure is a row of n 1.
/// </summary>
public sealed class BenchTable(string title)
{
    private readonly List<(string Name, string Unit, double Median, double P95, double Max, int N)> _rows = new();

    public static readonly string Header = $"  {"name",-58} {"unit",-8} {"median",11} {"p95",11} {"max",11} {"n",7}";

    public void Add(string name, string unit, IReadOnlyList<double> samples)
    {
        if (samples.Count == 0)
        {
            _rows.Add((name, unit, double.NaN, double.NaN, double.NaN, 0));
            return;
        }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        _rows.Add((name, unit, Percentile(sorted, 0.5), Percentile(sorted, 0.95), sorted[^1], sorted.Length));
    }

    public void AddValue(string name, string unit, double value) => _rows.Add((name, unit, value, value, value, 1));

    public void Print()
    {
        Console.WriteLine($"table {title}");
        Console.WriteLine(Header);
        foreach (var (name, unit, median, p95, max, n) in _rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-58} {unit,-8} {Number(median),11} {Number(p95),11} {Number(max),11} {n,7}"));
    }

    /// <summary>Linear interpolation between the closest ranks, as the game's run report computes it.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static string Number(double v) => double.IsNaN(v) ? "-" : v.ToString("F3", CultureInfo.InvariantCulture);
}
