using Pelomar.SchoolServer;

namespace Pelomar.TestSupport;

/// <summary>The real school server with the demo school on a loopback port, shared by the tests of one class and stopped after them.</summary>
public sealed class SchoolServerFixture : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "pelomar-school-" + Guid.NewGuid().ToString("N"));

    public SchoolServerHost Server { get; private set; } = null!;

    public DemoAccount Staff => Server.DemoAccounts.First(a => a.Role == "staff");

    /// <summary>The parent of the first pupil of the first class (country 1), whose child has handed in pages.</summary>
    public DemoAccount Parent => Server.DemoAccounts.First(a => a.Role == "parent" && a.CountryId != 9);

    public async Task InitializeAsync() =>
        Server = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = DataDir, SeedDemo = true, PasswordHashIterations = 1000, DeviceLimit = 1000,
        });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch { /* temp folder; best effort */ }
    }
}
