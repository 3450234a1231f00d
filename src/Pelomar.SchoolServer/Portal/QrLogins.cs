using Microsoft.Data.Sqlite;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// One-time QR login tokens shown by the portal: each belongs to one browser session, may be
/// scanned by one account, and signs that browser in when the same account confirms it in time.
/// </summary>
internal static class QrLogins
{
    private sealed record Row(int Id, int PortalSession, long Expires, int ScannedBy, bool Confirmed);

    public static string Create(ServerContext server, SqliteConnection db, int portalSessionId)
    {
        var token = SecretTokens.New();
        var now = server.UnixNow;
        SchoolDatabase.Exec(db,
            "INSERT INTO qr_logins(token_hash, portal_session_id, created_at, expires_at) VALUES($h, $s, $n, $e)", null,
            ("$h", SecretTokens.Hash(token)), ("$s", portalSessionId), ("$n", now), ("$e", now + Lifetime(server)));
        return token;
    }

    public static void Scan(ServerContext server, SqliteConnection db, string token, int accountId)
    {
        var row = Find(server, db, token);
        if (row.ScannedBy != 0 && row.ScannedBy != accountId)
            throw new ApiException(ReplyCodes.Conflict, "This QR code has already been scanned by another account.");
        // Scanning opens a fresh confirmation window, so a code caught just before its end still works.
        SchoolDatabase.Exec(db, "UPDATE qr_logins SET scanned_by = $a, scanned_at = $n, expires_at = $e WHERE id = $id", null,
            ("$a", accountId), ("$n", server.UnixNow), ("$e", server.UnixNow + Lifetime(server)), ("$id", row.Id));
    }

    public static void Confirm(ServerContext server, SqliteConnection db, string token, int accountId)
    {
        var row = Find(server, db, token);
        if (row.ScannedBy != accountId)
            throw new ApiException(ReplyCodes.Conflict, "Scan the QR code on this device before confirming the sign-in.");
        var now = server.UnixNow;
        using var tx = db.BeginTransaction();
        var changed = SchoolDatabase.Exec(db, "UPDATE qr_logins SET confirmed_at = $n WHERE id = $id AND confirmed_at IS NULL", tx,
            ("$n", now), ("$id", row.Id));
        if (changed == 0) throw new ApiException(ReplyCodes.Conflict, "This QR code has already been used.");
        SchoolDatabase.Exec(db, "UPDATE portal_sessions SET account_id = $a, signed_in_at = $n WHERE id = $s", tx,
            ("$a", accountId), ("$n", now), ("$s", row.PortalSession));
        tx.Commit();
    }

    /// <summary>The newest token of a browser session: whether it is still on show and whether it was scanned.</summary>
    public static (bool Live, bool Scanned) Latest(ServerContext server, SqliteConnection db, int portalSessionId)
    {
        var row = SchoolDatabase.QuerySingle(db,
            "SELECT expires_at, scanned_by, confirmed_at FROM qr_logins WHERE portal_session_id = $s ORDER BY id DESC LIMIT 1",
            r => new { Expires = r.GetInt64(0), Scanned = !r.IsDBNull(1), Confirmed = !r.IsDBNull(2) }, null, ("$s", portalSessionId));
        if (row is null || row.Confirmed) return (false, false);
        return (row.Expires > server.UnixNow, row.Scanned);
    }

    private static Row Find(ServerContext server, SqliteConnection db, string token)
    {
        var row = SchoolDatabase.QuerySingle(db,
            "SELECT id, portal_session_id, expires_at, scanned_by, confirmed_at FROM qr_logins WHERE token_hash = $h",
            r => new Row(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.IsDBNull(3) ? 0 : r.GetInt32(3), !r.IsDBNull(4)), null,
            ("$h", SecretTokens.Hash(token)))
            ?? throw new ApiException(ReplyCodes.NotFound, "This QR code is not a Pelomar website login code.");
        if (row.Confirmed) throw new ApiException(ReplyCodes.Conflict, "This QR code has already been used.");
        if (row.Expires <= server.UnixNow)
            throw new ApiException(ReplyCodes.Conflict, "This QR code has expired; the website now shows a new one.");
        return row;
    }

    private static long Lifetime(ServerContext server) => (long)server.Options.QrTokenLifetime.TotalSeconds;
}
