using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Core;

/// <summary>
/// Everything one running app shares: the machine facilities (data folder, preferences, token
/// store, clock, camera), the server's addresses, the exchanges under way (the network code
/// keeps each app's HTTP transport: net/AppServicesHttp.cs), the outbox's retry delays, the pen
/// and the one instance of each service. The program makes one and hands it to
/// <see cref="PelomarApp.Install"/>; each test makes its own, so tests can run side by side.
/// Code reaches it through the host it runs on (<see cref="Current"/>), and mostly through
/// <see cref="AppPlatform"/> and <c>Singleton&lt;T&gt;.Instance</c>.
/// </summary>
public sealed class AppServices
{
    private static readonly ConditionalWeakTable<GameHost, AppServices> installed = new();

    private string? dataPath;
    private IPreferences? preferences;
    private ITokenStore? tokenStore;

    /// <summary>
    /// The services of the host this code runs on (see <see cref="GameHost.Current"/>). A host
    /// nobody installed an app on gets a fresh, empty set on first use.
    /// </summary>
    public static AppServices Current =>
        GameHost.Current is { } host ? Of(host) : throw new InvalidOperationException("No app is running here: there is no engine host.");

    /// <summary>The services of the given host.</summary>
    public static AppServices Of(GameHost host) => installed.GetValue(host, static _ => new AppServices());

    /// <summary>Makes these the services of the host; done once, before the host runs.</summary>
    public void AttachTo(GameHost host)
    {
        installed.AddOrUpdate(host, this);
        Sounds.Attach(host);
    }

    public AppServices() => Sounds = new SoundBoard(this);

    /// <summary>The sounds of a child's actions.</summary>
    public SoundBoard Sounds { get; }

    /// <summary>The application's private persistent data directory.</summary>
    public string DataPath
    {
        get => dataPath ?? throw new InvalidOperationException("The data directory has not been configured.");
        set => dataPath = value;
    }

    public IPreferences Preferences
    {
        get => preferences ?? throw new InvalidOperationException("The preferences store has not been configured.");
        set => preferences = value;
    }

    public ITokenStore TokenStore
    {
        get => tokenStore ?? throw new InvalidOperationException("The token store has not been configured.");
        set => tokenStore = value;
    }

    /// <summary>
    /// The app's one clock: its monotonic timestamps time retries and frames, its wall clock
    /// dates what is stored and its local time gives the day shown. Tests move both.
    /// </summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    private string? deviceId;

    /// <summary>This device's lasting id (kept in the data folder), sent with each sign-in.</summary>
    public string DeviceId
    {
        get => deviceId ??= DeviceIdentity.ReadOrCreate(DataPath);
        set => deviceId = value;
    }

    /// <summary>The server API base URL, ending in "/php/api/".</summary>
    public string MainUrl { get; set; } = "";

    /// <summary>
    /// Completes once the server at <see cref="MainUrl"/> can answer: the bundled school starts
    /// while the first screen is already shown, and requests made before then wait for it.
    /// </summary>
    public Task ServerReady { get; set; } = Task.CompletedTask;

    /// <summary>Address of the password-reset page.</summary>
    public string PasswordResetUrl { get; set; } = "";

    /// <summary>Folder of the shipped fonts, artwork and sounds.</summary>
    public string AssetPath { get; set; } = "assets";

    /// <summary>The application's version text.</summary>
    public string VersionText { get; set; } = typeof(AppServices).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
        .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0";

    /// <summary>The camera the QR scanner opens.</summary>
    public CameraProvider Camera { get; } = new();

    /// <summary>The microphone the recorder opens (a WAV file in its place with "--microphone-file").</summary>
    public MicrophoneProvider Microphone { get; } = new();

    /// <summary>First retry delay of a page on its way; each further failure doubles it up to <see cref="OutboxMaxDelay"/>.</summary>
    public TimeSpan OutboxBaseDelay { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan OutboxMaxDelay { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long the Finish card waits for the school before it says the pages go later.</summary>
    public TimeSpan FinishWait { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the Finish card's celebration stays before the home screen.</summary>
    public TimeSpan FinishCelebration { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a worksheet list may take before the worksheets saved on the device are shown while it is still asked for.</summary>
    public TimeSpan ListWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long the child pauses drawing before the page on show is written to the device.</summary>
    public TimeSpan DraftPause { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The pen of every canvas of this app.</summary>
    public Pen Pen { get; } = new();

    public bool CursorOverUI { get; set; }

    /// <summary>The exchanges with the server now under way.</summary>
    internal ExchangesUnderWay Exchanges { get; } = new();

    /// <summary>The per-type state of <c>Singleton&lt;T&gt;</c> for this app.</summary>
    internal SingletonSlot SlotOf(Type type) => slots.GetOrAdd(type, static _ => new SingletonSlot());

    private readonly ConcurrentDictionary<Type, SingletonSlot> slots = new();

    /// <summary>
    /// Points everything at one data directory: preferences in "prefs.json", the token in the
    /// OS keyring when one answers, otherwise in an owner-only file under "secure". A folder
    /// that cannot be created is still used: every read then finds nothing and every write
    /// fails and is logged, which the stores already handle.
    /// </summary>
    public void UseDataDirectory(string path, bool tryKeyring = true)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The data folder could not be created: " + e.Message); }
        DataPath = path;
        Preferences = new FilePreferences(Path.Combine(path, "prefs.json"), Time);
        ITokenStore? store = tryKeyring ? KeyringTokenStore.TryCreate(Path.Combine(path, "secure")) : null;
        TokenStore = store ?? new OwnerOnlyFileTokenStore(Path.Combine(path, "secure", "session"));
    }
}

/// <summary>One service type's state in one app: whether it has shut down, its lock and its instance.</summary>
internal sealed class SingletonSlot
{
    public bool ShuttingDown;
    public readonly object Lock = new();
    public Component? Instance;
}
