/*
 * Turns the command line into an exit code: 0 after help, 2 for a CommandLineException, otherwise
 * the runner's own result.
 */
using Keel.Platform;
using Wakeline;

try
{
    var options = CommandLineParser.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(CommandLineParser.Usage);
        return 0;
    }
    return new GameRunner(options).Run();
}
catch (CommandLineException e)
{
    Console.Error.WriteLine($"{Product.Name}: {e.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
