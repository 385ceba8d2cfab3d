/*
 * Parses the arguments, then prints the usage or runs the game, and returns the outcome as the
 * exit code.
 */
using CargoHauler;

try
{
    var options = LaunchOptions.Parse(args);
    if (options.Help)
    {
        Console.Out.WriteLine(LaunchOptions.Usage);
        return GameRunner.Ok;
    }
    return GameRunner.Run(options);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return GameRunner.BadUsage;
}
