namespace Keel.Bench;

/// <summary>A named benchmark; the runner finds every implementation in this assembly.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    void Run();
}
