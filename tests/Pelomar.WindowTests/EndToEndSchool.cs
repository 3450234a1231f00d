using System.Text;
using Newtonsoft.Json.Linq;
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

    /// <summary>A fresh sign-in as the app makes it, straight over HTTP: its access token.</summary>
    public async Task<string> TokenOf(string email, string password)
    {
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(password)));
        var login = await Post("login.php", new JObject { ["account"] = email, ["password"] = md5, ["key"] = "pelomar_login" });
        return (string)login["data"]!["access_token"]!;
    }

    /// <summary>Posts a request to one of the school's scripts, as the app does, and reads the reply.</summary>
    public async Task<JObject> Post(string script, JObject body)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync(new Uri(Server.BaseUrl, script), new StringContent(body.ToString(), Encoding.UTF8, "application/json"));
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, true); } catch { /* temp folder; best effort */ }
    }
}
