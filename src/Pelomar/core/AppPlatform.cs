using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Core;

/// <summary>
/// The machine facilities the application logic uses: the private data directory, the
/// preferences, the protected token store, the clock, the camera, the server settings. They
/// belong to the running app (<see cref="AppServices"/>): the program sets them up once at
/// start, each test sets up its own.
/// </summary>
public static class AppPlatform
{
    private static AppServices App => AppServices.Current;

    /// <summary>The application's private persistent data directory.</summary>
    public static string DataPath => App.DataPath;

    public static IPreferences Preferences => App.Preferences;

    public static ITokenStore TokenStore => App.TokenStore;

    public static TimeProvider Time => App.Time;

    /// <summary>This device's lasting id, kept in the data folder.</summary>
    public static string DeviceId => App.DeviceId;

    /// <summary>The server API base URL, ending in "/php/api/".</summary>
    public static string MainUrl => App.MainUrl;

    /// <summary>Completes once the server at <see cref="MainUrl"/> can answer.</summary>
    public static Task ServerReady => App.ServerReady;

    /// <summary>Address of the password-reset page.</summary>
    public static string PasswordResetUrl => App.PasswordResetUrl;

    /// <summary>Folder of the shipped fonts, artwork and sounds.</summary>
    public static string AssetPath => App.AssetPath;

    /// <summary>The application's version text.</summary>
    public static string VersionText => App.VersionText;

    /// <summary>The camera the QR scanner opens.</summary>
    public static CameraProvider Camera => App.Camera;

    public static char DirectorySeparator => Path.DirectorySeparatorChar;

    /// <summary>Opens a URL in the system browser through the engine's backend.</summary>
    public static void OpenUrl(string url)
    {
        var host = GameHost.Current;
        if (host == null) { Log.Warning("No window to open a URL from"); return; }
        host.Backend.OpenUrl(url);
    }
}
