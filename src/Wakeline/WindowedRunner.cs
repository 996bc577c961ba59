namespace Wakeline;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowedRunner
{
    public static int Run(CommandLineOptions options, RunReport report, Action startGame, Func<int, bool> isRunOver, Func<int> finish)
    {
        Console.Error.WriteLine("Wakeline: the window is not available in this build yet; use --headless.");
        return 1;
    }
}
