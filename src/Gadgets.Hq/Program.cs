/*
 * Runs an HQ as its own process until it is told to stop; a bad command line prints the usage and
 * exits with 2.
 */
using Gadgets.Hq;
using Gadgets.Platform;
using Microsoft.Extensions.Logging.Console;

HqOptions options;
string? settingsFile;
try
{
    (options, settingsFile) = HqOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HqOptions.Usage);
    return 2;
}

// Disposal on the way out stops the app, then closes the store.
await using var hq = await HqServer.StartAsync(options, GadgetSettings.Load(settingsFile), logging =>
    logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss "; o.ColorBehavior = LoggerColorBehavior.Disabled; }));
await hq.WaitForShutdownAsync();
return 0;
