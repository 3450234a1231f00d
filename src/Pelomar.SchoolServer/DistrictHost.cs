using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pelomar.SchoolServer.District;
using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer;

/// <summary>
/// One node of a district: it serves every school of the district's catalog from one process,
/// each school chosen by the host name a request is sent to, with its own database on the shared
/// cluster, its own key prefix in the shared store, its own signing secret, settings and sweep.
/// Schools added to the catalog while the node runs are served from its next look at the catalog.
/// </summary>
public sealed class DistrictHost : IAsyncDisposable
{
    private readonly SchoolServerOptions options;
    private readonly ConcurrentDictionary<string, SchoolSite> byHost = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SchoolSite> byName = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly HashingLane hashing;
    private WebApplication? app;
    private Task? watcher;

    private DistrictHost(SchoolServerOptions options)
    {
        this.options = options;
        hashing = new HashingLane(options.PasswordHashConcurrency ?? HashingLane.DefaultConcurrency);
    }

    /// <summary>The node's own address (any school's host name on this port reaches it).</summary>
    public Uri Root { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Names of the schools this node serves; each one answers at every host name it has.</summary>
    public IReadOnlyCollection<string> Schools => byName.Keys.Order().ToList();

    /// <summary>Read access to one school's stored data (tests and tools); null when the node does not serve it.</summary>
    public SchoolServerInspector? Inspector(string school) => byName.GetValueOrDefault(school)?.Inspector;

    /// <summary>The demo sign-ins of a school whose demo was seeded from this node's data folder.</summary>
    public IReadOnlyList<DemoAccount> DemoAccounts(string school) => byName.GetValueOrDefault(school)?.DemoAccounts ?? [];

    public static async Task<DistrictHost> StartAsync(SchoolServerOptions options, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(options.District)) throw new ArgumentException("A district node needs the catalog's connection string (--district).", nameof(options));
        if (!string.IsNullOrWhiteSpace(options.Database)) throw new ArgumentException("A district node takes its schools' databases from the catalog: give --district without --database.");
        var data = Path.GetFullPath(options.DataDirectory);
        OwnerOnly.CreateFolder(data);
        DistrictCatalog.Prepare(options.District);
        var host = new DistrictHost(options with { DataDirectory = data });
        await host.Refresh(ct).ConfigureAwait(false);
        await host.StartKestrel(ct).ConfigureAwait(false);
        host.watcher = Task.Run(host.Watch);
        return host;
    }

    /// <summary>The options one school of the catalog is served with: the node's, with the school's own parts.</summary>
    internal static SchoolServerOptions SchoolOptions(SchoolServerOptions node, DistrictSchool school) => node with
    {
        District = null,
        DataDirectory = Path.Combine(node.DataDirectory, "schools", school.Name),
        Database = DistrictCatalog.SchoolConnection(node.District!, school),
        SigningSecret = school.SigningSecret,
        DeviceLimit = school.DeviceLimit ?? node.DeviceLimit,
        PublicUrl = school.PublicUrl,
        BlobPrefix = null,
        SeedDemo = false,
        Nodes = 0, // every school's pool: behind PgBouncer, the server's limit is not the pools' sum
        Log = node.Log is { } log ? line => log($"[{school.Name}] {line}") : null,
    };

    /// <summary>Opens the schools the catalog lists that this node does not serve yet; one that fails is tried again next time.</summary>
    private async Task Refresh(CancellationToken ct)
    {
        await refreshing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            foreach (var school in DistrictCatalog.Load(options.District!))
            {
                if (byName.ContainsKey(school.Name)) continue;
                SchoolSite site;
                try
                {
                    site = await SchoolSite.OpenAsync(SchoolOptions(options, school), ct, hashing).ConfigureAwait(false);
                }
                catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or System.Data.Common.DbException)
                {
                    options.Log?.Invoke($"school {school.Name} could not be opened, trying again later: {error.Message}");
                    continue;
                }
                // Its host names first: a school the node lists is one it answers at every one of them.
                foreach (var name in school.Hosts) byHost[name] = site;
                byName[school.Name] = site;
                if (app is not null) site.StartSweeping();
                options.Log?.Invoke($"serving school {school.Name} at {string.Join(", ", school.Hosts)}");
            }
        }
        finally
        {
            refreshing.Release();
        }
    }

    private async Task Watch()
    {
        using var timer = new PeriodicTimer(options.DistrictRefreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                try
                {
                    await Refresh(stop.Token).ConfigureAwait(false);
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    options.Log?.Invoke($"the district catalog could not be read: {error.GetType().Name}: {error.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task StartKestrel(CancellationToken ct)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = options.DataDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxUploadBytes + 1024;
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        SchoolSite.AddCompression(builder.Services);
        var web = builder.Build();
        web.UseResponseCompression();
        web.Run(Serve);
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
        foreach (var site in byName.Values) site.StartSweeping();
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Root = new Uri(address.Replace("://0.0.0.0:", "://127.0.0.1:").Replace("://[::]:", "://127.0.0.1:"));
        options.Log?.Invoke($"district node listening on {Root} for {byName.Count} schools");
    }

    /// <summary>Hands the request to the school of its host name; an address no school has is answered 404.</summary>
    private Task Serve(HttpContext http)
    {
        var name = http.Request.Host.Host.TrimEnd('.').ToLowerInvariant();
        if (byHost.TryGetValue(name, out var site)) return site.Serve(http);
        // The balancer asks the node by its own address: ready when the catalog and every school answer.
        if (http.Request.Path.Value is { } path && Health.Handles(path)) return Health.Serve(http, [], CheckDistrict);
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return SchoolSite.Plain(http, 404, "No school is served at this address.");
    }

    private async Task CheckDistrict(System.Text.Json.Nodes.JsonObject report)
    {
        try
        {
            DistrictCatalog.Load(options.District!);
            report["catalog"] = "ok";
        }
        catch (Exception error) when (error is System.Data.Common.DbException or InvalidOperationException)
        {
            report["catalog"] = "the district's catalog does not answer: " + error.Message;
        }
        var faults = new System.Text.Json.Nodes.JsonObject();
        foreach (var (school, site) in byName.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            var (parts, ok) = await Health.Check(site.Context).ConfigureAwait(false);
            if (!ok) faults[school] = string.Join("; ", parts.Where(p => p.Value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var t) && t != "ok").Select(p => $"{p.Name}: {p.Value}"));
        }
        report["schools"] = faults.Count == 0 ? "ok" : faults.ToJsonString();
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        if (watcher is not null) await watcher.ConfigureAwait(false);
        foreach (var site in byName.Values) await site.StopSweepingAsync().ConfigureAwait(false);
        if (app is not null)
        {
            await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        foreach (var site in byName.Values)
        {
            site.Context.Db.ClearPool();
            site.Dispose();
        }
        stop.Dispose();
    }
}
