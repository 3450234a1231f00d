/*
 * Runs the server program from start to exit code. An optional add-school command is cut off the
 * arguments and the rest is read as settings; the process then adds the school and ends, runs a
 * district node, or runs a single school. Both servers wait on one stop signal. Exit code 0 is a
 * normal end, 1 a failed operation, and 2 wrong usage or settings.
 */
using System.Collections;
using Pelomar.SchoolServer;
using Pelomar.SchoolServer.District;

// Every setting comes through ServerSettings: the JSON settings file, PELOMAR_SCHOOL_* environment
// variables and the command line; --help lists the keys.
//   pelomar-school-server [settings]                              one school, or a district node with --district
//   pelomar-school-server add-school NAME HOST[,HOST...] [settings]  adds a school to --district's catalog
string[]? addSchool = null;
var settingsArgs = args;
if (args.Length > 0 && args[0] == "add-school")
{
    // Counts the command itself, so a name and a host list must follow it.
    if (args.Length < 3)
    {
        Console.Error.WriteLine("usage: add-school NAME HOST[,HOST...] --district CONNECTION [--demo] [--device-limit N] [--public-url URL] [store settings]");
        return 2;
    }
    addSchool = [args[1], args[2]];
    settingsArgs = args[3..];
}
SchoolServerOptions options;
try
{
    var environment = new Dictionary<string, string?>(StringComparer.Ordinal);
    foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables()) environment[(string)entry.Key] = entry.Value as string;
    var read = ServerSettings.Read(settingsArgs, environment);
    if (read.Help)
    {
        Console.WriteLine(ServerSettings.HelpText());
        return 0;
    }
    options = read.Options with { Log = line => Console.WriteLine(line) };
    // Thrown inside the try so that the catch below reports it like any other settings error, with
    // code 2.
    if (addSchool is not null && options.District is null) throw new SettingsException("add-school needs --district, the catalog's connection string");
}
catch (SettingsException error)
{
    Console.Error.WriteLine($"the settings could not be used: {error.Message}");
    return 2;
}
if (addSchool is not null)
{
    try
    {
        // Empty entries are dropped, so "a,,b" gives two hosts.
        var accounts = await DistrictSchools.AddAsync(options, addSchool[0], addSchool[1].Split(',', StringSplitOptions.RemoveEmptyEntries));
        Console.WriteLine($"school {addSchool[0]} added at {addSchool[1]}; the district's nodes serve it within {options.DistrictRefreshInterval.TotalSeconds:0} s");
        foreach (var account in accounts) Console.WriteLine($"demo {account.Role}: {account.Email} {account.Password}");
        return 0;
    }
    catch (Exception error) when (error is IOException or ArgumentException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine($"the school could not be added: {error.Message}");
        return 1;
    }
}
// Ctrl+C and SIGTERM stop the server cleanly; the process then ends by returning from here.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
// Cancel holds off the default ending of the process, so the code awaiting stop can finish.
// TrySetResult makes a second signal harmless, where SetResult would throw.
void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
// Registered before either server starts, so a signal during start-up is remembered and the later
// await returns at once.
using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
if (options.District is not null)
{
    DistrictHost district;
    try
    {
        district = await DistrictHost.StartAsync(options);
    }
    catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine($"the district node could not start: {error.Message}");
        return 1;
    }
    // Disposed on return, after the stopping line is printed. The variable is assigned inside the
    // try, so that only start-up failures are caught there.
    await using var serving = district;
    Console.WriteLine($"district: {district.Schools.Count} schools on {district.Root}");
    Console.Out.Flush();
    await stop.Task;
    Console.WriteLine("district node stopping");
    return 0;
}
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
await using var running = host;
foreach (var account in host.DemoAccounts)
    Console.WriteLine($"demo {account.Role}: {account.Email} {account.Password}");
Console.WriteLine($"api: {host.BaseUrl}");
Console.WriteLine($"portal: {host.PortalUrl}");
Console.Out.Flush();

await stop.Task;
Console.WriteLine("school server stopping");
// Stops the host explicitly before the return, at which point await using disposes it.
await host.StopAsync();
return 0;
