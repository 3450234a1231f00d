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
    private readonly SchoolSite site;
    private readonly SemaphoreSlim gate = new(1, 1);
    private WebApplication? app;
    private string urls;

    private SchoolServerHost(SchoolSite site)
    {
        this.site = site;
        options = site.Context.Options;
        context = site.Context;
        urls = options.Urls;
        DemoAccounts = site.DemoAccounts;
        Demo = site.Demo;
        Inspector = site.Inspector;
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

    /// <summary>The server's shared parts (database, lanes), for tests that look inside.</summary>
    internal ServerContext Context => context;

    public string DataDirectory => options.DataDirectory;

    public static async Task<SchoolServerHost> StartAsync(SchoolServerOptions options, CancellationToken ct = default)
    {
        var site = await SchoolSite.OpenAsync(options, ct).ConfigureAwait(false);
        var host = new SchoolServerHost(site);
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
            await site.StopSweepingAsync().ConfigureAwait(false);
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
        site.Dispose();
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
            SchoolSite.AddCompression(builder.Services);
            var web = builder.Build();
            web.UseResponseCompression();
            web.Run(site.Serve);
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
            site.StartSweeping();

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
}
