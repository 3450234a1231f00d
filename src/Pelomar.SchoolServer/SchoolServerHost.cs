using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Demo;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Portal;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer;

/// <summary>
/// Runs the school server in the calling process: opens (or creates and seeds) the data folder,
/// starts Kestrel and serves the JSON API, the file host, the portal and the reset page. It can be
/// stopped and started again on the same data folder and port.
/// </summary>
public sealed class SchoolServerHost : IAsyncDisposable
{
    private const string ApiPath = "/php/api/";

    private readonly SchoolServerOptions options;
    private readonly ServerContext context;
    private readonly SemaphoreSlim gate = new(1, 1);
    private WebApplication? app;
    private Sweeper? sweeper;
    private string urls;

    private SchoolServerHost(SchoolServerOptions options, ServerContext context, IReadOnlyList<DemoAccount> demoAccounts, DemoSchool? demo)
    {
        this.options = options;
        this.context = context;
        urls = options.Urls;
        DemoAccounts = demoAccounts;
        Demo = demo;
        Inspector = new SchoolServerInspector(context);
    }

    /// <summary>The API base the app is configured with; ends in "/php/api/".</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/php/api/");

    /// <summary>The web portal page that shows the QR login code.</summary>
    public Uri PortalUrl { get; private set; } = new("http://127.0.0.1/portal");

    /// <summary>The password-reset page.</summary>
    public Uri PasswordResetUrl { get; private set; } = new("http://127.0.0.1/qdx-forget-password/");

    /// <summary>Demo sign-ins, staff first; empty when the data folder holds no demo school.</summary>
    public IReadOnlyList<DemoAccount> DemoAccounts { get; }

    /// <summary>Ids of the demo school's records, or null without a demo school.</summary>
    public DemoSchool? Demo { get; }

    /// <summary>Read access to the stored data, for assertions in tests.</summary>
    public SchoolServerInspector Inspector { get; }

    public bool IsRunning => app is not null;

    public string DataDirectory => options.DataDirectory;

    public static async Task<SchoolServerHost> StartAsync(SchoolServerOptions options, CancellationToken ct = default)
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
        var db = SchoolDatabase.Create(options.Database, dbPath);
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
        var context = new ServerContext(options, db, UrlSigner.FromSettings(options.SigningSecret, db.Engine.Shared, data), blobs);
        if (options.SeedDemo) DemoSeeder.SeedIfEmpty(context);
        var host = new SchoolServerHost(options, context, DemoCredentials.Load(data), DemoSchool.Load(context));
        await host.StartKestrel(ct).ConfigureAwait(false);
        return host;
    }

    /// <summary>Stops serving; the data folder stays as it is and <see cref="StartAgainAsync"/> can resume.</summary>
    public Task StopAsync() => StopAsync(TimeSpan.FromSeconds(5));

    /// <summary>Stops serving, giving requests in flight at most <paramref name="gracePeriod"/> (zero cuts them off).</summary>
    /// <remarks>
    /// The host is embedded in the desktop app and driven from its main thread, whose context runs
    /// continuations only while that thread pumps. Stopping and starting run on the thread pool, so a
    /// caller that blocks on one of them can never hold up the other's continuations behind the gate.
    /// </remarks>
    public Task StopAsync(TimeSpan gracePeriod) => Task.Run(() => StopOnPool(gracePeriod));

    private async Task StopOnPool(TimeSpan gracePeriod)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (app is null) return;
            var running = app;
            app = null;
            if (sweeper is not null) await sweeper.DisposeAsync().ConfigureAwait(false);
            sweeper = null;
            await running.StopAsync(gracePeriod).ConfigureAwait(false);
            await running.DisposeAsync().ConfigureAwait(false);
            context.Db.ClearPool();
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Starts serving again on the same port and data folder after <see cref="StopAsync"/>.</summary>
    public Task StartAgainAsync(CancellationToken ct = default) => StartKestrel(ct);

    /// <summary>Stops and starts again on the same port, keeping every stored record.</summary>
    public async Task RestartAsync(CancellationToken ct = default)
    {
        await StopAsync().ConfigureAwait(false);
        await StartKestrel(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        (context.Blobs as IDisposable)?.Dispose();
    }

    private Task StartKestrel(CancellationToken ct) => Task.Run(() => StartOnPool(ct), ct);

    private async Task StartOnPool(CancellationToken ct)
    {
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (app is not null) return;
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = options.DataDirectory });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.MaxUploadBytes + 1024;
            });
            builder.WebHost.UseUrls(urls);
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
            var web = builder.Build();
            var router = new ActionRouter(context);
            var files = new FileEndpoints(context);
            var portal = new PortalPages(context);
            var reset = new PasswordResetPage(context);
            web.Run(http => ServeLogged(http, router, files, portal, reset));
            try
            {
                await web.StartAsync(ct).ConfigureAwait(false);
            }
            catch
            {
                await web.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            app = web;
            sweeper = new Sweeper(context);

            var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var root = new Uri(address.Replace("://0.0.0.0:", "://127.0.0.1:").Replace("://[::]:", "://127.0.0.1:"));
            // A restart binds the port chosen the first time, so clients keep their base URL.
            urls = System.Text.RegularExpressions.Regex.Replace(urls, ":0(?=/|$)", ":" + root.Port);
            BaseUrl = new Uri(root, ApiPath);
            PortalUrl = new Uri(root, "/portal");
            PasswordResetUrl = new Uri(root, "/qdx-forget-password/");
            context.Log($"school server listening on {root}");
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Serves one request; any failure is logged with its cause and answered with a short text, never an empty 500.</summary>
    private async Task ServeLogged(HttpContext http, ActionRouter router, FileEndpoints files, PortalPages portal, PasswordResetPage reset)
    {
        http.Response.Headers.XContentTypeOptions = "nosniff";
        try
        {
            await Serve(http, router, files, portal, reset);
        }
        catch (Exception error) when (error is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
        {
            var (status, text) = error switch
            {
                InvalidDataException => (400, "The form is larger than this page accepts."),
                BadHttpRequestException bad => (bad.StatusCode, "The request could not be read."),
                _ when BlobStore.IsDiskFull(error) => (507, "The school server's disk is full. Please try again later."),
                _ => (500, "The server could not complete the request. Please try again."),
            };
            context.Log($"{http.Request.Method} {http.Request.Path} failed with {status}: {error.GetType().Name}: {error.Message}");
            if (http.Response.HasStarted) return;
            http.Response.Clear();
            http.Response.Headers.XContentTypeOptions = "nosniff";
            await Plain(http, status, text);
        }
    }

    private static Task Serve(HttpContext http, ActionRouter router, FileEndpoints files, PortalPages portal, PasswordResetPage reset)
    {
        var path = http.Request.Path.Value ?? "/";
        var method = http.Request.Method;
        if (path.StartsWith(ApiPath, StringComparison.Ordinal))
        {
            var endpoint = path[ApiPath.Length..] switch
            {
                "login.php" => ApiScript.Login,
                "staff_pm.php" => ApiScript.Staff,
                "student_parent_pm.php" => (ApiScript?)ApiScript.Parent,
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
        if (path == "/portal" || path.StartsWith("/portal/", StringComparison.Ordinal)) return portal.Handle(http, path == "/portal/" ? "/portal" : path);
        if (path is "/qdx-forget-password/" or "/qdx-forget-password") return reset.Handle(http);
        if (path == "/")
        {
            http.Response.Redirect("/portal");
            return Task.CompletedTask;
        }
        return Plain(http, 404, "Not found.");
    }

    private static Task Plain(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text);
    }
}
