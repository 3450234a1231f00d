using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;
using QRCoder;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// The school web portal: a browser session (HttpOnly cookie) that shows a QR login code, polls
/// until the app has confirmed it, and then shows the signed-in account. Expired codes are
/// replaced while the page stays open.
/// </summary>
internal sealed class PortalPages
{
    private const string Cookie = "pelomar_portal";
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);
    private readonly ServerContext server;

    public PortalPages(ServerContext server) => this.server = server;

    public Task Handle(HttpContext http, string path)
    {
        var method = http.Request.Method;
        return (path, method) switch
        {
            ("/portal", "GET") => Page(http),
            ("/portal/status", "GET") => Status(http),
            ("/portal/logout", "POST") => Logout(http),
            _ => Text(http, 404, "Not found."),
        };
    }

    private sealed record Session(int Id, int AccountId, string Name, string Email);

    private async Task Page(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db) ?? Create(http, db);
        if (session.AccountId != 0)
        {
            await Html(http, "Pelomar school portal",
                $"""
                <h1>Pelomar school portal</h1>
                <p id="signed-in" data-account="{session.AccountId}">Signed in as <strong>{Enc(session.Name)}</strong> ({Enc(session.Email)}).</p>
                <form method="post" action="/portal/logout"><button type="submit">Sign out</button></form>
                """, null);
            return;
        }
        var token = QrLogins.Create(server, db, session.Id);
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await Html(http, "Sign in to the Pelomar school portal",
            $$"""
            <h1>Sign in to the Pelomar school portal</h1>
            <p>Open Pelomar on your tablet, choose <em>Scan QR</em> and point the camera at this code.</p>
            <img id="qr" alt="QR login code" width="320" height="320" src="{{QrDataUrl(token)}}">
            <p id="status">Waiting for the app…</p>
            <script nonce="{{nonce}}">
            (function () {
              var status = document.getElementById('status');
              async function poll() {
                try {
                  var r = await fetch('/portal/status', { credentials: 'same-origin', cache: 'no-store' });
                  var s = await r.json();
                  if (s.state === 'signed_in' || s.state === 'no_session') { location.reload(); return; }
                  if (s.qr) document.getElementById('qr').src = s.qr;
                  status.textContent = s.state === 'scanned' ? 'Code scanned. Confirm the sign-in in the app.' : 'Waiting for the app…';
                } catch (e) { status.textContent = 'Reconnecting…'; }
                setTimeout(poll, 1000);
              }
              setTimeout(poll, 1000);
            })();
            </script>
            """, nonce);
    }

    private async Task Status(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db);
        var reply = new JsonObject();
        if (session is null) reply["state"] = "no_session";
        else if (session.AccountId != 0) { reply["state"] = "signed_in"; reply["name"] = session.Name; }
        else
        {
            var (live, scanned) = QrLogins.Latest(server, db, session.Id);
            reply["state"] = scanned && live ? "scanned" : "waiting";
            if (!live) reply["qr"] = QrDataUrl(QrLogins.Create(server, db, session.Id));
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(reply.ToJsonString());
    }

    private async Task Logout(HttpContext http)
    {
        using (var db = server.Db.Open())
        {
            if (Find(http, db) is { } session)
                SchoolDatabase.Exec(db, "UPDATE portal_sessions SET expires_at = $n WHERE id = $id", null, ("$n", server.UnixNow), ("$id", session.Id));
        }
        http.Response.Cookies.Delete(Cookie, new CookieOptions { Path = "/portal" });
        http.Response.Redirect("/portal");
        await Task.CompletedTask;
    }

    private Session? Find(HttpContext http, Microsoft.Data.Sqlite.SqliteConnection db)
    {
        if (!http.Request.Cookies.TryGetValue(Cookie, out var value) || value.Length is < 16 or > 128) return null;
        return SchoolDatabase.QuerySingle(db,
            """
            SELECT s.id, s.account_id, a.name, a.email FROM portal_sessions s LEFT JOIN accounts a ON a.id = s.account_id
            WHERE s.cookie_hash = $h AND s.expires_at > $n
            """,
            r => new Session(r.GetInt32(0), r.IsDBNull(1) ? 0 : r.GetInt32(1), r.IsDBNull(2) ? "" : r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3)),
            null, ("$h", SecretTokens.Hash(value)), ("$n", server.UnixNow));
    }

    private Session Create(HttpContext http, Microsoft.Data.Sqlite.SqliteConnection db)
    {
        var value = SecretTokens.New();
        var id = SchoolDatabase.Insert(db, "INSERT INTO portal_sessions(cookie_hash, created_at, expires_at) VALUES($h, $n, $e)", null,
            ("$h", SecretTokens.Hash(value)), ("$n", server.UnixNow), ("$e", server.UnixNow + (long)SessionLifetime.TotalSeconds));
        http.Response.Cookies.Append(Cookie, value, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/portal", Secure = http.Request.IsHttps,
        });
        return new Session(id, 0, "", "");
    }

    private static string QrDataUrl(string token)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(token, QRCodeGenerator.ECCLevel.M);
        var png = new PngByteQRCode(data).GetGraphic(8);
        return "data:image/png;base64," + Convert.ToBase64String(png);
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    internal static async Task Html(HttpContext http, string title, string body, string? scriptNonce)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["X-Frame-Options"] = "DENY";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers.ContentSecurityPolicy =
            "default-src 'none'; img-src data:; style-src 'unsafe-inline'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'"
            + (scriptNonce is null ? "" : $"; script-src 'nonce-{scriptNonce}'");
        await http.Response.WriteAsync(
            $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>{{Enc(title)}}</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style>body{font-family:sans-serif;max-width:40rem;margin:3rem auto;padding:0 1rem;color:#333}
            h1{font-size:clamp(1.3rem,1rem + 2.5vw,2rem)}
            img{image-rendering:pixelated;border:1px solid #ddd} input,button{font-size:1rem;padding:.4rem}
            #qr{display:block;width:min(320px,100%,calc(100vh - 11rem));min-width:9rem;height:auto;aspect-ratio:1}
            @media (max-height:600px){body{margin:.75rem auto} h1{font-size:1.4rem;margin:.3em 0} p{margin:.4em 0} }</style></head>
            <body>{{body}}</body></html>
            """);
    }

    private static Task Text(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text);
    }
}
