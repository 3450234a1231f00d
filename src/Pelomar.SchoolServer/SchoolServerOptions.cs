namespace Pelomar.SchoolServer;

/// <summary>
/// Settings of one school server instance: where it keeps its data, where it listens and how the
/// sign-in rules are tuned. The defaults are those of a production install.
/// </summary>
public sealed record SchoolServerOptions
{
    /// <summary>Folder holding the database, the blob folder and the install secret.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>Kestrel listen address; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// The address clients reach the server on when it sits behind an HTTPS reverse proxy, e.g.
    /// https://school.example/; file URLs are then built on it instead of the request's own host.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>Seed the demo school when the data folder holds no school yet.</summary>
    public bool SeedDemo { get; init; }

    /// <summary>Signed-in devices an account may have at once (an account may override it).</summary>
    public int DeviceLimit { get; init; } = 3;

    /// <summary>PBKDF2-SHA256 rounds for newly stored passwords; stored hashes keep their own count.</summary>
    public int PasswordHashIterations { get; init; } = 600_000;

    /// <summary>Failed sign-ins allowed per account, and per client address, within <see cref="SignInFailureWindow"/>.</summary>
    public int MaxSignInFailuresPerAccount { get; init; } = 5;

    /// <summary>Failed sign-ins allowed from one client address within the window.</summary>
    public int MaxSignInFailuresPerAddress { get; init; } = 30;

    /// <summary>Sliding window of the sign-in failure limits.</summary>
    public TimeSpan SignInFailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a download URL handed out in a reply stays valid.</summary>
    public TimeSpan DownloadUrlLifetime { get; init; } = TimeSpan.FromHours(2);

    /// <summary>How long an upload URL stays valid.</summary>
    public TimeSpan UploadUrlLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a portal QR login token may be scanned before it is replaced.</summary>
    public TimeSpan QrTokenLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Largest page upload a device may announce, in bytes.</summary>
    public long MaxUploadBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Largest JSON request body, in bytes.</summary>
    public int MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Clock used for expiry, attendance dates and academic years (tests move it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Delivers a password-reset link to the account's e-mail address (the mail service of the
    /// install). Null means no mail is set up: requests are then recorded but no link leaves the server.
    /// </summary>
    public Action<string, Uri>? SendPasswordResetLink { get; init; }

    /// <summary>Receives the server's diagnostic lines; null keeps it quiet. Lines never carry secrets.</summary>
    public Action<string>? Log { get; init; }
}
