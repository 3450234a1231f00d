using Pelomar.SchoolServer.Api;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Builds the signed, expiring download and upload URLs that replies hand out.</summary>
internal static class FileLinks
{
    public const string Route = "/files/";

    public static string Download(ActionContext ctx, string name)
    {
        var expires = ctx.Server.UnixNow + (long)ctx.Server.Options.DownloadUrlLifetime.TotalSeconds;
        var sig = ctx.Server.Signer.Sign("GET", name, expires, 0);
        return $"{ctx.PublicRoot}{Route}{name}?e={expires}&s={sig}";
    }

    /// <summary>
    /// A download link relative to this server, for its own web pages. Its expiry is rounded to ten
    /// minutes, so pages rendered close together name the same link and the browser's cache serves it
    /// (and the server signs it once for them all).
    /// </summary>
    public static string Relative(ServerContext server, string name)
    {
        var lifetime = (long)server.Options.DownloadUrlLifetime.TotalSeconds;
        var expires = server.UnixNow + lifetime;
        if (lifetime < 1200) return Signed(server, name, expires);
        return server.Links.Get(name, expires / 600 * 600, (n, e) => Signed(server, n, e));
    }

    private static string Signed(ServerContext server, string name, long expires) =>
        $"{Route}{name}?e={expires}&s={server.Signer.Sign("GET", name, expires, 0)}";

    public static string Upload(ActionContext ctx, string name, long maxSize, long expires)
    {
        var sig = ctx.Server.Signer.Sign("PUT", name, expires, maxSize);
        return $"{ctx.PublicRoot}{Route}{name}?e={expires}&n={maxSize}&s={sig}";
    }
}

/// <summary>
/// The relative links of the current ten-minute window, by blob name: a page of a hundred
/// pictures, each offered at several sizes, signs each link once a window, not on every render.
/// A new window (or a full one) starts afresh.
/// </summary>
internal sealed class RelativeLinks
{
    private const int Most = 50_000;

    private sealed record Window(long Expires, System.Collections.Concurrent.ConcurrentDictionary<string, string> Links);

    private Window window = new(0, new());

    public string Get(string name, long expires, Func<string, long, string> make)
    {
        var current = Volatile.Read(ref window);
        if (current.Expires == expires && current.Links.TryGetValue(name, out var link)) return link;
        // Counting the links takes every lock of the table, so it is done only when one is added.
        if (current.Expires != expires || current.Links.Count >= Most)
        {
            current = new Window(expires, new());
            Volatile.Write(ref window, current);
        }
        return current.Links.GetOrAdd(name, make(name, expires));
    }
}
