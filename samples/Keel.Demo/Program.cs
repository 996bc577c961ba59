/*
 * Turns the arguments into options, then prints usage or returns the demo run's result as exit
 * code.
 */
using Keel.Platform;
using Keel.Demo;

try
{
    var options = DemoCommandLine.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(DemoCommandLine.Usage);
        return 0;
    }
    return new DemoRunner(options).Run();
}
catch (CommandLineException e)
{
    // Other exception types go uncaught and end the process.
    Console.Error.WriteLine($"Keel.Demo: {e.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
