using System.Data.Common;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// One-time QR login tokens shown by the portal: each belongs to one browser session, may be
/// scanned by one account, and signs that browser in when the same account confirms it in time.
/// Each comes with a short code printed under the QR code ("K7PM-3XQD"): typed in the app instead
/// of scanned, it stands for the same token under the same one-time rules.
/// </summary>
internal static class QrLogins
{
    private sealed record Row(int Id, int PortalSession, long Expires, int ScannedBy, bool Confirmed);

    /// <summary>Letters and digits that cannot be mistaken for one another (no 0/O, 1/I/L).</summary>
    public const string ShortCodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public const int ShortCodeLength = 8;

    /// <summary>Wrong typed codes an account may send in the sign-in failure window before it must wait.</summary>
    public const int WrongCodesAllowed = 10;

    public static (string Token, string ShortCode) Create(ServerContext server, DbConnection db, int portalSessionId)
    {
        var token = SecretTokens.New();
        var code = NewShortCode();
        var now = server.UnixNow;
        // One live code per visit: a reload replaces it. The one it replaces stays until the next
        // so that a late scan of it is told the page shows another code.
        SchoolDatabase.Exec(db,
            """
            DELETE FROM qr_logins WHERE portal_session_id = @s AND confirmed_at IS NULL
              AND id < (SELECT MAX(o.id) FROM qr_logins o WHERE o.portal_session_id = @s)
            """, null, ("@s", portalSessionId));
        SchoolDatabase.Exec(db,
            "INSERT INTO qr_logins(token_hash, short_code_hash, portal_session_id, created_at, expires_at) VALUES(@h, @c, @s, @n, @e)", null,
            ("@h", SecretTokens.Hash(token)), ("@c", SecretTokens.Hash(code)), ("@s", portalSessionId), ("@n", now), ("@e", now + Lifetime(server)));
        return (token, code[..4] + "-" + code[4..]);
    }

