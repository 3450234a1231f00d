/*
 * Serves the two steps of a password reset under one path, the request for a link and the choice
 * of a new password. Handle takes a GET to one of the two forms according to the state of its
 * token, and puts a POST through its checks before passing it to Request or SetPassword. Request
 * answers at once and leaves SendLink to a background task, while SetPassword spends the link and
 * changes the account in one transaction. What must last between requests lies in the
 * password_resets table and in a browser cookie, which FormToken sets and HasFormToken checks.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// The password-reset page: asking for a reset sends a one-time link (valid one hour) to the
/// account's address; the link's page sets a new password and signs every device out.
/// </summary>
internal sealed class PasswordResetPage
{
    /// <summary>
    /// Given to MailedLinks.Issue as the link's life. Request tells the user "one hour" in fixed
    /// text, so the two must be changed together.
    /// </summary>
    private static readonly TimeSpan LinkLifetime = TimeSpan.FromHours(1);
    /// <summary>
    /// Serves as the form action, the cookie's path and, without its leading slash, the path of the
    /// mailed link, so a change here moves all three at once.
    /// </summary>
    private const string Path = "/qdx-forget-password/";
    private const string FormCookie = "pelomar_reset_form";
    /// <summary>
    /// Cap on the whole request body, 64 × 1,024 = 65,536 bytes; a single field is held to the
    /// smaller limit below.
    /// </summary>
    private const int MaxFormBytes = 64 * 1024;
    private const int MaxFieldBytes = 4 * 1024;
    private readonly ServerContext server;

    public PasswordResetPage(ServerContext server) => this.server = server;

    /// <summary>
    /// The order counts: method and content type, then the same-site test, then the size limits,
    /// and only after these is the body read.
    /// </summary>
    public async Task Handle(HttpContext http)
    {
        if (HttpMethods.IsGet(http.Request.Method))
        {
            // A missing token reads as an empty string and gives the plain request form. Opening a
            // link only looks it up and does not spend it, so reloading the page works until a
            // password is set or the hour ends.
            var token = http.Request.Query["token"].ToString();
            if (token.Length == 0) await RequestForm(http, null);
            else if (FindReset(token) is null) await RequestForm(http, "This reset link is not valid any more. Ask for a new one below.");
            else await NewPasswordForm(http, token, null);
            return;
        }
        // Methods other than GET and POST, HEAD included, end here, and so does a POST without a
        // form content type, on which ReadFormAsync would throw.
        if (!HttpMethods.IsPost(http.Request.Method) || !http.Request.HasFormContentType)
        {
            http.Response.StatusCode = 400;
            await http.Response.WriteAsync("Send the form.");
            return;
        }
        if (!PortalPages.IsSameSite(http, server.Options))
        {
            // Another site's page cannot make this server mail a link or change a password.
            http.Response.StatusCode = 403;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync("Use the form on the password-reset page itself.");
            return;
        }
        // The feature can be absent, and it turns read-only once reading of the body has begun,
        // when setting it would throw; hence the test before the assignment.
        var sizeFeature = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = MaxFormBytes;
        // Must be in place before ReadFormAsync, which parses with these options. Eight values
        // leave room for the longest form here, which sends four: csrf, token, password and
        // password2. A form over a limit makes the read throw, so nothing below runs.
        http.Features.Set<Microsoft.AspNetCore.Http.Features.IFormFeature>(new Microsoft.AspNetCore.Http.Features.FormFeature(http.Request,
            new Microsoft.AspNetCore.Http.Features.FormOptions { ValueLengthLimit = MaxFieldBytes, ValueCountLimit = 8, KeyLengthLimit = 64 }));
        var form = await http.Request.ReadFormAsync();
        if (!HasFormToken(http, form["csrf"].ToString()))
        {
            // Not from this browser's own copy of the page: nothing is sent or changed, and the form is shown again to send.
            http.Response.StatusCode = 400;
            // Keeps a still valid link in the form shown again, so the user need not go back to
            // the mail. Showing the form also sets the cookie if it was missing, so the next send
            // can pass.
            var reset = form["token"].ToString();
            if (reset.Length > 0 && FindReset(reset) is not null) await NewPasswordForm(http, reset, "This form had run out. Please send it again.");
            else await RequestForm(http, "This form had run out. Please send it again.");
            return;
        }
        // The presence of the field decides, not its value: an empty token still goes to
        // SetPassword, where FindReset turns it down as too short.
        if (form.ContainsKey("token")) await SetPassword(http, form["token"].ToString(), form["password"].ToString(), form["password2"].ToString());
        else await Request(http, form["email"].ToString().Trim());
    }

    /// <summary>
    /// An empty address or one over 254 characters starts no task but gets the same answer as the
    /// rest. The task outlives the request, so it may use the copied email text but nothing of
    /// http.
    /// </summary>
    private async Task Request(HttpContext http, string email)
    {
        // The answer leaves before any lookup, so known and unknown addresses take the same time
        // and the page reveals no accounts; the link is made and sent in the background.
        if (email.Length is > 0 and <= 254)
            _ = Task.Run(() =>
            {
                // Nobody awaits this task, so an exception not caught here would vanish without a
                // trace in the log.
                try
                {
                    SendLink(email);
                }
                catch (Exception error)
                {
                    server.Log($"password reset mail failed: {error.GetType().Name}: {error.Message}");
                }
            });
        await PortalPages.Html(http, "Reset your password",
            "<h1>Reset your password</h1><p id=\"sent\">If an account uses that address, we have sent it a link to choose a new password. The link works for one hour.</p>",
            null);
    }

    /// <summary>
    /// Makes a link for the account and delivers it, built only on the configured public address
    /// (never the request's Host header) and at most a few times an hour per account.
    /// </summary>
    private void SendLink(string email)
    {
        using var db = server.Db.Open();
        // The mail goes to the address stored with the account, not to the text typed in the form,
        // which serves for the lookup alone.
        var account = SchoolDatabase.QuerySingle(db, "SELECT id, email FROM accounts WHERE email = @e",
            r => new { Id = r.Int("id"), Email = r.Text("email") }, null, ("@e", email));
        if (account is null) return;
        if (!MailSpool.IsSingleAddress(account.Email))
        {
            // A stored address with a comma or a line break in it would send the link to others too.
            server.Log($"password reset asked for account {account.Id}; its e-mail address is not one plain address, so no link was sent");
            return;
        }
        if (server.Options.PublicUrl is not { } publicUrl)
        {
            server.Log($"password reset asked for account {account.Id}; no public address is set up (--public-url), so no link was sent");
            return;
        }
        // Either way of delivery is enough; when both are set, the delegate is used and the spool
        // folder is left alone.
        var send = server.Options.SendPasswordResetLink;
        var spool = server.Options.MailSpoolDirectory;
        if (send is null && spool is null)
        {
            server.Log($"password reset asked for account {account.Id}; no mail delivery is set up, so no link was sent");
            return;
        }
        // Asked for after the address and delivery checks, so no token is requested for a link
        // that could not go out. A null result ends the matter with nothing sent.
        if (MailedLinks.Issue(server, db, "password_resets", account.Id, LinkLifetime, "password reset") is not { } token) return;
        // GetLeftPart keeps scheme, host and port, so a public address ending in /school loses
        // that part and the link's path becomes /qdx-forget-password/.
        var link = new Uri(new Uri(publicUrl.GetLeftPart(UriPartial.Authority) + "/"), $"{Path.TrimStart('/')}?token={token}");
        if (send is not null) send(account.Email, link);
        else MailSpool.WriteResetMail(spool!, account.Email, link, server.Now);
        server.Log($"password reset link for account {account.Id} handed to {(send is not null ? "the mail service" : "the mail spool folder")}");
    }

    /// <summary>
    /// Refused input shows a form again and leaves the link unspent, so a typing mistake does not
    /// cost the user a new mail.
    /// </summary>
    private async Task SetPassword(HttpContext http, string token, string password, string repeat)
    {
        var reset = FindReset(token);
        if (reset is null) { await RequestForm(http, "This reset link is not valid any more. Ask for a new one below."); return; }
        // The form's minlength is checked by the browser alone, so the rule is repeated here;
        // seven characters fail and eight pass.
        if (password.Length < 8) { await NewPasswordForm(http, token, "Choose a password of at least 8 characters."); return; }
        if (password != repeat) { await NewPasswordForm(http, token, "The two passwords are not the same."); return; }
        // The stored hash is made from the MD5 hex of the password, so a sign-in check must apply
        // Md5Hex first too. It is computed before the transaction opens, which keeps the slow work
        // from holding the database.
        var hash = PasswordHasher.Hash(PasswordHasher.Md5Hex(password), server.Options.PasswordHashIterations);
        using (var db = server.Db.Open())
        using (var tx = db.BeginTransaction())
        {
            // This update claims the link. If the same form is sent twice at once, both may pass
            // FindReset, but the first update changes one row and the second none, so the second
            // stops at the test below.
            var used = SchoolDatabase.Exec(db, "UPDATE password_resets SET used_at = @n WHERE id = @id AND used_at IS NULL", tx,
                ("@n", server.UnixNow), ("@id", reset.Value.Id));
            if (used == 0) { await RequestForm(http, "This reset link has already been used."); return; }
            SchoolDatabase.Exec(db, "UPDATE accounts SET password_hash = @h WHERE id = @a", tx, ("@h", hash), ("@a", reset.Value.Account));
            SessionStore.RevokeAll(server, db, reset.Value.Account, tx);
            // Every other link still unused dies with the old password.
            SchoolDatabase.Exec(db, "UPDATE password_resets SET used_at = @n WHERE account_id = @a AND used_at IS NULL", tx,
                ("@n", server.UnixNow), ("@a", reset.Value.Account));
            // Password, sign-outs and spent links take effect together here. Leaving the block
            // earlier, by return or exception, rolls them back and the link stays usable.
            tx.Commit();
        }
        server.Log($"password changed for account {reset.Value.Account}; its devices were signed out");
        await PortalPages.Html(http, "Password changed",
            "<h1>Password changed</h1><p id=\"changed\">Your new password is set. Sign in again in the Pelomar app.</p>", null);
    }

    /// <summary>
    /// Gives null alike for an unknown, spent or expired token. The table is searched by the
    /// token's hash, and a link whose expires_at equals the present second is already refused.
    /// </summary>
    private (int Id, int Account)? FindReset(string token)
    {
        if (token.Length is < 16 or > 128) return null;
        using var db = server.Db.Open();
        var row = SchoolDatabase.QuerySingle(db,
            "SELECT id, account_id FROM password_resets WHERE token_hash = @h AND used_at IS NULL AND expires_at > @n",
            r => new[] { r.Int("id"), r.Int("account_id") }, null, ("@h", SecretTokens.Hash(token)), ("@n", server.UnixNow));
        return row is null ? null : (row[0], row[1]);
    }

    /// <summary>
    /// The token every form of this page carries, bound to a cookie of this browser's own (set here
    /// when it has none), so a page on another site cannot make one up.
    /// </summary>
    private string FormToken(HttpContext http)
    {
        // A usable cookie is kept, so forms open in several tabs stay valid together. Both forms
        // call this while their HTML is being built, before the response starts, since a cookie
        // can no longer be added after that.
        if (!http.Request.Cookies.TryGetValue(FormCookie, out var value) || value.Length is < 16 or > 128)
        {
            value = SecretTokens.New();
            http.Response.Cookies.Append(FormCookie, value, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Path = Path,
                Secure = ClientOrigin.IsHttps(http, server.Options) || server.Options.PublicUrl?.Scheme == Uri.UriSchemeHttps,
            });
        }
        // HasFormToken signs the same arguments again and compares, so a change here must be made
        // there too or every form is refused.
        return server.Signer.Sign("RESET-FORM", SecretTokens.Hash(value), 0, 0);
    }

    /// <summary>
    /// Without a usable cookie the answer is false before anything is signed. A missing csrf field
    /// arrives as an empty string, whose length differs from the signature's, and FixedTimeEquals
    /// gives false for unequal lengths.
    /// </summary>
    private bool HasFormToken(HttpContext http, string given) =>
        http.Request.Cookies.TryGetValue(FormCookie, out var value) && value.Length is >= 16 and <= 128
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given),
            Encoding.UTF8.GetBytes(server.Signer.Sign("RESET-FORM", SecretTokens.Hash(value), 0, 0)));

    private Task RequestForm(HttpContext http, string? message) =>
        PortalPages.Html(http, "Reset your password",
            $"""
            <h1>Reset your password</h1>
            {(message is null ? "" : $"<p class=\"message\">{WebUtility.HtmlEncode(message)}</p>")}
            <form method="post" action="{Path}">
              <input type="hidden" name="csrf" value="{FormToken(http)}">
              <label>E-mail address of your account <input type="email" name="email" required autocomplete="email"></label>
              <button type="submit">Send me a reset link</button>
            </form>
            """, null);

    /// <summary>
    /// The hidden token field carries the link through the POST and makes Handle choose
    /// SetPassword. It came from the request, so it is encoded, and the password boxes are left
    /// blank when the form is shown again.
    /// </summary>
    private Task NewPasswordForm(HttpContext http, string token, string? message) =>
        PortalPages.Html(http, "Choose a new password",
            $"""
            <h1>Choose a new password</h1>
            {(message is null ? "" : $"<p class=\"message\">{WebUtility.HtmlEncode(message)}</p>")}
            <form method="post" action="{Path}">
              <input type="hidden" name="csrf" value="{FormToken(http)}">
              <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
              <label>New password <input type="password" name="password" required minlength="8" autocomplete="new-password"></label>
              <label>Repeat it <input type="password" name="password2" required minlength="8" autocomplete="new-password"></label>
              <button type="submit">Set the new password</button>
            </form>
            """, null);
}
