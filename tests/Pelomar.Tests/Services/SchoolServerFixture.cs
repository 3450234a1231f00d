using Pelomar.SchoolServer;

namespace Pelomar.Tests.Services;

/// <summary>A school server with the demo school on a loopback port, shared by the tests of one class and stopped after them.</summary>
public sealed class SchoolServerFixture : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pelomar-school-" + Guid.NewGuid().ToString("N"));

    public SchoolServerHost Server { get; private set; } = null!;

    public DemoAccount Staff => Server.DemoAccounts.First(a => a.Role == "staff");

    /// <summary>The parent in country 1 (bound to a K1 pupil).</summary>
    public DemoAccount Parent => Server.DemoAccounts.First(a => a.Role == "parent" && a.CountryId != 9);

    public async Task InitializeAsync()
    {
        Server = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = dir,
            SeedDemo = true,
            DeviceLimit = 1000,
            PasswordHashIterations = 1000,
        });
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(dir, true); } catch { /* temp folder; best effort */ }
    }
}
