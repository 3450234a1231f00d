using System.Globalization;
using Pelomar.SchoolServer;

// Command line: --urls URL, --data DIR, --database CONNECTION, --settings FILE, --signing-secret-file FILE,
// --demo, --device-limit N, --public-url URL, --trusted-proxy ADDRESS (repeatable), --mail-spool DIR.
// The settings file and PELOMAR_DATABASE / PELOMAR_SIGNING_SECRET give the database and the URL
// signing key when the command line does not.
string? urls = null, data = null, mailSpool = null, database = null, settingsFile = null, secretFile = null;
var proxies = new List<System.Net.IPAddress>();
Uri? publicUrl = null;
var demo = false;
var deviceLimit = 3;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": urls = Next(); break;
        case "--data": data = Next(); break;
        case "--database": database = Next(); break;
        case "--settings": settingsFile = Next(); break;
        case "--signing-secret-file": secretFile = Next(); break;
        case "--demo": demo = true; break;
        case "--public-url":
            if (!Uri.TryCreate(Next(), UriKind.Absolute, out publicUrl))
            {
                Console.Error.WriteLine("--public-url needs an absolute URL");
                return 2;
            }
            break;
        case "--trusted-proxy":
            if (!System.Net.IPAddress.TryParse(Next(), out var proxy))
            {
                Console.Error.WriteLine("--trusted-proxy needs an IP address");
                return 2;
            }
            proxies.Add(proxy);
            break;
        case "--mail-spool": mailSpool = Next(); break;
        case "--device-limit":
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out deviceLimit) || deviceLimit < 1)
            {
                Console.Error.WriteLine("--device-limit needs a whole number of at least 1");
                return 2;
            }
            break;
        case "--help" or "-h":
            Console.WriteLine("Pelomar school server: --urls URL (default http://127.0.0.1:0) --data DIR --database POSTGRESQL-CONNECTION-STRING"
                + " --settings FILE --signing-secret-file FILE --demo --device-limit N --public-url URL"
                + " --trusted-proxy ADDRESS (repeatable) --mail-spool DIR (default DATA/mail-spool)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]} (try --help)");
            return 2;
    }
}
data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pelomar-school-server");

ServerSettings settings;
string? secret;
try
{
    settings = ServerSettings.Load(settingsFile, Environment.GetEnvironmentVariable);
    secret = secretFile is null ? settings.SigningSecret : File.ReadAllText(secretFile).Trim();
}
catch (Exception error) when (error is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException)
{
    Console.Error.WriteLine($"the settings could not be read: {error.Message}");
    return 2;
}

var options = new SchoolServerOptions
{
    DataDirectory = data,
    Database = database ?? settings.Database,
    SigningSecret = secret,
    Urls = urls ?? "http://127.0.0.1:0",
    SeedDemo = demo,
    DeviceLimit = deviceLimit,
    PublicUrl = publicUrl,
    TrustedProxies = proxies,
    MailSpoolDirectory = mailSpool ?? Path.Combine(data, "mail-spool"),
    Log = line => Console.WriteLine(line),
};
// Ctrl+C and SIGTERM stop the server cleanly; the process then ends by returning from here.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
{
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
