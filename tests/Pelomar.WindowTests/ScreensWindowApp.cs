using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Platform;
using Pelomar.SchoolServer;

namespace Pelomar.WindowTests;

/// <summary>
/// The whole app in a real 1920 x 1080 raylib window against the bundled school server with
/// the demo school, driven by real X input (xdotool): presses land where the object is drawn,
/// typing goes through the window's keyboard queue. Screenshots go to TestResults/screens.
/// </summary>
public sealed class ScreensWindowApp : WindowAppDriver, IDisposable
{
    public const string Title = "Pelomar screens test";

    private readonly string data;

    private ScreensWindowApp(string data, SchoolServerHost server, WindowTestHost window) : base(window, Title, "screens-")
    {
        this.data = data;
        Server = server;
    }

    public SchoolServerHost Server { get; }

    public DemoAccount Staff => Server.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_STAFF);

    public DemoAccount Parent => Server.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_PARENT && a.CountryId != ConfigService.COUNTRY_ID_IN);

    /// <summary>
    /// Starts the server and opens the window. Everything after this runs on the calling thread:
    /// the window's GL context belongs to it, so tests never await between window calls.
    /// </summary>
    public static ScreensWindowApp Start(string? cameraFile = null, int width = 1920, int height = 1080)
    {
        var data = Path.Combine(Path.GetTempPath(), "pelomar-screens-" + Guid.NewGuid().ToString("N"));
        var server = SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = Path.Combine(data, "server"), SeedDemo = true, PasswordHashIterations = 1000, DeviceLimit = 1000,
        }).GetAwaiter().GetResult();
        var services = new AppServices();
        services.UseDataDirectory(Path.Combine(data, "app"), tryKeyring: false);
        services.MainUrl = server.BaseUrl.ToString();
        services.PasswordResetUrl = server.PasswordResetUrl.ToString();
        services.Camera.CameraFile = cameraFile;
        var window = new WindowTestHost(width, height, new Engine.Raylib.RaylibBackendOptions { Title = Title });
        services.AssetPath = window.Host.Resources.AssetRoot;
        services.AttachTo(window.Host);
        ScreenArt.Clear();
        ScreenRegistry.RegisterAll(window.Host);
        WorksheetSceneLayout.Register(window.Host);
        return new ScreensWindowApp(data, server, window);
    }

    public void Open(string screen)
    {
        Host.LoadScreenNow(screen);
        Window.RunFrames(5);
    }

    public void Dispose()
    {
        Window.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(data, true); } catch { /* temp folder; best effort */ }
    }
}
