using System.Net;
using Microsoft.AspNetCore.Http;

namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Who sent a request and whether it arrived over TLS. X-Forwarded-For and X-Forwarded-Proto
/// are believed only when the connection comes from a configured proxy; the client address is
/// then the rightmost forwarded entry that is not itself one of those proxies.
/// </summary>
internal static class ClientOrigin
{
    public static string Address(HttpContext http, SchoolServerOptions options)
    {
        var peer = Normal(http.Connection.RemoteIpAddress);
        if (peer is null) return "unknown";
        if (!IsTrusted(peer, options)) return peer.ToString();
        var hops = http.Request.Headers["X-Forwarded-For"].SelectMany(v => (v ?? "").Split(',')).Select(h => h.Trim()).ToList();
        for (var i = hops.Count - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) return peer.ToString();
            hop = Normal(hop)!;
            if (!IsTrusted(hop, options)) return hop.ToString();
        }
        return peer.ToString();
    }

    public static bool IsHttps(HttpContext http, SchoolServerOptions options)
    {
        if (http.Request.IsHttps) return true;
        var peer = Normal(http.Connection.RemoteIpAddress);
        if (peer is null || !IsTrusted(peer, options)) return false;
        var proto = http.Request.Headers["X-Forwarded-Proto"].SelectMany(v => (v ?? "").Split(',')).Select(p => p.Trim()).LastOrDefault();
        return string.Equals(proto, "https", StringComparison.OrdinalIgnoreCase);
    }

    private static bool IsTrusted(IPAddress address, SchoolServerOptions options) =>
        options.TrustedProxies.Any(p => Normal(p)!.Equals(address));

    private static IPAddress? Normal(IPAddress? address) =>
        address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
}
