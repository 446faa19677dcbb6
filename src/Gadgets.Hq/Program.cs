/*
 * Reads the arguments, then the settings file they name, starts the HQ and waits for shutdown;
 * exits 2 for bad arguments or unreadable settings, 1 for a refused start, else 0.
 */
using Gadgets.Hq;
using Gadgets.Platform;
using Microsoft.Extensions.Logging.Console;

HqOptions options;
string? settingsFile;
GadgetSettings settings;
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
try
{
    settings = GadgetSettings.Load(settingsFile);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("The settings file cannot be read: " + e.Message);
    return 2;
}

RunningHq hq;
try
{
    // An unusable data key arrives here as InvalidOperationException; other exception types pass
    // uncaught.
    hq = await HqServer.StartAsync(options, settings, logging =>
        logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss "; o.ColorBehavior = LoggerColorBehavior.Disabled; }));
}
catch (InvalidOperationException e)
{
    // A start the operator must mend (the data key, the sending address): what is wrong and what to do, no stack.
    Console.Error.WriteLine("The HQ did not start: " + e.Message);
    return 1;
}
// Leaving this statement disposes the HQ: the server stops first, then its store closes.
await using (hq) await hq.WaitForShutdownAsync();
return 0;
