using System.Data.Common;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// Session rows: a token is looked up by its hash only; a session lasts until it is revoked
/// (sign-out, a device-limit reset, a password change) or has been idle for half a year.
/// </summary>
internal static class SessionStore
{
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromDays(180);
    /// <summary>
    /// Limits last_seen_at to about one write an hour per session. A request 59 minutes after the
    /// recorded time leaves it as it is, so the stored value can lag real use by up to an hour.
    /// </summary>
    private const long TouchEverySeconds = 3600;

    public static ApiCaller? Authenticate(ServerContext server, DbConnection db, string token)
    {
        // Lengths outside 16 to 256 cannot match, so they skip the hashing and the query.
        if (token.Length is < 16 or > 256) return null;
        var now = server.UnixNow;
        var row = SchoolDatabase.QuerySingle(db,
            """
            SELECT s.id AS session_id, s.last_seen_at, a.id AS account_id, a.user_type_id, a.country_id, a.pupil_id, a.name, a.email, a.pelomar_access
            FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @h AND s.revoked_at IS NULL
            """,
            r => new
            {
                Caller = new ApiCaller(r.Int("session_id"), r.Int("account_id"), r.Int("user_type_id"), r.Int("country_id"),
                    (r.IntOrNull("pupil_id") ?? 0), r.Text("name"), r.Text("email")),
                LastSeen = r.Long("last_seen_at"),
                Access = r.Flag("pelomar_access"),
            }, null, ("@h", SecretTokens.Hash(token)));
        // Access is read on each request, so withdrawing it from an account stops its existing
        // sessions without revoking them.
        if (row is null || !row.Access) return null;
        if (row.LastSeen + (long)IdleLifetime.TotalSeconds < now) return null;
        if (now - row.LastSeen >= TouchEverySeconds)
            SchoolDatabase.Exec(db, "UPDATE sessions SET last_seen_at = @n WHERE id = @id", null, ("@n", now), ("@id", row.Caller.SessionId));
        return row.Caller;
    }

    /// <summary>Sessions that still count against the device limit.</summary>
    public static int ActiveCount(ServerContext server, DbConnection db, int accountId, DbTransaction tx)
    {
        // Same boundary as in Authenticate: a session last seen exactly 180 days ago is still live
        // in both.
        var cutoff = server.UnixNow - (long)IdleLifetime.TotalSeconds;
        return (int)(SchoolDatabase.ScalarLong(db,
            "SELECT COUNT(*) FROM sessions WHERE account_id = @a AND revoked_at IS NULL AND last_seen_at >= @c", tx,
            ("@a", accountId), ("@c", cutoff)) ?? 0);
    }

    /// <summary>
    /// Rows already revoked are left alone and keep their first revocation time. The transaction
    /// may be null for callers that need no larger unit.
    /// </summary>
    public static void RevokeAll(ServerContext server, DbConnection db, int accountId, DbTransaction? tx)
    {
        SchoolDatabase.Exec(db, "UPDATE sessions SET revoked_at = @n WHERE account_id = @a AND revoked_at IS NULL", tx,
            ("@n", server.UnixNow), ("@a", accountId));
    }

    /// <summary>Revokes the account's sessions of one device; gives how many there were.</summary>
    public static int RevokeDevice(ServerContext server, DbConnection db, int accountId, string deviceId, DbTransaction tx) =>
        SchoolDatabase.Exec(db, "UPDATE sessions SET revoked_at = @n WHERE account_id = @a AND device_id = @d AND revoked_at IS NULL", tx,
            ("@n", server.UnixNow), ("@a", accountId), ("@d", deviceId));

    /// <summary>Creates a session (of the named device, when it named itself) and returns its token; only the token's hash is kept.</summary>
    public static string Create(ServerContext server, DbConnection db, int accountId, string address, DbTransaction tx, string? deviceId = null)
    {
        var token = SecretTokens.New();
        SchoolDatabase.Exec(db,
            "INSERT INTO sessions(account_id, token_hash, created_at, last_seen_at, client_address, device_id) VALUES(@a, @h, @n, @n, @c, @d)", tx,
            ("@a", accountId), ("@h", SecretTokens.Hash(token)), ("@n", server.UnixNow), ("@c", address), ("@d", (object?)deviceId ?? DBNull.Value));
        return token;
    }
}
