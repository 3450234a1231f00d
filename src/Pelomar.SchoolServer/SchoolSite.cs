using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Demo;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Portal;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer;

/// <summary>
/// One school as a server serves it: its records, its store, its signing key and settings, the
/// handlers of its API, file host, portal and reset page, and its sweep. A
/// <see cref="SchoolServerHost"/> serves one; a <see cref="DistrictHost"/> serves many from one
/// set of processes, each chosen by the request's host name.
/// </summary>
internal sealed class SchoolSite : IDisposable
{
    public const string ApiPath = "/php/api/";

    private readonly ActionRouter router;
    private readonly FileEndpoints files;
    private readonly PortalPages portal;
    private readonly PasswordResetPage reset;
    private readonly object sweeping = new();
    private Sweeper? sweeper;
    private DigestMailer? mailer;

    private SchoolSite(ServerContext context, IReadOnlyList<DemoAccount> demoAccounts, DemoSchool? demo)
    {
        Context = context;
        DemoAccounts = demoAccounts;
        Demo = demo;
        Inspector = new SchoolServerInspector(context);
        router = new ActionRouter(context);
        files = new FileEndpoints(context);
        portal = new PortalPages(context);
        reset = new PasswordResetPage(context);
    }

    public ServerContext Context { get; }
    public IReadOnlyList<DemoAccount> DemoAccounts { get; }
    public DemoSchool? Demo { get; }
    public SchoolServerInspector Inspector { get; }

