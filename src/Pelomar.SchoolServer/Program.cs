/*
 * Runs the school server as a console process until a signal stops it. Settings are read first,
 * then the signal handlers are registered, then the host starts, so a signal during start-up is
 * remembered and stops the server once it is up. Exit codes are 0 for help or a normal stop, 1 for
 * a failed start and 2 for unusable settings.
 */
using System.Collections;
using Pelomar.SchoolServer;

// Every setting comes through ServerSettings: the JSON settings file, PELOMAR_SCHOOL_* environment
// variables and the command line; --help lists the keys.
SchoolServerOptions options;
try
{
    var environment = new Dictionary<string, string?>(StringComparer.Ordinal);
    foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables()) environment[(string)entry.Key] = entry.Value as string;
    var read = ServerSettings.Read(args, environment);
    if (read.Help)
    {
        Console.WriteLine(ServerSettings.HelpText());
        return 0;
    }
    options = read.Options with { Log = line => Console.WriteLine(line) };
}
catch (SettingsException error)
{
    Console.Error.WriteLine($"the settings could not be used: {error.Message}");
    return 2;
}
// Ctrl+C and SIGTERM stop the server cleanly; the process then ends by returning from here.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
{
    // Cancelling the default handling keeps the process alive for the orderly stop below;
    // TrySetResult lets a repeated signal pass without an exception.
    context.Cancel = true;
    stop.TrySetResult();
}
using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
SchoolServerHost host;
try
{
    host = await SchoolServerHost.StartAsync(options);
}
catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or System.Data.Common.DbException)
{
    Console.Error.WriteLine($"the school server could not start: {error.Message}");
    return 1;
}
// Disposal at the end calls StopAsync again, which returns early because the host has already
// stopped, and then disposes the blob store.
await using var running = host;
foreach (var account in host.DemoAccounts)
    Console.WriteLine($"demo {account.Role}: {account.Email} {account.Password}");
Console.WriteLine($"api: {host.BaseUrl}");
Console.WriteLine($"portal: {host.PortalUrl}");
Console.Out.Flush();

await stop.Task;
Console.WriteLine("school server stopping");
await host.StopAsync();
return 0;
