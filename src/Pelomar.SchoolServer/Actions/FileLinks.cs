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
    /// minutes, so pages rendered close together name the same link and the browser's cache serves it.
    /// </summary>
    public static string Relative(ServerContext server, string name)
    {
        var lifetime = (long)server.Options.DownloadUrlLifetime.TotalSeconds;
        var expires = server.UnixNow + lifetime;
        if (lifetime >= 1200) expires = expires / 600 * 600;
        var sig = server.Signer.Sign("GET", name, expires, 0);
        return $"{Route}{name}?e={expires}&s={sig}";
    }

    public static string Upload(ActionContext ctx, string name, long maxSize, long expires)
    {
        var sig = ctx.Server.Signer.Sign("PUT", name, expires, maxSize);
        return $"{ctx.PublicRoot}{Route}{name}?e={expires}&n={maxSize}&s={sig}";
    }
}
