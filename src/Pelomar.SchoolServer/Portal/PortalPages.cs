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
internal sealed partial class PortalPages
{
    /// <summary>The cookie of a visit that is not signed in; each sign-in page it is shown with gets a new one.</summary>
    private const string Cookie = "pelomar_portal";
    /// <summary>The cookie of a signed-in visit, new at sign-in; over TLS bound to this host alone by its prefix.</summary>
    private const string SignedInCookie = "pelomar_portal_signed_in";
    private const string SignedInHostCookie = "__Host-pelomar_portal";
    /// <summary>The most a portal form may carry; anything larger is refused unread.</summary>
    private const int MaxFormBytes = 64 * 1024;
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
            ("/portal/mail-link", "POST") => AskForLink(http),
            (LinkPath, "GET") => LinkPage(http),
            (LinkPath, "POST") => UseLink(http),
            ("/portal/browsers/remove", "POST") => RemoveBrowser(http),
            ("/portal/daily-mail", "POST") => SetDailyMail(http),
            ("/portal/feedback", "POST") => Feedback(http),
            (_, "GET") => View(http, path),
            _ => NotFound(http),
        };
    }

    private sealed record Session(int Id, int AccountId, string Name, string Email, string CookieHash, bool IsParent = false);

    private sealed record Visit(Session Session, bool Live, long? LastUsed = null);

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
            if (path == SettingsPath)
            {
                await SettingsPage(http, db, session, caller, visit);
                return;
            }
            if (!await views.Show(new Api.ActionContext(server, PortalViews.PageRequest(), caller, http, db), visit, path))
                await views.NotFound(new Api.ActionContext(server, PortalViews.PageRequest(), caller, http, db), visit);
            return;
        }
        // An address that is no page says so now, not after signing in.
        if (!PortalViews.IsPage(path))
        {
            await NotFound(http);
            return;
        }
        session = session is null ? Create(http, db) : Renew(http, db, session);
        await SignInPage(http, db, session, ended ? EndedNotice(http, path) : null, path);
    }

    /// <summary>
    /// What the sign-in page says to a browser whose visit has ended; a mark pressed after that is
    /// named, as it waits on its page for one press once the teacher is signed in again.
    /// </summary>
    private static string EndedNotice(HttpContext http, string path)
    {
        var kept = path.StartsWith("/portal/page/", StringComparison.Ordinal) ? PortalViews.KeptMark(http) : null;
        return kept is { } mark
            ? $"<strong>Your visit has ended, so the mark {Enc(PortalLayout.MarkNames[mark - 1])} was not given yet.</strong> Scan the code again to sign in: the page then opens with {Enc(PortalLayout.MarkNames[mark - 1])} ready, and one press gives it."
            : "<strong>Your visit has ended, so you have been signed out.</strong> Sign in again with the app's code, or with a link by e-mail.";
    }

    private async Task Mark(HttpContext http)
    {
        using var db = server.Db.Open();
        var ended = false;
        var session = Find(http, db, () => ended = true);
        var caller = session is { AccountId: not 0 } ? PortalViews.Caller(db, session.AccountId) : null;
        // Nothing of the body is read for a browser that may not mark, and a signed-in one's form is small.
        var (form, tooLarge) = caller is not null && IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
        if (tooLarge) return;
        if (caller is null && ended)
        {
            // The visit ended before the mark came: nothing is changed, and the browser goes to the
            // page the mark was for, which asks to sign in again and then keeps the mark ready.
            // Only a same-site form of a visit this browser had is read, and only as much as a portal form needs.
            var kept = IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
            if (kept.TooLarge) return;
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = kept.Form is { } sent
                && int.TryParse(sent["submission"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var submission)
                && int.TryParse(sent["mark"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mark)
                && mark is >= 1 and <= 4 && submission > 0
                ? $"/portal/page/{submission}?again={mark}"
                : "/portal";
            return;
        }
        if (session is null || caller is null || form is null || !IsSameSite(http) || !SameToken(form["token"].ToString(), FormToken(session)))
        {
            await Problem(http, 403, "This mark was not given", "Give marks with the buttons on the portal page.");
            return;
        }
        var visit = new PortalVisit(session.AccountId, session.Name, session.Email, LogoutToken(session), FormToken(session));
        await views.Mark(new Api.ActionContext(server, PortalViews.PageRequest(), caller, http, db), visit, form);
    }

    /// <summary>The teacher's feedback form: taken only from a signed-in visit's own same-site form, like a mark.</summary>
    private async Task Feedback(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db, () => { });
        var caller = session is { AccountId: not 0 } ? PortalViews.Caller(db, session.AccountId) : null;
        var (form, tooLarge) = caller is not null && IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
        if (tooLarge) return;
        if (session is null || caller is null || form is null || !SameToken(form["token"].ToString(), FormToken(session)))
        {
            await Problem(http, 403, "This feedback was not saved",
                "Give feedback with the form on the portal page. If your visit had ended, sign in again and give it once more.");
            return;
        }
        var visit = new PortalVisit(session.AccountId, session.Name, session.Email, LogoutToken(session), FormToken(session));
        await views.Feedback(new Api.ActionContext(server, PortalViews.PageRequest(), caller, http, db), visit, form);
    }

    /// <summary>Where the page's recorder sends the teacher's voice note.</summary>
    public const string RecordingPath = "/portal/feedback/voice";

    /// <summary>
    /// The teacher's voice note recorded on the page: the page's own script posts it with the form
    /// token in a header, from the same site; nothing else is read. It is served off the database's
    /// lane (the recording comes over the network first); its steps on the records take the lane.
    /// </summary>
    public async Task FeedbackVoice(HttpContext http)
    {
        var (session, caller) = await server.Db.RunAsync("page", () =>
        {
            using var db = server.Db.Open();
            var found = Find(http, db, () => { });
            return (found, found is { AccountId: not 0 } ? PortalViews.Caller(db, found.AccountId) : null);
        }, http.RequestAborted);
        if (session is null || caller is null || !IsSameSite(http) || !SameToken(http.Request.Headers["X-Portal-Token"].ToString(), FormToken(session)))
        {
            await Problem(http, 403, "This voice note was not kept",
                "Record voice notes with the recorder on the portal page. If your visit had ended, sign in again and record it once more.");
            return;
        }
        var visit = new PortalVisit(session.AccountId, session.Name, session.Email, LogoutToken(session), FormToken(session));
        await views.FeedbackVoice(http, caller, visit);
    }

    /// <summary>
    /// The posted form when it is no larger than a portal form needs (null when the request carries
    /// none); a larger one is answered with 413 and reported as too large.
    /// </summary>
    private static async Task<(IFormCollection? Form, bool TooLarge)> ReadSmallForm(HttpContext http)
    {
        if (!http.Request.HasFormContentType) return (null, false);
        var sizeFeature = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = MaxFormBytes;
        if (http.Request.ContentLength is > MaxFormBytes) return await TooLarge(http);
        http.Features.Set<Microsoft.AspNetCore.Http.Features.IFormFeature>(new Microsoft.AspNetCore.Http.Features.FormFeature(http.Request,
            new Microsoft.AspNetCore.Http.Features.FormOptions { ValueLengthLimit = MaxFormBytes, ValueCountLimit = 64, KeyLengthLimit = 64, BufferBody = false }));
        try
        {
            return (await http.Request.ReadFormAsync(), false);
        }
        catch (Exception error) when (error is BadHttpRequestException or InvalidDataException)
        {
            return await TooLarge(http);
        }
    }

    private static async Task<(IFormCollection?, bool)> TooLarge(HttpContext http)
    {
        await Problem(http, 413, "This form was not taken", "This form is larger than a portal form can be.");
        return (null, true);
    }

    private async Task SignInPage(HttpContext http, System.Data.Common.DbConnection db, Session session, string? ended, string path, string? mailNotice = null)
    {
        // The ended visit's cookie has been answered; from now on the browser is a new visit.
        if (ended is not null) DropSignedInCookies(http);
        var (token, shortCode) = QrLogins.Create(server, db, session.Id);
        var nonce = NewNonce();
        await Html(http, "Sign in to the Pelomar school portal",
            $$"""
            <h1>Sign in to the Pelomar school portal</h1>
            {{(ended is not null ? $"<p id=\"signed-out\" role=\"status\">{ended}</p>" : "")}}
            <p><a href="#mail-sign-in">No app at hand? Sign in with a link by e-mail</a></p>
            <section aria-labelledby="by-app"><h2 id="by-app">With the Pelomar app</h2>
            <p>Open Pelomar on your tablet, choose <em>Scan QR</em> and point the camera at this code.</p>
            <img id="qr" alt="QR login code" width="320" height="320" src="{{QrDataUrl(token)}}">
            <p class="code">No camera? Type this code in the app: <strong id="short-code">{{shortCode}}</strong></p>
            <p id="status">Waiting for the app…</p></section>
            {{MailForm(session, path, mailNotice)}}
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
            // The body is read only for a signed-in visit, and only as much as a portal form needs.
            if (session is { AccountId: not 0 } && IsSameSite(http))
            {
                var (form, tooLarge) = await ReadSmallForm(http);
                if (tooLarge) return;
                given = form?["token"].ToString() ?? "";
            }
            if (session is null || session.AccountId == 0 || !IsSameSite(http) || !CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(LogoutToken(session))))
            {
                await Problem(http, 403, "You are still signed in", "Sign out with the button on the portal page.");
                return;
            }
            SchoolDatabase.Exec(db, "UPDATE portal_sessions SET expires_at = @n WHERE id = @id", null, ("@n", server.UnixNow), ("@id", session.Id));
        }
        DropCookies(http);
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
        if ((CookieValue(http, SignedInHostCookie) ?? CookieValue(http, SignedInCookie)) is { } signedIn)
        {
            if (Lookup(http, db, signedIn, () => { }, signedInCookie: true) is { } visit) return visit;
            // The browser was signed in and its visit is over (ended or run out of time): it is told so,
            // and goes on as the visit not signed in that it may also have.
            ended();
        }
        return CookieValue(http, Cookie) is { } anonymous ? Lookup(http, db, anonymous, ended, signedInCookie: false) : null;
    }

    private static string? CookieValue(HttpContext http, string name) =>
        http.Request.Cookies.TryGetValue(name, out var value) && value.Length is >= 16 and <= 128 ? value : null;

    private Session? Lookup(HttpContext http, System.Data.Common.DbConnection db, string value, Action ended, bool signedInCookie)
    {
        var hash = SecretTokens.Hash(value);
        var now = server.UnixNow;
        var row = SchoolDatabase.QuerySingle(db,
            $"SELECT {VisitColumns} WHERE s.cookie_hash = @h AND s.expires_at > @n",
            r => new Visit(new Session(r.Int("id"), (r.IntOrNull("account_id") ?? 0), (r.TextOrNull("name") ?? ""),
                (r.TextOrNull("email") ?? ""), hash, r.IntOrNull("user_type_id") == 5), IsLive(r), r.LongOrNull("last_used_at")),
            null, ("@h", hash), ("@n", now), ("@idle", now - (long)Actions.SessionStore.IdleLifetime.TotalSeconds));
        if (row is null) return null;
        // Each cookie stands for one kind of visit only: a signed-in cookie is never anonymous.
        if (signedInCookie && row.Session.AccountId == 0) return null;
        if (!row.Live)
        {
            ended();
            SchoolDatabase.Exec(db, "UPDATE portal_sessions SET expires_at = @n WHERE id = @id", null, ("@n", now), ("@id", row.Session.Id));
            return null;
        }
        // The settings page says when each browser was last used; once an hour is near enough.
        if (signedInCookie && now - (row.LastUsed ?? 0) >= 3600)
            SchoolDatabase.Exec(db, "UPDATE portal_sessions SET last_used_at = @n WHERE id = @id", null, ("@n", now), ("@id", row.Session.Id));
        if (signedInCookie || row.Session.AccountId == 0) return row.Session;
        // A visit signed in by a mailed link never holds an anonymous cookie; only the app's confirmation gets here.
        // The app has just confirmed this visit's code: the browser gets a new cookie for the signed-in
        // visit and loses the anonymous one, so whoever else knew that one is left with nothing.
        var fresh = SecretTokens.New();
        var freshHash = SecretTokens.Hash(fresh);
        if (SchoolDatabase.Exec(db, "UPDATE portal_sessions SET cookie_hash = @new, browser = @b, last_used_at = @n WHERE id = @id AND cookie_hash = @old", null,
                ("@new", freshHash), ("@b", BrowserName(http.Request.Headers.UserAgent.ToString())), ("@n", now), ("@id", row.Session.Id), ("@old", hash)) != 1)
            return null;
        http.Response.Cookies.Delete(Cookie, new CookieOptions { Path = "/portal" });
        var tls = IsTls(http);
        http.Response.Cookies.Append(tls ? SignedInHostCookie : SignedInCookie, fresh, new CookieOptions
        {
            HttpOnly = true, SameSite = SignedInSameSite(row.Session.IsParent), Path = tls ? "/" : "/portal", Secure = tls,
        });
        return row.Session with { CookieHash = freshHash };
    }

    /// <summary>
    /// The columns a visit is judged by: a visit signed in by the app lasts while that app session
    /// does; one signed in by a mailed link while the account's password is the one it was signed
    /// in under; either only while the account may use the app.
    /// </summary>
    private const string VisitColumns =
        """
        s.id, s.account_id, s.password_stamp, s.app_session_id, s.remembered, s.browser, s.signed_in_at, s.last_used_at, s.expires_at,
               a.name, a.email, a.user_type_id, a.password_hash,
               CASE WHEN s.account_id IS NULL THEN 1 WHEN a.pelomar_access IS NULL OR a.pelomar_access <> 1 THEN 0 WHEN s.app_session_id IS NULL THEN 1
                    WHEN EXISTS (SELECT 1 FROM sessions x WHERE x.id = s.app_session_id AND x.account_id = s.account_id
                         AND x.revoked_at IS NULL AND x.last_seen_at >= @idle) THEN 1 ELSE 0 END AS live
        FROM portal_sessions s LEFT JOIN accounts a ON a.id = s.account_id
        """;

    private static bool IsLive(Row r) =>
        r.Flag("live") && (r.IsNull("account_id") || !r.IsNull("app_session_id")
            || (r.TextOrNull("password_stamp") is { } stamp && r.TextOrNull("password_hash") is { } hash && stamp == PasswordStamp(hash)));

    /// <summary>What a visit signed in by mail keeps of the account's password: a change of password ends the visit.</summary>
    private static string PasswordStamp(string passwordHash) => SecretTokens.Hash("portal-visit:" + passwordHash);

    /// <summary>
    /// A family's links to its pages come by mail, so its signed-in cookie goes with a link opened
    /// from there (every change is a form with its token, which no other site can send); a
    /// teacher's goes only with the portal's own requests.
    /// </summary>
    private static SameSiteMode SignedInSameSite(bool family) => family ? SameSiteMode.Lax : SameSiteMode.Strict;

    private bool IsTls(HttpContext http) => ClientOrigin.IsHttps(http, server.Options) || server.Options.PublicUrl?.Scheme == Uri.UriSchemeHttps;

    private void DropSignedInCookies(HttpContext http)
    {
        http.Response.Cookies.Delete(SignedInCookie, new CookieOptions { Path = "/portal" });
        if (IsTls(http)) http.Response.Cookies.Delete(SignedInHostCookie, new CookieOptions { Path = "/", Secure = true });
    }

    private void DropCookies(HttpContext http)
    {
        http.Response.Cookies.Delete(Cookie, new CookieOptions { Path = "/portal" });
        http.Response.Cookies.Delete(SignedInCookie, new CookieOptions { Path = "/portal" });
        if (IsTls(http)) http.Response.Cookies.Delete(SignedInHostCookie, new CookieOptions { Path = "/", Secure = true });
    }

    private Session Create(HttpContext http, System.Data.Common.DbConnection db)
    {
        var value = SecretTokens.New();
        var hash = SecretTokens.Hash(value);
        var now = server.UnixNow;
        var address = AddressKey(ClientOrigin.Address(http, server.Options));
        var id = SchoolDatabase.Insert(db, "INSERT INTO portal_sessions(cookie_hash, created_at, expires_at, address) VALUES(@h, @n, @e, @a)", null,
            ("@h", hash), ("@n", now), ("@e", now + (long)SessionLifetime.TotalSeconds), ("@a", address));
        CapAnonymous(db, address);
        SetAnonymousCookie(http, value);
        return new Session(id, 0, "", "", hash);
    }

    /// <summary>
    /// The anonymous visit gets a new cookie with each sign-in page: the code on show then belongs
    /// to a cookie only this browser has been sent, whatever cookie was planted in it before.
    /// </summary>
    private Session Renew(HttpContext http, System.Data.Common.DbConnection db, Session session)
    {
        if (session.AccountId != 0) return session;
        var value = SecretTokens.New();
        var hash = SecretTokens.Hash(value);
        if (SchoolDatabase.Exec(db, "UPDATE portal_sessions SET cookie_hash = @new WHERE id = @id AND cookie_hash = @old AND account_id IS NULL", null,
                ("@new", hash), ("@id", session.Id), ("@old", session.CookieHash)) != 1)
            return Create(http, db);
        SetAnonymousCookie(http, value);
        return session with { CookieHash = hash };
    }

    private void SetAnonymousCookie(HttpContext http, string value) =>
        http.Response.Cookies.Append(Cookie, value, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/portal", Secure = IsTls(http),
        });

    /// <summary>Where anonymous visits are counted: an IPv4 address, or the /64 an IPv6 address lies in (one household's or host's block).</summary>
    internal static string AddressKey(string address)
    {
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// Page loads that never sign in are kept up to a cap per address (and one for all); past it the
    /// oldest visits of that address are dropped, but never one whose code was scanned and awaits
    /// its confirmation. A dropped visit's page finds it gone and loads a new code.
    /// </summary>
    private void CapAnonymous(System.Data.Common.DbConnection db, string address)
    {
        const string Droppable = """
            account_id IS NULL AND NOT EXISTS (SELECT 1 FROM qr_logins q WHERE q.portal_session_id = portal_sessions.id
                AND q.scanned_by IS NOT NULL AND q.confirmed_at IS NULL AND q.expires_at > @now)
            """;
        var now = server.UnixNow;
        var perAddress = server.Options.MaxAnonymousPortalSessionsPerAddress;
        var here = SchoolDatabase.ScalarLong(db, $"SELECT COUNT(*) FROM portal_sessions WHERE address = @a AND {Droppable}", null,
            ("@a", address), ("@now", now)) ?? 0;
        if (here > perAddress) Drop(db, $"address = @a AND {Droppable}", here - perAddress, ("@a", address), ("@now", now));
        var cap = server.Options.MaxAnonymousPortalSessions;
        var count = SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM portal_sessions WHERE account_id IS NULL") ?? 0;
        if (count > cap) Drop(db, Droppable, count - cap, ("@now", now));
    }

    private static void Drop(System.Data.Common.DbConnection db, string where, long count, params (string, object?)[] args)
    {
        var ids = SchoolDatabase.Query(db, $"SELECT id FROM portal_sessions WHERE {where} ORDER BY created_at, id LIMIT @k",
            r => r.Long("id"), null, [.. args, ("@k", count)]);
        if (ids.Count == 0) return;
        var list = string.Join(",", ids);
        using var tx = db.BeginTransaction();
        SchoolDatabase.Exec(db, $"DELETE FROM qr_logins WHERE portal_session_id IN ({list})", tx);
        SchoolDatabase.Exec(db, $"DELETE FROM portal_sessions WHERE id IN ({list}) AND account_id IS NULL", tx);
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
            $"default-src 'none'; img-src 'self' data:; media-src 'self' blob:; style-src 'nonce-{nonce}'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'"
            + (script ? $"; script-src 'nonce-{nonce}'" : "");
    }

    /// <summary>The portal's page for an address that is no page, signed in or not.</summary>
    internal static Task NotFound(HttpContext http) =>
        Problem(http, 404, "There is no such page", "There is no such page on the portal. The link may be old or mistyped.", "not-found");

    /// <summary>A portal page that says, in words, why a request was not done, with the way back to the start.</summary>
    internal static Task Problem(HttpContext http, int status, string title, string words, string id = "problem")
    {
        http.Response.StatusCode = status;
        return Html(http, title, $"""
            <h1 id="{id}">{Enc(title)}</h1>
            <p>{Enc(words)}</p>
            <p><a href="/portal">Go to the start page of the school portal</a></p>
            """, null);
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
            <meta name="description" content="{{PortalLayout.Description}}">
            <link rel="icon" type="image/png" href="/portal/icon.png">
            <style nonce="{{nonce}}">body{font-family:sans-serif;max-width:40rem;margin:3rem auto;padding:0 1rem;color:#333;background:#faf6ec}
            h1{font-size:clamp(1.3rem,1rem + 2.5vw,2rem);color:#3c405c;display:flex;align-items:center;gap:.6rem}
            h1::before{content:"";flex:none;width:72px;height:72px;background:url(/portal/mascot.png) center/contain no-repeat} a{color:#0b4fa3} a[href]{display:inline-flex;align-items:center;min-height:44px}
            img{image-rendering:pixelated;border:1px solid #ddd} input,button{font-size:1rem;padding:.4rem}
            #qr{display:block;width:min(320px,100%,calc(100vh - 11rem));min-width:9rem;height:auto;aspect-ratio:1}
            #short-code{font-size:1.5rem;letter-spacing:.12em;font-family:monospace}
            h2{font-size:1.15rem;color:#3c405c;margin:1.6rem 0 .4rem} .notice{background:#fff3cd;border-left:4px solid #c77700;padding:.5rem .7rem}
            .ask label{display:block;margin:.5rem 0 .25rem;font-weight:600} .ask input[type=email]{box-sizing:border-box;width:100%;max-width:26rem;min-height:44px;font-size:1rem}
            .ask button{display:block;min-height:44px;margin:.7rem 0;padding:.5rem 1.2rem;font-weight:600;color:#fff;background:#1d4f91;border:2px solid #1d4f91;border-radius:.4rem}
            .ask .remember{display:flex;align-items:center;gap:.7rem;min-height:44px;font-weight:400} .remember input{width:1.6rem;height:1.6rem;margin:0}
            .hint{font-size:.9rem;color:#444;margin:.2rem 0}
            @media (max-height:600px){body{margin:.75rem auto} h1{font-size:1.4rem;margin:.3em 0} p{margin:.4em 0} }</style></head>
            <body><main>{{body}}</main></body></html>
            """);
    }

}