    /// <summary>Opens (or creates, migrates and seeds) the school's data folder, records and store.</summary>
    public static async Task<SchoolSite> OpenAsync(SchoolServerOptions options, CancellationToken ct, HashingLane? hashing = null)
    {
        if (string.IsNullOrWhiteSpace(options.DataDirectory)) throw new ArgumentException("A data folder is required.", nameof(options));
        if (options.DeviceLimit < 1) throw new ArgumentException("The device limit must be at least 1.", nameof(options));
        var data = Path.GetFullPath(options.DataDirectory);
        OwnerOnly.CreateFolder(data);
        options = options with { DataDirectory = data };

        // SQLite gives its -wal and -shm files the database file's mode, so making that 0600 covers all three.
        var dbPath = Path.Combine(data, "school.db");
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            OwnerOnly.EnsureFile(dbPath);
            OwnerOnly.Narrow(dbPath + "-wal");
            OwnerOnly.Narrow(dbPath + "-shm");
        }
        // Before anything reaches the database: a shared one is useless to a node without the shared secret.
        if (!string.IsNullOrWhiteSpace(options.Database) && string.IsNullOrWhiteSpace(options.SigningSecret))
            throw new ArgumentException("A shared database needs the signing secret set, the same on every node (--signing-secret-file or PELOMAR_SIGNING_SECRET).");
        var db = SchoolDatabase.Create(options.Database, dbPath, options.DatabaseStatementTimeout, options.DatabaseLockTimeout, options.Nodes);
        if (db.Engine.Shared && string.IsNullOrWhiteSpace(options.SigningSecret))
            throw new ArgumentException("A shared database needs the signing secret set, the same on every node (--signing-secret-file or PELOMAR_SIGNING_SECRET).");
        db.Migrate();
        var identity = SchoolIdentity.Ensure(db);
        var prefix = options.BlobPrefix is { } chosen ? chosen.TrimEnd('/') + "/" : identity.BlobPrefix;
        BlobStore blobs = options.S3 is { } s3
            ? await S3BlobStore.OpenAsync(s3, Path.Combine(data, "upload-spool"), prefix, ct).ConfigureAwait(false)
            : new FolderBlobStore(Path.GetFullPath(options.BlobFolder ?? Path.Combine(data, "blobs")), prefix);
        try
        {
            await blobs.Claim(identity.Key).ConfigureAwait(false);
        }
        catch
        {
            (blobs as IDisposable)?.Dispose();
            db.ClearPool();
            throw;
        }
        var signer = UrlSigner.FromSettings(options.SigningSecret, db.Engine.Shared, data);
        // Only nodes sharing a database share a secret; a single server keeps its own with its data folder.
        if (db.Engine.Shared) SchoolIdentity.CheckSigningSecret(db, signer.Fingerprint);
        var context = new ServerContext(options, db, signer, blobs, hashing);
        if (options.SeedDemo) DemoSeeder.SeedIfEmpty(context);
        return new SchoolSite(context, DemoCredentials.Load(data), DemoSchool.Load(context));
    }

    /// <summary>Starts the sweep and the families' daily mail (the first run of each at once); the start never waits for them.</summary>
    public void StartSweeping()
    {
        lock (sweeping)
        {
            sweeper ??= new Sweeper(Context);
            mailer ??= new DigestMailer(Context);
        }
    }

    public async Task StopSweepingAsync()
    {
        Sweeper? running;
        DigestMailer? mailing;
        lock (sweeping)
        {
            (running, mailing) = (sweeper, mailer);
            (sweeper, mailer) = (null, null);
        }
        if (running is not null) await running.DisposeAsync().ConfigureAwait(false);
        if (mailing is not null) await mailing.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => (Context.Blobs as IDisposable)?.Dispose();

    /// <summary>Serves one request; any failure is logged with its cause and answered with a short text, never an empty 500.</summary>
    public async Task Serve(HttpContext http)
    {
        http.Response.Headers.XContentTypeOptions = "nosniff";
        try
        {
            await Route(http);
        }
        catch (Exception error) when (error is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
        {
            var (status, text) = error switch
            {
                InvalidDataException => (400, "The form is larger than this page accepts."),
                BadHttpRequestException bad => (bad.StatusCode, "The request could not be read."),
                _ when BlobStore.IsDiskFull(error) => (507, "The school server's disk is full. Please try again later."),
                _ when DatabaseFaults.IsUnavailable(error) => (503, DatabaseFaults.Busy),
                _ => (500, "The server could not complete the request. Please try again."),
            };
            Context.Log($"{http.Request.Method} {http.Request.Path} failed with {status}: {error.GetType().Name}: {error.Message}");
            if (http.Response.HasStarted) return;
            http.Response.Clear();
            http.Response.Headers.XContentTypeOptions = "nosniff";
            if (status == 503) http.Response.Headers.RetryAfter = "30";
            await Plain(http, status, text);
        }
    }

    private Task Route(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "/";
        var method = http.Request.Method;
        if (path.StartsWith(ApiPath, StringComparison.Ordinal))
        {
            var endpoint = path[ApiPath.Length..] switch
            {
                ScriptNames.Login => ApiScript.Login,
                ScriptNames.Staff => ApiScript.Staff,
                ScriptNames.Parent => (ApiScript?)ApiScript.Parent,
                _ => null,
            };
            if (endpoint is null) return Plain(http, 404, "No such API script.");
            if (!HttpMethods.IsPost(method)) return Plain(http, 405, "Send API requests with POST.");
            return router.Handle(http, endpoint.Value);
        }
        if (path.StartsWith("/files/", StringComparison.Ordinal))
        {
            var name = path["/files/".Length..];
            if (HttpMethods.IsGet(method)) return files.Get(http, name);
            if (HttpMethods.IsPut(method)) return files.Put(http, name);
            return Plain(http, 405, "Files are fetched with GET and uploaded with PUT.");
        }
        if ((HttpMethods.IsGet(method) || HttpMethods.IsHead(method)) && PortalAssets.Find(path) is { } picture) return PortalAssets.Serve(http, picture);
        // A recording comes over the network before anything is filed: it does not hold the lane meanwhile.
        if (path == PortalPages.RecordingPath && HttpMethods.IsPost(method)) return portal.FeedbackVoice(http);
        if (path == "/portal" || path.StartsWith("/portal/", StringComparison.Ordinal)) return OnLane(http, () => portal.Handle(http, path == "/portal/" ? "/portal" : path));
        if (Health.Handles(path) && HttpMethods.IsGet(method)) return Health.Serve(http, [Context]);
        if (path is "/qdx-forget-password/" or "/qdx-forget-password") return OnLane(http, () => reset.Handle(http));
        if (path == "/")
        {
            http.Response.Redirect("/portal");
            return Task.CompletedTask;
        }
        return PortalPages.NotFound(http);
    }

    /// <summary>
    /// A page that reads the records while it writes its answer runs whole on the school's
    /// database lane where there is one (PostgreSQL), so pages waiting on a locked table hold lane
    /// threads, not request threads; the lane thread waits for the page's own reads and writes.
    /// </summary>
    private Task OnLane(HttpContext http, Func<Task> page) =>
        Context.Db.Engine.Lane is null ? page()
            : Context.Db.RunAsync("page", () => { page().GetAwaiter().GetResult(); return true; }, http.RequestAborted);

    /// <summary>
    /// Pages, the API's JSON and CSV go out Brotli- or gzip-compressed to a client that asks for it
    /// (pictures are compressed already). Over HTTPS too: the portal echoes no request text into a
    /// page beside its tokens, only numbers it has checked.
    /// </summary>
    internal static void AddCompression(IServiceCollection services)
    {
        services.AddLogging();
        services.AddResponseCompression(o =>
        {
            o.EnableForHttps = true;
            o.Providers.Add<BrotliCompressionProvider>();
            o.Providers.Add<GzipCompressionProvider>();
            o.MimeTypes = ["text/html", "application/json", "text/csv", "text/plain"];
        });
    }

    internal static Task Plain(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text);
    }
}
