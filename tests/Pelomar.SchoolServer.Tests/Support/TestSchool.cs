using System.Collections.Concurrent;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// A freshly seeded demo school on a loopback port with its own data folder and a hand-moved
/// clock; removed again when the test class is done.
/// </summary>
public class TestSchool : IAsyncLifetime, IAsyncDisposable
{
    public ManualClock Clock { get; } = new();
    public ConcurrentQueue<string> LogLines { get; } = new();
    public ConcurrentQueue<(string Email, Uri Link)> ResetMails { get; } = new();
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "pelomar-server-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>The PostgreSQL database of this school, or null when it runs on SQLite.</summary>
    public string? Database { get; private set; }
    /// <summary>The bucket of this school's files, or null when it keeps them in the blob folder.</summary>
    public S3StoreOptions? S3 { get; private set; }

    /// <summary>Keeps the files in the blob folder even in the object-store pass (tests that look into the folder).</summary>
    public bool FolderBlobs { get; init; }

    /// <summary>Keeps SQLite even in the PostgreSQL pass (tests of the SQLite writer's turn).</summary>
    public bool Sqlite { get; init; }

    public SchoolServerHost Host { get; private set; } = null!;
    public ApiClient Api { get; private set; } = null!;

    /// <summary>Lower than production so the many sign-ins stay quick; the hashing path is the same.</summary>
    public int Iterations { get; init; } = 20_000;

    /// <summary>Changes the options a test class needs beyond the defaults here.</summary>
    public Func<SchoolServerOptions, SchoolServerOptions> Configure { get; init; } = o => o;

    public DemoAccount Staff => Host.DemoAccounts[0];
    public DemoAccount ParentA => Host.DemoAccounts[1];
    public DemoAccount ParentB => Host.DemoAccounts[2];

    public async Task InitializeAsync()
    {
        // Reset links are built on the public address only, so the school is told its own one;
        // the port is picked first, and picked again should another socket take it meanwhile.
        Database = Sqlite ? null : TestDatabase.Create();
        if (TestBlobs.SchoolsUseS3 && !FolderBlobs) S3 = TestBlobs.Create();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Host = await StartOn(FreePort());
                break;
            }
            catch (IOException) when (attempt < 3)
            {
            }
        }
        Api = new ApiClient(Host);
    }

    private Task<SchoolServerHost> StartOn(int port) =>
        SchoolServerHost.StartAsync(Configure(new SchoolServerOptions
        {
            DataDirectory = DataDirectory,
            Database = Database,
            SigningSecret = Database is null ? null : TestDatabase.SigningSecret,
            S3 = S3,
            Urls = $"http://127.0.0.1:{port}",
            PublicUrl = new Uri($"http://127.0.0.1:{port}/"),
            SeedDemo = true,
            Clock = Clock,
            PasswordHashIterations = Iterations,
            // Each test signs in afresh; the limit itself is tested on accounts with their own limit.
            DeviceLimit = 1000,
            Log = LogLines.Enqueue,
            SendPasswordResetLink = (email, link) => ResetMails.Enqueue((email, link)),
        }));

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    public async Task DisposeAsync()
    {
        Api.Http.Dispose();
        await Host.DisposeAsync();
        TestDatabase.Drop(Database);
        TestBlobs.Drop(S3);
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}

/// <summary>A school whose files stay in the blob folder in every pass, for tests that look into that folder.</summary>
public sealed class FolderTestSchool : TestSchool
{
    public FolderTestSchool() => FolderBlobs = true;
}
