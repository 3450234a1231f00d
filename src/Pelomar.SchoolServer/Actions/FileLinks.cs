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

    public static string Upload(ActionContext ctx, string name, long maxSize, long expires)
    {
        var sig = ctx.Server.Signer.Sign("PUT", name, expires, maxSize);
        return $"{ctx.PublicRoot}{Route}{name}?e={expires}&n={maxSize}&s={sig}";
    }
}
