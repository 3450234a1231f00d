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
    /// <summary>A visit not signed in lasts this long; signing in extends it.</summary>
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(1);
    private readonly ServerContext server;
    private readonly PortalViews views;

    public PortalPages(ServerContext server)
    {
        this.server = server;
        views = new PortalViews(server);
    }

    public Task Handle(HttpContext http, string path)
    {
        var method = http.Request.Method;
        return (path, method) switch
        {
            ("/portal", "GET") => Page(http),
            ("/portal/status", "GET") => Status(http),
            ("/portal/logout", "POST") => Logout(http),
            ("/portal/mark", "POST") => Mark(http),
            (_, "GET") => View(http, path),
            _ => Text(http, 404, "Not found."),
        };
    }

    private sealed record Session(int Id, int AccountId, string Name, string Email, string CookieHash);

    private sealed record Visit(Session Session, bool Live);

    private Task Page(HttpContext http) => View(http, "/portal");

    /// <summary>
    /// A page of the signed-in portal. A browser that is not signed in (or whose sign-in has just
    /// ended with the app's session) gets the sign-in page at the same address, so it lands there
    /// again once the app confirms the code.
    /// </summary>
    private async Task View(HttpContext http, string path)
    {
        http.Items[PortalLayout.StartedKey] = System.Diagnostics.Stopwatch.GetTimestamp();
        using var db = server.Db.Open();
        var ended = false;
        var session = Find(http, db, () => ended = true);
        if (session is { AccountId: not 0 } && PortalViews.Caller(db, session.AccountId) is { } caller)
        {
            var visit = new PortalVisit(session.AccountId, session.Name, session.Email, LogoutToken(session), FormToken(session));
            if (!await views.Show(new Api.ActionContext(server, PortalViews.PageRequest(), caller, http, db), visit, path))
                await Text(http, 404, "There is no such page on the portal.");
            return;
        }
        session ??= Create(http, db);
        await SignInPage(http, db, session, ended);
    }

    private async Task Mark(HttpContext http)
    {
        using var db = server.Db.Open();
        var ended = false;
        var session = Find(http, db, () => ended = true);
        var caller = session is { AccountId: not 0 } ? PortalViews.Caller(db, session.AccountId) : null;
        var form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync() : null;
        if (caller is null && ended)
        {
            // The app ended this visit: nothing is changed, and the browser learns it is signed out.
            await SignInPage(http, db, Create(http, db), ended);
            return;
        }
        if (session is null || caller is null || form is null || !IsSameSite(http) || !SameToken(form["token"].ToString(), FormToken(session)))
        {
            await Text(http, 403, "Give marks with the buttons on the portal page.");
            return;
        }
        var visit = new PortalVisit(session.AccountId, session.Name, session.Email, LogoutToken(session), FormToken(session));
        await views.Mark(new Api.ActionContext(server, PortalViews.PageRequest(), caller, http, db), visit, form);
    }

    private async Task SignInPage(HttpContext http, System.Data.Common.DbConnection db, Session session, bool ended)
    {
        var (token, shortCode) = QrLogins.Create(server, db, session.Id);
        var nonce = NewNonce();
        await Html(http, "Sign in to the Pelomar school portal",
            $$"""
            <h1>Sign in to the Pelomar school portal</h1>
            {{(ended ? "<p id=\"signed-out\" role=\"status\"><strong>You have been signed out.</strong> Scan the code again to sign in.</p>" : "")}}
            <p>Open Pelomar on your tablet, choose <em>Scan QR</em> and point the camera at this code.</p>
            <img id="qr" alt="QR login code" width="320" height="320" src="{{QrDataUrl(token)}}">
            <p class="code">No camera? Type this code in the app: <strong id="short-code">{{shortCode}}</strong></p>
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
                  if (s.code) document.getElementById('short-code').textContent = s.code;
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
        var session = Find(http, db, () => { });
        var reply = new JsonObject();
        if (session is null) reply["state"] = "no_session";
        else if (session.AccountId != 0) { reply["state"] = "signed_in"; reply["name"] = session.Name; }
        else
        {
            var (live, scanned) = QrLogins.Latest(server, db, session.Id);
            reply["state"] = scanned && live ? "scanned" : "waiting";
            if (!live)
            {
                var (token, shortCode) = QrLogins.Create(server, db, session.Id);
                reply["qr"] = QrDataUrl(token);
                reply["code"] = shortCode;
            }
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(reply.ToJsonString());
    }

    /// <summary>The sign-out form's token: bound to this browser's cookie, so another site cannot make it up.</summary>
    private string LogoutToken(Session session) => server.Signer.Sign("PORTAL-LOGOUT", session.CookieHash, 0, 0);

    /// <summary>The token of the portal's other forms, bound to this browser's cookie like the sign-out one.</summary>
    private string FormToken(Session session) => server.Signer.Sign("PORTAL-FORM", session.CookieHash, 0, 0);

    private static bool SameToken(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(expected));

    /// <summary>
    /// A cross-site form or script announces itself: browsers send Sec-Fetch-Site, older ones an
    /// Origin (which is "null" under the page's no-referrer policy, so it then says nothing).
    /// </summary>
    private bool IsSameSite(HttpContext http) => IsSameSite(http, server.Options);

    internal static bool IsSameSite(HttpContext http, SchoolServerOptions options)
    {
        var site = http.Request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0) return site is "same-origin" or "none";
        var origin = http.Request.Headers.Origin.ToString();
        if (origin.Length == 0 || origin == "null") return true;
        var own = $"{http.Request.Scheme}://{http.Request.Host}";
        var published = options.PublicUrl?.GetLeftPart(UriPartial.Authority);
        return string.Equals(origin, own, StringComparison.OrdinalIgnoreCase)
            || (published is not null && string.Equals(origin, published, StringComparison.OrdinalIgnoreCase));
    }

    private async Task Logout(HttpContext http)
    {
        using (var db = server.Db.Open())
        {
            var session = Find(http, db, () => { });
            string given = "";
            if (http.Request.HasFormContentType)
            {
                var form = await http.Request.ReadFormAsync();
                given = form["token"].ToString();
            }
            if (session is null || !IsSameSite(http) || !CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(LogoutToken(session))))
            {
                await Text(http, 403, "Sign out with the button on the portal page.");
                return;
            }
            SchoolDatabase.Exec(db, "UPDATE portal_sessions SET expires_at = @n WHERE id = @id", null, ("@n", server.UnixNow), ("@id", session.Id));
        }
        http.Response.Cookies.Delete(Cookie, new CookieOptions { Path = "/portal" });
        http.Response.Redirect("/portal");
        await Task.CompletedTask;
    }

    /// <summary>
    /// The browser's live visit. A signed-in visit lasts only while the app session that confirmed
    /// it does (sign-out, signing the other devices out and a password reset all end it) and while
    /// the account may use the app; once that is over the visit is ended for good.
    /// </summary>
    private Session? Find(HttpContext http, System.Data.Common.DbConnection db, Action ended)
    {
        if (!http.Request.Cookies.TryGetValue(Cookie, out var value) || value.Length is < 16 or > 128) return null;
        var hash = SecretTokens.Hash(value);
        var now = server.UnixNow;
        var row = SchoolDatabase.QuerySingle(db,
            """
            SELECT s.id, s.account_id, a.name, a.email,
                   CASE WHEN s.account_id IS NULL OR (a.pelomar_access = 1 AND EXISTS (
                       SELECT 1 FROM sessions x WHERE x.id = s.app_session_id AND x.account_id = s.account_id
                         AND x.revoked_at IS NULL AND x.last_seen_at >= @idle)) THEN 1 ELSE 0 END AS live
            FROM portal_sessions s LEFT JOIN accounts a ON a.id = s.account_id
            WHERE s.cookie_hash = @h AND s.expires_at > @n
            """,
            r => new Visit(new Session(r.Int("id"), (r.IntOrNull("account_id") ?? 0), (r.TextOrNull("name") ?? ""),
                (r.TextOrNull("email") ?? ""), hash), r.Flag("live")),
            null, ("@h", hash), ("@n", now), ("@idle", now - (long)Actions.SessionStore.IdleLifetime.TotalSeconds));
        if (row is null) return null;
        if (row.Live) return row.Session;
        ended();
        SchoolDatabase.Exec(db, "UPDATE portal_sessions SET expires_at = @n WHERE id = @id", null, ("@n", now), ("@id", row.Session.Id));
        return null;
    }

    private Session Create(HttpContext http, System.Data.Common.DbConnection db)
    {
        var value = SecretTokens.New();
        var hash = SecretTokens.Hash(value);
        var now = server.UnixNow;
        var id = SchoolDatabase.Insert(db, "INSERT INTO portal_sessions(cookie_hash, created_at, expires_at) VALUES(@h, @n, @e)", null,
            ("@h", hash), ("@n", now), ("@e", now + (long)SessionLifetime.TotalSeconds));
        CapAnonymous(db);
        http.Response.Cookies.Append(Cookie, value, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/portal",
            Secure = ClientOrigin.IsHttps(http, server.Options) || server.Options.PublicUrl?.Scheme == Uri.UriSchemeHttps,
        });
        return new Session(id, 0, "", "", hash);
    }

    /// <summary>Page loads that never sign in are kept up to a cap; past it the oldest visits are dropped.</summary>
    private void CapAnonymous(System.Data.Common.DbConnection db)
    {
        var cap = server.Options.MaxAnonymousPortalSessions;
        var count = SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM portal_sessions WHERE account_id IS NULL") ?? 0;
        if (count <= cap) return;
        using var tx = db.BeginTransaction();
        const string Oldest = "SELECT id FROM portal_sessions WHERE account_id IS NULL ORDER BY created_at, id LIMIT @k";
        SchoolDatabase.Exec(db, $"DELETE FROM qr_logins WHERE portal_session_id IN ({Oldest})", tx, ("@k", count - cap));
        SchoolDatabase.Exec(db, $"DELETE FROM portal_sessions WHERE id IN ({Oldest})", tx, ("@k", count - cap));
        tx.Commit();
    }

    private static string QrDataUrl(string token)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(token, QRCodeGenerator.ECCLevel.M);
        var png = new PngByteQRCode(data).GetGraphic(8);
        return "data:image/png;base64," + Convert.ToBase64String(png);
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>A fresh nonce for one page's style sheet and script.</summary>
    internal static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Content type, no caching, no framing, no referrer, and the content-security policy: the
    /// page's own style sheet and (when it has one) its script run only with the page's nonce.
    /// </summary>
    internal static void Headers(HttpContext http, string nonce, bool script)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["X-Frame-Options"] = "DENY";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers.ContentSecurityPolicy =
            $"default-src 'none'; img-src 'self' data:; style-src 'nonce-{nonce}'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'"
            + (script ? $"; script-src 'nonce-{nonce}'" : "");
    }

    /// <summary>A page outside the signed-in portal; <paramref name="scriptNonce"/> is the nonce its script carries, if it has one.</summary>
    internal static async Task Html(HttpContext http, string title, string body, string? scriptNonce)
    {
        var nonce = scriptNonce ?? NewNonce();
        Headers(http, nonce, scriptNonce is not null);
        await http.Response.WriteAsync(
            $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>{{Enc(title)}}</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style nonce="{{nonce}}">body{font-family:sans-serif;max-width:40rem;margin:3rem auto;padding:0 1rem;color:#333}
            h1{font-size:clamp(1.3rem,1rem + 2.5vw,2rem)}
            img{image-rendering:pixelated;border:1px solid #ddd} input,button{font-size:1rem;padding:.4rem}
            #qr{display:block;width:min(320px,100%,calc(100vh - 11rem));min-width:9rem;height:auto;aspect-ratio:1}
            #short-code{font-size:1.5rem;letter-spacing:.12em;font-family:monospace}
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