    private static string NewShortCode()
    {
        Span<char> c = stackalloc char[ShortCodeLength];
        for (var i = 0; i < c.Length; i++) c[i] = ShortCodeAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(ShortCodeAlphabet.Length)];
        return new string(c);
    }

    /// <summary>The typed text as a short code (capitals, without spaces and dashes), or null when it is not one.</summary>
    public static string? AsShortCode(string text)
    {
        var c = new string(text.Where(ch => ch is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray());
        return c.Length == ShortCodeLength && c.All(ch => ShortCodeAlphabet.Contains(ch)) ? c : null;
    }

    public static void Scan(ServerContext server, DbConnection db, string token, int accountId)
    {
        var row = Find(server, db, token, accountId);
        if (row.ScannedBy != 0 && row.ScannedBy != accountId)
            throw new ApiException(ReplyCodes.Conflict, "This QR code has already been scanned by another account.");
        // Scanning opens a fresh confirmation window, so a code caught just before its end still works.
        SchoolDatabase.Exec(db, "UPDATE qr_logins SET scanned_by = @a, scanned_at = @n, expires_at = @e WHERE id = @id", null,
            ("@a", accountId), ("@n", server.UnixNow), ("@e", server.UnixNow + Lifetime(server)), ("@id", row.Id));
    }

    /// <summary>How long a portal browser stays signed in after the app confirmed its code.</summary>
    public static readonly TimeSpan SignedInLifetime = TimeSpan.FromHours(12);

    /// <summary>Signs the waiting browser in for the app session <paramref name="appSessionId"/>; it ends when that session ends.</summary>
    public static void Confirm(ServerContext server, DbConnection db, string token, int accountId, int appSessionId)
    {
        var row = Find(server, db, token, accountId);
        if (row.ScannedBy != accountId)
            throw new ApiException(ReplyCodes.Conflict, "Scan the QR code on this device before confirming the sign-in.");
        var now = server.UnixNow;
        using var tx = db.BeginTransaction();
        var changed = SchoolDatabase.Exec(db, "UPDATE qr_logins SET confirmed_at = @n WHERE id = @id AND confirmed_at IS NULL", tx,
            ("@n", now), ("@id", row.Id));
        if (changed == 0) throw new ApiException(ReplyCodes.Conflict, "This QR code has already been used.");
        // Only a page still waiting on this very code is signed in; a signed-in page ignores later codes.
        var signedIn = SchoolDatabase.Exec(db,
            """
            UPDATE portal_sessions SET account_id = @a, signed_in_at = @n, app_session_id = @app, expires_at = @until
            WHERE id = @s AND account_id IS NULL AND expires_at > @n
              AND (SELECT MAX(q.id) FROM qr_logins q WHERE q.portal_session_id = @s) = @qr
            """, tx, ("@a", accountId), ("@n", now), ("@app", appSessionId), ("@until", now + (long)SignedInLifetime.TotalSeconds),
            ("@s", row.PortalSession), ("@qr", row.Id));
        if (signedIn == 0) throw new ApiException(ReplyCodes.Conflict, NotShown);
        tx.Commit();
    }

    /// <summary>The newest token of a browser session: whether it is still on show and whether it was scanned.</summary>
    public static (bool Live, bool Scanned) Latest(ServerContext server, DbConnection db, int portalSessionId)
    {
        var row = SchoolDatabase.QuerySingle(db,
            "SELECT expires_at, scanned_by, confirmed_at FROM qr_logins WHERE portal_session_id = @s ORDER BY id DESC LIMIT 1",
            r => new { Expires = r.Long("expires_at"), Scanned = !r.IsNull("scanned_by"), Confirmed = !r.IsNull("confirmed_at") }, null, ("@s", portalSessionId));
        if (row is null || row.Confirmed) return (false, false);
        return (row.Expires > server.UnixNow, row.Scanned);
    }

    private const string NotShown = "This QR code is no longer shown on the website. Scan the code the website shows now.";

    private sealed record Found(Row Row, bool Waiting, bool Newest);

    private static Row Find(ServerContext server, DbConnection db, string token, int accountId)
    {
        var shortCode = AsShortCode(token);
        // A short code is short enough to guess at, so each account gets only a few wrong ones.
        var guesses = "qr-code:" + accountId;
        Found? Lookup(DbTransaction? tx) => SchoolDatabase.QuerySingle(db,
            $"""
            SELECT q.id, q.portal_session_id, q.expires_at, q.scanned_by, q.confirmed_at,
                   CASE WHEN p.account_id IS NULL AND p.expires_at > @n THEN 1 ELSE 0 END AS page_waiting,
                   CASE WHEN q.id = (SELECT MAX(o.id) FROM qr_logins o WHERE o.portal_session_id = q.portal_session_id) THEN 1 ELSE 0 END AS newest
            FROM qr_logins q JOIN portal_sessions p ON p.id = q.portal_session_id
            WHERE {(shortCode == null ? "q.token_hash = @h" : "q.short_code_hash = @h ORDER BY q.id DESC LIMIT 1")}
            """,
            r => new Found(new Row(r.Int("id"), r.Int("portal_session_id"), r.Long("expires_at"), r.IntOrNull("scanned_by") ?? 0, !r.IsNull("confirmed_at")),
                r.Flag("page_waiting"), r.Flag("newest")), tx,
            ("@h", SecretTokens.Hash(shortCode ?? token)), ("@n", server.UnixNow));
        Found? found = null;
        if (shortCode != null)
        {
            // The lookup and the count of a wrong code are one step, so concurrent guesses are checked one by one.
            var wait = server.Throttle.Try(db, guesses, WrongCodesAllowed, tx => (found = Lookup(tx)) is null);
            if (wait > TimeSpan.Zero)
            {
                var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
                throw new ApiException(ReplyCodes.TooManyAttempts,
                    $"Too many wrong codes were typed. Please try again in {minutes} minute{(minutes == 1 ? "" : "s")}, or scan the QR code.");
            }
        }
        else found = Lookup(null);
        if (found is null) throw new ApiException(ReplyCodes.NotFound, "This QR code is not a Pelomar website login code.");
        var row = found.Row;
        if (row.Confirmed) throw new ApiException(ReplyCodes.Conflict, "This QR code has already been used.");
        if (row.Expires <= server.UnixNow)
            throw new ApiException(ReplyCodes.Conflict, "This QR code has expired; the website now shows a new one.");
        if (!found.Waiting || !found.Newest) throw new ApiException(ReplyCodes.Conflict, NotShown);
        return row;
    }

    private static long Lifetime(ServerContext server) => (long)server.Options.QrTokenLifetime.TotalSeconds;
}
