using Pelomar.Core;
using Pelomar.SchoolServer;

namespace Pelomar.WindowTests;

/// <summary>
/// The bundled school server with the demo school on a fresh data folder, shared by the tests of
/// one class (a class fixture) and removed with its folder when they are done.
/// </summary>
public sealed class EndToEndSchool : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelomar-e2e-school-" + Guid.NewGuid().ToString("N"));

    public EndToEndSchool()
    {
        Server = SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = folder, SeedDemo = true, PasswordHashIterations = 1000, DeviceLimit = 1000,
        }).GetAwaiter().GetResult();
    }

    public SchoolServerHost Server { get; }

    public DemoAccount Staff => Server.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_STAFF);

    /// <summary>Amy Chen's parent (country 1, class K1 Dolphins).</summary>
    public DemoAccount Parent => Server.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_PARENT && a.CountryId != ConfigService.COUNTRY_ID_IN);

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, true); } catch { /* temp folder; best effort */ }
    }
}
