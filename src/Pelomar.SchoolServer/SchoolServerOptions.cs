namespace Pelomar.SchoolServer;

/// <summary>
/// Settings of one school server instance: where it keeps its data, where it listens and how the
/// sign-in rules are tuned. The defaults are those of a production install.
/// </summary>
public sealed record SchoolServerOptions
{
    /// <summary>Folder holding the database, the blob folder and the install secret.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>
    /// PostgreSQL connection string (Npgsql form, e.g. "Host=db;Database=school;Username=pelomar")
    /// for records shared by several nodes; null keeps them in school.db in the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>
    /// Key of the signed file URLs, as hex or base64 of at least 32 bytes, the same on every node.
    /// Null keeps a key generated once in the data folder, which only a server with its own
    /// SQLite file may do: a shared database refuses to start without this.
    /// </summary>
    public string? SigningSecret { get; init; }

    /// <summary>
    /// PostgreSQL connection string of a district's catalog (<see cref="DistrictHost"/>): the
    /// node then serves every school the catalog lists, each in its own database on that cluster,
    /// chosen by the request's host name. Null serves the one school of <see cref="Database"/>.
    /// </summary>
    public string? District { get; init; }

    /// <summary>On PostgreSQL: longest a statement may run before the database stops it (the caller gets 503).</summary>
    public TimeSpan DatabaseStatementTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>On PostgreSQL: longest a statement may wait for a lock, and a request for a pooled connection (the caller gets 503).</summary>
    public TimeSpan DatabaseLockTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Free disk space where uploads are taken in below which /health/ready reports the node not ready.</summary>
    public long MinFreeIntakeBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>
    /// On PostgreSQL: how many nodes share the database. Each node's pool is its share of the
    /// connections the server allows (at most 100), and a start whose pool cannot fit is refused;
    /// 0 leaves the pool as the connection string says, unchecked (a district behind PgBouncer).
    /// </summary>
    public int Nodes { get; init; } = 1;

    /// <summary>How often a district node looks at its catalog for schools added meanwhile.</summary>
    public TimeSpan DistrictRefreshInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Folder of the school's files when no object store is set: the data folder's "blobs" by
    /// default, or a mount every node shares.
    /// </summary>
    public string? BlobFolder { get; init; }

    /// <summary>
    /// Key prefix (a folder in the blob folder) of this school's files in a store several schools
    /// share: letters, digits, '.', '_' and '-'. Null keeps the one the school got with its
    /// database (its own random key, or the top of the store for a school older than prefixes).
    /// A node refuses a prefix another school has marked as its own.
    /// </summary>
    public string? BlobPrefix { get; init; }

    /// <summary>An S3-compatible object store for the school's files instead of the folder.</summary>
    public S3StoreOptions? S3 { get; init; }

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

    /// <summary>Password checks run at once; null means three quarters of the cores (at least one).</summary>
    public int? PasswordHashConcurrency { get; init; }

    /// <summary>
    /// Failed sign-ins allowed for one account from one client address within
    /// <see cref="SignInFailureWindow"/>; after that each further try waits twice as long as the last.
    /// </summary>
    public int MaxSignInFailuresPerAccount { get; init; } = 5;

    /// <summary>Failed sign-ins allowed from one client address within the window.</summary>
    public int MaxSignInFailuresPerAddress { get; init; } = 30;

    /// <summary>
    /// Failed sign-ins allowed for one account from all addresses together within the window; past
    /// it tries wait as above, except from devices that signed in to the account before, which keep
    /// an allowance of <see cref="MaxSignInFailuresPerAccount"/> each.
    /// </summary>
    public int MaxSignInFailuresPerAccountEverywhere { get; init; } = 20;

    /// <summary>Sliding window of the sign-in failure limits.</summary>
    public TimeSpan SignInFailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a download URL handed out in a reply stays valid.</summary>
    public TimeSpan DownloadUrlLifetime { get; init; } = TimeSpan.FromHours(2);

    /// <summary>How long an upload URL stays valid.</summary>
    public TimeSpan UploadUrlLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a portal QR login token may be scanned before it is replaced.</summary>
    public TimeSpan QrTokenLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Largest page upload a device may announce, in bytes. Even an incompressible 1520 x 980 RGB
    /// page (4.5 MB) fits, with room for pages captured from a larger window.
    /// </summary>
    public long MaxUploadBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Announced uploads not yet sent that an account may hold, per signed-in device.</summary>
    public int MaxOpenUploadsPerDevice { get; init; } = 8;

    /// <summary>
    /// Bytes of uploaded or announced pages not yet handed in that an account may hold, per
    /// signed-in device; handed-in pages do not count, pages a newer hand-in replaced count until
    /// the store has deleted them.
    /// </summary>
    public long UnfiledUploadBytesPerDevice { get; init; } = 32 * 1024 * 1024;

    /// <summary>How often the server clears expired slots, spent codes, crash leftovers and orphaned files.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How often the store repair lists a stretch of the blob store for blobs no record names
    /// (once across all nodes); everyday deletions go by the records and never list the store.
    /// </summary>
    public TimeSpan StoreRepairInterval { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Blob names one store repair run reads at most; the next run goes on from there.</summary>
    public int StoreRepairBatch { get; init; } = 10_000;

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto headers are
    /// believed; requests from anywhere else are judged by their own address.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>Reset mails one account may be sent per hour.</summary>
    public int MaxResetMailsPerHour { get; init; } = 3;

    /// <summary>
    /// Folder that receives each reset mail as an .eml file for the install's mail system to pick
    /// up, used when <see cref="SendPasswordResetLink"/> is not set.
    /// </summary>
    public string? MailSpoolDirectory { get; init; }

    /// <summary>When the families' daily mail goes out, in the server's time zone (<see cref="TimeProvider.LocalTimeZone"/> of <see cref="Clock"/>).</summary>
    public TimeOnly DigestTime { get; init; } = new(17, 0);

    /// <summary>Portal visits not signed in yet that are kept at once; the oldest not awaiting a confirmation go first.</summary>
    public int MaxAnonymousPortalSessions { get; init; } = 5000;

    /// <summary>
    /// Portal visits not signed in yet kept at once per client address (per /64 block for IPv6);
    /// past it that address's oldest go first, never one whose code was scanned.
    /// </summary>
    public int MaxAnonymousPortalSessionsPerAddress { get; init; } = 50;

    /// <summary>Largest JSON request body, in bytes.</summary>
    public int MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Clock used for expiry, attendance dates and academic years (tests move it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Delivers a password-reset link to the account's e-mail address (the mail service of the
    /// install). Null falls back to <see cref="MailSpoolDirectory"/>; with neither, no link leaves
    /// the server. Links are only ever built on <see cref="PublicUrl"/>.
    /// </summary>
    public Action<string, Uri>? SendPasswordResetLink { get; init; }

    /// <summary>Receives the server's diagnostic lines; null keeps it quiet. Lines never carry secrets.</summary>
    public Action<string>? Log { get; init; }
}
