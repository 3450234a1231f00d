using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// The machine facilities the application logic uses: the private data directory, the
/// preferences, the protected token store, the clock, the server settings. The program sets
/// it up once at start; tests set it to temporary folders.
/// </summary>
public static class AppPlatform
{
    private static string? dataPath;
    private static IPreferences? preferences;
    private static ITokenStore? tokenStore;

    /// <summary>The application's private persistent data directory.</summary>
    public static string DataPath
    {
        get => dataPath ?? throw new InvalidOperationException("The data directory has not been configured.");
        set => dataPath = value;
    }

    public static IPreferences Preferences
    {
        get => preferences ?? throw new InvalidOperationException("The preferences store has not been configured.");
        set => preferences = value;
    }

    public static ITokenStore TokenStore
    {
        get => tokenStore ?? throw new InvalidOperationException("The token store has not been configured.");
        set => tokenStore = value;
    }

    public static IClock Clock { get; set; } = new SystemClock();

    /// <summary>The server API base URL, ending in "/php/api/".</summary>
    public static string MainUrl { get; set; } = "";

    /// <summary>
    /// Completes once the server at <see cref="MainUrl"/> can answer: the bundled school starts
    /// while the first screen is already shown, and requests made before then wait for it.
    /// </summary>
    public static Task ServerReady { get; set; } = Task.CompletedTask;

    /// <summary>Address of the password-reset page.</summary>
    public static string PasswordResetUrl { get; set; } = "";

    /// <summary>Folder of the shipped fonts, artwork and sounds.</summary>
    public static string AssetPath { get; set; } = "assets";

    /// <summary>The application's version text.</summary>
    public static string VersionText { get; set; } = typeof(AppPlatform).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
        .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0";

    public static char DirectorySeparator => Path.DirectorySeparatorChar;

    /// <summary>
    /// Points everything at one data directory: preferences in "prefs.json", the token in the
    /// OS keyring when one answers, otherwise in an owner-only file under "secure". A folder
    /// that cannot be created is still used: every read then finds nothing and every write
    /// fails and is logged, which the stores already handle.
    /// </summary>
    public static void UseDataDirectory(string path, bool tryKeyring = true)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The data folder could not be created: " + e.Message); }
        DataPath = path;
        Preferences = new FilePreferences(Path.Combine(path, "prefs.json"));
        ITokenStore? store = tryKeyring ? KeyringTokenStore.TryCreate(Path.Combine(path, "secure")) : null;
        TokenStore = store ?? new OwnerOnlyFileTokenStore(Path.Combine(path, "secure", "session"));
    }

    /// <summary>Opens a URL in the system browser through the engine's backend.</summary>
    public static void OpenUrl(string url)
    {
        var host = GameHost.Current;
        if (host == null) { Log.Warning("No window to open a URL from"); return; }
        host.Backend.OpenUrl(url);
    }
}
