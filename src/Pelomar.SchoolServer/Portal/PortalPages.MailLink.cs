/*
 * Signs a family's browser in through a mailed one-time link, and runs the settings where
 * signed-in browsers and the daily mail are managed. AskForLink checks and counts an ask and
 * answers it, while SendLink looks up the account and spools the mail in the background. The
 * mailed link opens LinkPage, which only shows a confirmation form; pressing it posts to UseLink,
 * where SignInByLink spends the link and turns the anonymous session row into a signed-in one
 * within one transaction. The database carries the state between these steps, and each form must
 * return the token computed from the browser's own session.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// Signing a family in without the app: a one-time link by mail (15 minutes; asked for on the
/// sign-in page, as often as a reset link), whose page signs the browser in with one press and
/// may remember it for 30 days. The browsers an account is signed in on are listed on its
/// settings page, where each can be removed.
/// </summary>
internal sealed partial class PortalPages
{
    /// <summary>
    /// Used both for the mailed address, with the token in its query, and as the action of the
    /// confirmation form. Changing it also breaks links that are already in people's mailboxes.
    /// </summary>
    private const string LinkPath = "/portal/link";
    public const string SettingsPath = "/portal/settings";

    /// <summary>How long a mailed sign-in link works.</summary>
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(15);

    /// <summary>How long a browser the family chose to remember stays signed in.</summary>
    public static readonly TimeSpan RememberedLifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// The sliding window CountAsk counts in. The refusal text in AskForLink says "within the
    /// hour", so the two have to change together.
    /// </summary>
    private static readonly TimeSpan AskWindow = TimeSpan.FromHours(1);

    /// <summary>
    /// A link's row as it stood when FindLink read it: Expired is worked out at that moment and
    /// does not change later, and Next has already been through SafeNext.
    /// </summary>
    private sealed record MailedLink(int Id, int Account, string? Next, bool Used, bool Expired, string Name, string Email);

    /// <summary>The form that asks for a link, with what it has to say first (a link that failed, too many asks).</summary>
    private string MailForm(Session session, string path, string? notice) =>
        $"""
        <section id="mail-sign-in" aria-labelledby="by-mail"><h2 id="by-mail">Without the app</h2>
        {(notice is null ? "" : $"<p id=\"mail-notice\" class=\"notice\" role=\"alert\">{Enc(notice)}</p>")}
        <p>Families can sign in with a link we send by e-mail. The link works once, within 15 minutes.</p>
        <form method="post" action="/portal/mail-link" class="ask">
          <input type="hidden" name="token" value="{FormToken(session)}">
          {(path == "/portal" ? "" : $"<input type=\"hidden\" name=\"next\" value=\"{Enc(path)}\">")}
          <label for="mail-address">Your e-mail address</label>
          <input id="mail-address" type="email" name="email" required autocomplete="email" maxlength="254">
          <button type="submit">Send me a sign-in link</button>
        </form></section>
        """;

    /// <summary>Only the address of a portal page may follow a sign-in; anything else leads to the start page.</summary>
    private static string? SafeNext(string? next) =>
        next is { Length: > 0 and <= 200 } && next != "/portal" && PortalViews.IsPage(next) ? next : null;

    /// <summary>
    /// Handles the form that asks for a link. Checks run from cheapest to dearest: session, form
    /// token, shape of the address, then the hourly count. Each refusal shows the sign-in page
    /// again with the visitor's destination kept.
    /// </summary>
    private async Task AskForLink(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db, () => { });
        if (session is { AccountId: not 0 })
        {
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = "/portal";
            return;
        }
        // The body is read only for a known session and a same-site request. Otherwise form stays
        // null and the request falls into the 400 branch below.
        var (form, tooLarge) = session is not null && IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
        if (tooLarge) return;
        // Taken before the token is checked, because the refusal below needs it to show the form
        // again. SafeNext reduces whatever was posted to a portal page or null.
        var next = SafeNext(form?["next"].ToString());
        if (session is null || form is null || !SameToken(form["token"].ToString(), FormToken(session)))
        {
            // A page left open for hours, or a form from elsewhere: nothing is sent, and the form is shown afresh.
            http.Response.StatusCode = 400;
            // The page must be built from the session returned here, since the token in its form
            // is computed from that session.
            session = session is null ? Create(http, db) : Renew(http, db, session);
            await SignInPage(http, db, session, null, next ?? "/portal", "This form had run out. Please type your e-mail address again.");
            return;
        }
        var email = form["email"].ToString().Trim();
        // Only a rough check against typing mistakes, with the same 254 limit as the input field.
        // The mail itself goes to the address stored with the account, which SendLink checks more
        // strictly.
        if (email.Length is 0 or > 254 || !email.Contains('@'))
        {
            http.Response.StatusCode = 400;
            await SignInPage(http, db, Renew(http, db, session), null, next ?? "/portal",
                "Please type the e-mail address the school has for you, such as name@example.com.");
            return;
        }
        // Asks are counted per typed address and client address, whether or not an account has
        // that address, so the answer tells nothing about accounts.
        var asker = SecretTokens.Hash("link-ask:" + email.ToLowerInvariant() + "|" + AddressKey(ClientOrigin.Address(http, server.Options)));
        // A null result means the ask has already been recorded. An ask that ends without a mail,
        // for example for an unknown address, therefore uses up one of the hour's asks too.
        if (await CountAsk(db, asker) is { } minutes)
        {
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await SignInPage(http, db, Renew(http, db, session), null, next ?? "/portal",
                $"You have asked for a sign-in link {server.Options.MaxResetMailsPerHour} times within the hour, so we sent no more. "
                + $"Please use the newest mail from us, or ask again in {minutes} minute{(minutes == 1 ? "" : "s")}.");
            return;
        }
        // The answer leaves before any lookup, the same for every address; the link is made and sent in the background.
        _ = Task.Run(() =>
        {
            // Nobody awaits this task, so an exception not caught here would go unnoticed. The
            // visitor's answer does not depend on it.
            try
            {
                // Only the two strings are handed over. SendLink opens a connection of its own,
                // because the request's connection may be disposed before this runs.
                SendLink(email, next);
            }
            catch (Exception error)
            {
                server.Log($"portal sign-in mail failed: {error.GetType().Name}: {error.Message}");
            }
        });
        await Html(http, "Check your e-mail",
            $"""
            <h1>Check your e-mail</h1>
            <p id="link-sent" role="status">If that address belongs to a family of the school, we have sent a sign-in link to it.
            Open the link on this phone or computer within 15 minutes; it works once.</p>
            <p>No mail after a few minutes? Look in the spam folder, or <a href="{Enc(next ?? "/portal")}">ask again</a>.</p>
            """, null);
    }

    /// <summary>Counts one ask; null when it may go on, else the minutes until the next may.</summary>
    private async Task<int?> CountAsk(DbConnection db, string asker)
    {
        var now = server.UnixNow;
        var limit = server.Options.MaxResetMailsPerHour;
        // Counting and inserting happen under one hold of the writer. Done apart, two asks
        // arriving together could both see the last free place and both go on.
        using (await server.Db.Engine.EnterWriterAsync())
        using (var tx = db.BeginTransaction())
        {
            server.Db.Engine.LockOwner(db, tx, "link-ask:" + asker, 0);
            // Oldest first, which the index below relies on. An ask made exactly an hour ago no
            // longer counts.
            var asks = SchoolDatabase.Query(db, "SELECT asked_at FROM portal_link_asks WHERE asker = @k AND asked_at > @since ORDER BY asked_at", r => r.Long("asked_at"), tx,
                ("@k", asker), ("@since", now - (long)AskWindow.TotalSeconds));
            if (asks.Count >= limit)
            {
                // The ask at this index is the one that must leave the window before the count
                // drops below the limit. With a limit of 3 and asks at 1000, 1600 and 2200, the
                // index is 0 and the next ask is free at 4600; at 2500 that is 2100 seconds, or 35
                // minutes, away.
                var free = asks[asks.Count - limit] + (long)AskWindow.TotalSeconds;
                // Rounded up so that the time named is not too early: 61 seconds become 2 minutes.
                // Returning without a commit records nothing, so pressing again while refused does
                // not lengthen the wait.
                return Math.Max(1, (int)Math.Ceiling((free - now) / 60.0));
            }
            SchoolDatabase.Exec(db, "INSERT INTO portal_link_asks(asker, asked_at) VALUES(@k, @n)", tx, ("@k", asker), ("@n", now));
            tx.Commit();
            return null;
        }
    }

    /// <summary>
    /// Makes a link for a family's account and puts the mail in the spool, built only on the
    /// configured public address and at most as many an hour as reset links.
    /// </summary>
    private void SendLink(string email, string? next)
    {
        // Runs after the visitor has been answered, so every way out of this method shows only in
        // the log or not at all.
        using var db = server.Db.Open();
        var account = SchoolDatabase.QuerySingle(db, "SELECT id, email, name, user_type_id, pelomar_access FROM accounts WHERE email = @e",
            r => new { Id = r.Int("id"), Email = r.Text("email"), Name = r.Text("name"), Parent = r.Int("user_type_id") == 5, Access = r.Flag("pelomar_access") },
            null, ("@e", email));
        if (account is null) return;
        // The first reason that applies is the one logged. The last two tests also establish that
        // the public address and the spool folder are set, which the null-forgiving uses further
        // down depend on.
        string? refused = !account.Parent ? "it is a staff account, which signs in with the app's code"
            : !account.Access ? "the account may not use Pelomar"
            : !MailSpool.IsSingleAddress(account.Email) ? "its e-mail address is not one plain address"
            : server.Options.PublicUrl is null ? "no public address is set up (--public-url)"
            : server.Options.MailSpoolDirectory is null ? "no mail spool is set up"
            : null;
        if (refused is not null)
        {
            // Names the account by its id and leaves the mail address out of the log.
            server.Log($"portal sign-in link asked for account {account.Id}; {refused}, so no link was sent");
            return;
        }
        // The destination is stored with the link's row, so the mailed address carries nothing but
        // the token. If Issue returns no token, no mail is written.
        if (MailedLinks.Issue(server, db, "portal_sign_in_links", account.Id, LinkLifetime, "portal sign-in link", ("next_path", next)) is not { } token) return;
        var site = server.Options.PublicUrl!;
        // Only the scheme, host and port of the public address are kept. If that address has a
        // path such as /app, the path is dropped and the link still leads to /portal/link.
        var link = new Uri(new Uri(site.GetLeftPart(UriPartial.Authority) + "/"), $"{LinkPath.TrimStart('/')}?token={token}");
        MailSpool.Write(server.Options.MailSpoolDirectory!, account.Email, "Your sign-in link for the Pelomar school portal", link.Host, server.Now,
            $"Hello {account.Name},\r\n\r\n"
            + "Here is your link to sign in to the Pelomar school portal and see your child's work:\r\n\r\n"
            + link.AbsoluteUri + "\r\n\r\n"
            + "It works once, within 15 minutes. If you did not ask for it, you can ignore this mail: nobody can sign in with it but you.\r\n");
        // This records the handover to the spool folder, not a delivery.
        server.Log($"portal sign-in link for account {account.Id} handed to the mail spool folder");
    }

    /// <summary>
    /// The exact form a link's token must have: 64 characters from 0-9 and a-f. Anything else,
    /// capitals included, is turned away by FindLink without a query.
    /// </summary>
    private static bool IsLinkToken(string token) => token.Length == 64 && token.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Searches by the token's hash, as the row holds no plain token to compare with. Used and
    /// expired rows are returned as well, so that LinkProblem can say which it was. UseLink passes
    /// its transaction to read the row in the same step that spends it.
    /// </summary>
    private MailedLink? FindLink(DbConnection db, string token, DbTransaction? tx = null) =>
        !IsLinkToken(token) ? null : SchoolDatabase.QuerySingle(db,
            """
            SELECT l.id, l.account_id, l.next_path, l.used_at, l.expires_at, a.name, a.email
            FROM portal_sign_in_links l JOIN accounts a ON a.id = l.account_id WHERE l.token_hash = @h
            """,
            r => new MailedLink(r.Int("id"), r.Int("account_id"), SafeNext(r.TextOrNull("next_path")), !r.IsNull("used_at"),
                r.Long("expires_at") <= server.UnixNow, r.Text("name"), r.Text("email")),
            tx, ("@h", SecretTokens.Hash(token)));

    /// <summary>Why a link cannot sign in, in words, or null when it can.</summary>
    private static (int Status, string Words)? LinkProblem(MailedLink? link) => link switch
    {
        null => (404, "This sign-in link is not one we know. It may have been cut short in the mail. Ask for a new one below."),
        { Used: true } => (410, "This sign-in link has already been used. Each link signs in once. Ask for a new one below."),
        { Expired: true } => (410, "This sign-in link has run out: a link works for 15 minutes after we send it. Ask for a new one below."),
        _ => null,
    };

    /// <summary>The page a mailed link opens: it signs in only with a press, so a mail scanner that opens links spends nothing.</summary>
    private async Task LinkPage(HttpContext http)
    {
        using var db = server.Db.Open();
        var token = http.Request.Query["token"].ToString();
        // Looked up before the session is examined, because a browser that is already signed in
        // needs the link's account and destination too.
        var link = FindLink(db, token);
        var session = Find(http, db, () => { });
        if (session is { AccountId: not 0 })
        {
            // The right family is already signed in here, so the link serves as a plain way to its
            // page. It is not spent, and it may even be used or expired.
            if (link is not null && link.Account == session.AccountId)
            {
                http.Response.StatusCode = StatusCodes.Status303SeeOther;
                http.Response.Headers.Location = link.Next ?? "/portal";
                return;
            }
            // Reached for another account's link and for an unknown one. Signing out first keeps a
            // link from silently swapping the account in this browser.
            await Problem(http, 409, "You are signed in already",
                $"This browser is signed in to the portal as {session.Name}. Sign out on the portal's page first, then open the link again.");
            return;
        }
        session = session is null ? Create(http, db) : Renew(http, db, session);
        await ShowLink(http, session, token, link);
    }

    /// <summary>
    /// Shows the confirmation form or the reason there is none. A status is set only for a problem,
    /// so the 400 that UseLink sets before calling this stays in place when the link is still good.
    /// </summary>
    private Task ShowLink(HttpContext http, Session session, string token, MailedLink? link)
    {
        // A link that is both used and expired is reported as used, since LinkProblem tests that
        // first. The form for a new link keeps the old one's destination when the row was found.
        if (LinkProblem(link) is { } problem)
        {
            http.Response.StatusCode = problem.Status;
            return Html(http, "This sign-in link does not work",
                $"""
                <h1>This sign-in link does not work</h1>
                <p id="link-problem" role="alert">{Enc(problem.Words)}</p>
                {MailForm(session, link?.Next ?? "/portal", null)}
                """, null);
        }
        // LinkProblem reports a null link, so link is not null from here on. That also means the
        // token passed IsLinkToken, which is why it goes into the hidden field without HTML
        // encoding.
        return Html(http, "Sign in to the Pelomar school portal",
            $"""
            <h1>Sign in to the Pelomar school portal</h1>
            <p>This link signs you in as <strong>{Enc(link!.Name)}</strong>.</p>
            <form method="post" action="{LinkPath}" class="ask">
              <input type="hidden" name="token" value="{FormToken(session)}">
              <input type="hidden" name="link" value="{token}">
              <label class="remember"><input type="checkbox" name="remember" value="1"> Remember this browser for 30 days</label>
              <p class="hint">Only on a phone or computer of your own. You can remove it again under Settings.</p>
              <button type="submit" id="use-link">Sign in</button>
            </form>
            """, null);
    }

    /// <summary>
    /// Handles the press on the confirmation form. It accepts only an anonymous session's own form,
    /// does all the database work in one transaction, and sends the new cookie only after the
    /// commit.
    /// </summary>
    private async Task UseLink(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db, () => { });
        var (form, tooLarge) = session is { AccountId: 0 } && IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
        if (tooLarge) return;
        var token = form?["link"].ToString() ?? "";
        if (session is not { AccountId: 0 } || form is null || !SameToken(form["token"].ToString(), FormToken(session)))
        {
            // Not this browser's own copy of the link's page: nothing is spent, and the link's page is shown afresh.
            http.Response.StatusCode = 400;
            // For a signed-in browser the form was not read, so there is no link token to show the
            // page with; this answer takes its place.
            if (session is { AccountId: not 0 })
            {
                await Problem(http, 409, "You are signed in already", $"This browser is signed in to the portal as {session.Name}.");
                return;
            }
            await ShowLink(http, session is null ? Create(http, db) : Renew(http, db, session), token, FindLink(db, token));
            return;
        }
        var remembered = form["remember"].ToString() == "1";
        // The secret for the signed-in cookie. The session row gets only its hash, and the browser
        // gets the plain value once the sign-in has been committed.
        var fresh = SecretTokens.New();
        MailedLink? link;
        string? outcome;
        using (await server.Db.Engine.EnterWriterAsync())
        using (var tx = db.BeginTransaction())
        {
            // Read inside the transaction, so the decision rests on the link's state now and not
            // on what the page showed earlier.
            link = FindLink(db, token, tx);
            outcome = SignInByLink(db, tx, link, session, remembered, fresh, http.Request.Headers.UserAgent.ToString());
            // Without the commit, disposing the transaction undoes everything. A link marked used
            // and then refused for "no access" or "page changed" is therefore unspent again and
            // can be tried once more.
            if (outcome is null) tx.Commit();
        }
        if (outcome == "no access")
        {
            await Problem(http, 403, "This account cannot sign in", "This account may not use Pelomar at the moment. Please ask the school.");
            return;
        }
        if (outcome == "page changed")
        {
            await Problem(http, 409, "Not signed in", "This page was opened again meanwhile. Open the link from your mail once more.");
            return;
        }
        // The copy read above may look usable although the update found nothing to spend. Such a
        // copy, neither used nor expired, is marked used here so that ShowLink gives a reason and
        // not the same form again; an unused but expired one still reads as run out.
        if (outcome is not null)
        {
            // Spent meanwhile by another press, or run out: the page says which.
            await ShowLink(http, Renew(http, db, session), token, link is null ? null : link with { Used = link.Used || !link.Expired });
            return;
        }
        server.Log($"portal visit of account {link!.Account} signed in by a mailed link{(remembered ? ", remembered for 30 days" : "")}");
        // Browsers match a cookie by its path as well as its name, so the deletion has to give the
        // path.
        http.Response.Cookies.Delete(Cookie, new CookieOptions { Path = "/portal" });
        // Whether the request came over TLS decides the cookie's name, path and Secure flag
        // together.
        var tls = IsTls(http);
        http.Response.Cookies.Append(tls ? SignedInHostCookie : SignedInCookie, fresh, new CookieOptions
        {
            HttpOnly = true, SameSite = SignedInSameSite(family: true), Path = tls ? "/" : "/portal", Secure = tls,
            MaxAge = remembered ? RememberedLifetime : null,
        });
        http.Response.StatusCode = StatusCodes.Status303SeeOther;
        http.Response.Headers.Location = link.Next ?? "/portal";
    }

    /// <summary>Spends the link and signs the visit in with it; null when done, else what stopped it.</summary>
    private string? SignInByLink(DbConnection db, DbTransaction tx, MailedLink? link, Session session, bool remembered, string cookie, string agent)
    {
        var now = server.UnixNow;
        // The update repeats the tests for used and expired, so of two presses at the same moment
        // only one changes a row and the other gets "spent". A null link is caught by the first
        // test, and the update is then not run.
        if (LinkProblem(link) is not null
            || SchoolDatabase.Exec(db, "UPDATE portal_sign_in_links SET used_at = @n WHERE id = @id AND used_at IS NULL AND expires_at > @n", tx,
                ("@n", now), ("@id", link!.Id)) != 1)
            return "spent";
        var account = SchoolDatabase.QuerySingle(db, "SELECT password_hash, pelomar_access FROM accounts WHERE id = @a",
            r => new { Hash = r.Text("password_hash"), Access = r.Flag("pelomar_access") }, tx, ("@a", link.Account));
        // Checked again at the press, because access may have been withdrawn after the mail was
        // sent. A missing account ends here too.
        if (account is not { Access: true }) return "no access";
        // The server's own end of the sign-in, in Unix seconds, whatever the browser does with its
        // cookie. A remembered browser gets 2,592,000 seconds.
        var until = now + (long)(remembered ? RememberedLifetime : QrLogins.SignedInLifetime).TotalSeconds;
        // Matches only if the row is still anonymous and still has the cookie hash this request
        // came with; otherwise no row changes and the result is "page changed". Replacing the hash
        // means the cookie from before the sign-in no longer matches this row. The empty
        // app_session_id is what SettingsPage later reads as a sign-in by mail.
        return SchoolDatabase.Exec(db,
            """
            UPDATE portal_sessions SET account_id = @a, signed_in_at = @n, app_session_id = NULL, password_stamp = @stamp, remembered = @r,
              browser = @b, last_used_at = @n, expires_at = @until, cookie_hash = @new
            WHERE id = @s AND account_id IS NULL AND cookie_hash = @old
            """, tx, ("@a", link.Account), ("@n", now), ("@stamp", PasswordStamp(account.Hash)), ("@r", remembered ? 1 : 0),
            ("@b", BrowserName(agent)), ("@until", until), ("@new", SecretTokens.Hash(cookie)),
            ("@s", session.Id), ("@old", session.CookieHash)) == 1 ? null : "page changed";
    }

    /// <summary>A browser named as a person knows it ("Chrome on Android"), never the whole agent string.</summary>
    internal static string BrowserName(string agent)
    {
        // The order matters: Edge's agent string also contains "Chrome/" and "Safari/", and
        // Chrome's also contains "Safari/". Testing Safari first would name all three Safari.
        var browser = agent.Contains("Edg/", StringComparison.Ordinal) ? "Edge"
            : agent.Contains("Firefox/", StringComparison.Ordinal) || agent.Contains("FxiOS/", StringComparison.Ordinal) ? "Firefox"
            : agent.Contains("Chrome/", StringComparison.Ordinal) || agent.Contains("CriOS/", StringComparison.Ordinal) ? "Chrome"
            : agent.Contains("Safari/", StringComparison.Ordinal) ? "Safari" : "A web browser";
        // Android comes before Linux because Android agents usually contain both words, and iPhone
        // and iPad come before the Mac because theirs contain "like Mac OS X".
        var system = agent.Contains("Android", StringComparison.Ordinal) ? "Android"
            : agent.Contains("iPhone", StringComparison.Ordinal) ? "iPhone"
            : agent.Contains("iPad", StringComparison.Ordinal) ? "iPad"
            : agent.Contains("Windows", StringComparison.Ordinal) ? "Windows"
            : agent.Contains("CrOS", StringComparison.Ordinal) ? "a Chromebook"
            : agent.Contains("Mac OS X", StringComparison.Ordinal) ? "a Mac"
            : agent.Contains("Linux", StringComparison.Ordinal) ? "Linux" : null;
        return system is null ? browser : $"{browser} on {system}";
    }

    /// <summary>
    /// One line of the settings list. Times are Unix seconds, and LastUsed is null when the row has
    /// no last use recorded.
    /// </summary>
    private sealed record SignedInBrowser(int Id, string Browser, bool ByMail, bool Remembered, long SignedInAt, long? LastUsed, long Until);

    /// <summary>The account's settings: the browsers signed in to it, each of which can be removed.</summary>
    private async Task SettingsPage(HttpContext http, DbConnection db, Session session, Api.ApiCaller caller, PortalVisit visit)
    {
        var now = server.UnixNow;
        // The query drops sessions past their end, and IsLive then decides on each row that is
        // left; only rows passing both are listed. Newest sign-ins come first, with the id
        // settling ties.
        var browsers = SchoolDatabase.Query(db, $"SELECT {VisitColumns} WHERE s.account_id = @a AND s.expires_at > @n ORDER BY s.signed_in_at DESC, s.id DESC",
                r => (Live: IsLive(r), Browser: new SignedInBrowser(r.Int("id"), r.TextOrNull("browser") ?? "A web browser", r.IsNull("app_session_id"),
                    r.Flag("remembered"), r.LongOrNull("signed_in_at") ?? 0, r.LongOrNull("last_used_at"), r.Long("expires_at"))),
                null, ("@a", session.AccountId), ("@n", now), ("@idle", now - (long)Actions.SessionStore.IdleLifetime.TotalSeconds))
            .Where(b => b.Live).Select(b => b.Browser).ToList();
        var body = new StringBuilder("<h1>Settings</h1>");
        // Set by RemoveBrowser's redirect. It only adds the message; opening this address removes
        // nothing.
        if (http.Request.Query["removed"] == "1") body.Append("<p id=\"removed\" role=\"status\">The browser was removed: it is signed out now.</p>");
        body.Append("<section aria-labelledby=\"browsers\"><h2 id=\"browsers\">Browsers signed in</h2>")
            .Append("<p>These phones and computers are signed in to the portal as you. Remove any you no longer use, or that are not yours.</p><ul class=\"browsers\">");
        foreach (var b in browsers)
        {
            var here = b.Id == session.Id;
            var how = b.ByMail ? "with a link by e-mail" : "with the Pelomar app";
            var last = b.LastUsed is { } used ? $" Last used on {PortalLayout.Day(server, used)}." : "";
            var stays = b.Remembered ? $"Remembered until {PortalLayout.Day(server, b.Until)}." : $"Signed in until {PortalLayout.Day(server, b.Until)}.";
            body.Append(CultureInfo.InvariantCulture,
                $"""
                <li id="browser-{b.Id}"{(here ? " class=\"here\"" : "")}><p><strong>{Enc(b.Browser)}</strong>{(here ? " (this browser)" : "")}</p>
                <p class="meta">Signed in {how} on {Enc(PortalLayout.Day(server, b.SignedInAt))}. {Enc(stays)}{Enc(last)}</p>
                <form method="post" action="/portal/browsers/remove"><input type="hidden" name="token" value="{visit.FormToken}"><input type="hidden" name="browser" value="{b.Id}">
                <button type="submit">{(here ? "Sign out and forget this browser" : "Remove")}</button></form></li>
                """);
        }
        body.Append("</ul></section>");
        // The same condition SetDailyMail enforces when the form comes back, so only parents are
        // offered the button.
        if (caller.IsParent)
        {
            // The hidden field below carries the state wanted next, the opposite of this one.
            // Sending the same form twice therefore sets the same value again and does not flip it
            // back.
            var on = SchoolDatabase.ScalarLong(db, "SELECT digest_mail FROM accounts WHERE id = @a", null, ("@a", session.AccountId)) == 1;
            var at = server.Options.DigestTime.ToString("HH:mm", CultureInfo.InvariantCulture);
            body.Append(CultureInfo.InvariantCulture,
                $"""
                <section aria-labelledby="mail"><h2 id="mail">Daily mail</h2>
                <p id="daily-mail" data-on="{(on ? "true" : "false")}">{(on
                    ? $"<strong>On.</strong> On a day the teacher marks a page, asks for one to be done again or gives feedback, we send one mail to {Enc(session.Email)} after {at}, with a link to each page."
                    : "<strong>Off.</strong> We send you no mails about your child's pages. You can still see them here at any time.")}</p>
                <form method="post" action="/portal/daily-mail"><input type="hidden" name="token" value="{visit.FormToken}"><input type="hidden" name="on" value="{(on ? "0" : "1")}">
                <button type="submit">{(on ? "Turn the daily mail off" : "Turn the daily mail on")}</button></form></section>
                """);
        }
        await PortalLayout.Write(http, visit, caller, "Settings", body.ToString());
    }

    /// <summary>Turns the family's daily mail off, or on again from now on (news from while it was off is not sent later).</summary>
    private async Task SetDailyMail(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db, () => { });
        var (form, tooLarge) = session is { AccountId: not 0, IsParent: true } && IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
        if (tooLarge) return;
        // The wanted state must be exactly "0" or "1". A missing or different value is refused,
        // not read as off.
        if (session is not { AccountId: not 0, IsParent: true } || form is null || !SameToken(form["token"].ToString(), FormToken(session))
            || form["on"].ToString() is not ("0" or "1"))
        {
            await Problem(http, 403, "The daily mail was not changed", "Turn the daily mail on or off with its button on the portal's settings page.");
            return;
        }
        var on = form["on"].ToString() == "1";
        // Turning the mail on moves the seen mark to the newest news, or to 0 when there is none:
        // with 120 as the highest id, only news from 121 on is still unseen. The test for
        // digest_mail = 0 makes a repeated press do nothing; without it the mark would jump ahead
        // and news still waiting would be skipped.
        using (await server.Db.Engine.EnterWriterAsync())
            SchoolDatabase.Exec(db,
                on ? "UPDATE accounts SET digest_mail = 1, digest_news_seen = (SELECT COALESCE(MAX(id), 0) FROM family_news) WHERE id = @a AND digest_mail = 0"
                   : "UPDATE accounts SET digest_mail = 0 WHERE id = @a", null, ("@a", session.AccountId));
        server.Log($"daily mail turned {(on ? "on" : "off")} for account {session.AccountId}");
        http.Response.StatusCode = StatusCodes.Status303SeeOther;
        // The fragment brings the browser back to the daily mail section of the page.
        http.Response.Headers.Location = SettingsPath + "#mail";
    }

    private async Task RemoveBrowser(HttpContext http)
    {
        using var db = server.Db.Open();
        var session = Find(http, db, () => { });
        var (form, tooLarge) = session is { AccountId: not 0 } && IsSameSite(http) ? await ReadSmallForm(http) : (null, false);
        if (tooLarge) return;
        // NumberStyles.None allows digits only, so an id with a sign or spaces is refused along
        // with an empty one.
        if (session is not { AccountId: not 0 } || form is null || !SameToken(form["token"].ToString(), FormToken(session))
            || !int.TryParse(form["browser"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            await Problem(http, 403, "Nothing was removed", "Remove a browser with its button on the portal's settings page.");
            return;
        }
        // Ends the session by moving its expiry to now and keeps the row; SettingsPage lists only
        // later expiries, so it disappears from there at once. The account condition means an id
        // belonging to another account matches nothing.
        using (await server.Db.Engine.EnterWriterAsync())
            SchoolDatabase.Exec(db, "UPDATE portal_sessions SET expires_at = @n WHERE id = @id AND account_id = @a AND expires_at > @n", null,
                ("@n", server.UnixNow), ("@id", id), ("@a", session.AccountId));
        http.Response.StatusCode = StatusCodes.Status303SeeOther;
        // The browser removed itself, so its cookies go too, and it is sent to the start page
        // because the settings belong to a signed-in account.
        if (id == session.Id)
        {
            DropCookies(http);
            http.Response.Headers.Location = "/portal";
            return;
        }
        http.Response.Headers.Location = SettingsPath + "?removed=1";
    }
}
