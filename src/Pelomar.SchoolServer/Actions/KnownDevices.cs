using System.Data.Common;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// Devices that have signed in to an account before. A device shows it with a key it sends with
/// its sign-in: its own lasting id (the top-level "device_id" newer apps send), or else the key
/// this server gave it in the reply to an earlier sign-in ("device_key" in "data", for clients
/// without an id of their own). Only a hash is kept, per account; a key that has not signed in to
/// that account before proves nothing. Such a device keeps a sign-in allowance of its own, so
/// guesses at the account from elsewhere, and a lock-out of the address it shares, leave it free.
/// </summary>
internal static class KnownDevices
{
    /// <summary>The field of "data" a sign-in carries the device's key in, and the reply field a new key comes in.</summary>
    public const string KeyField = "device_key";

    /// <summary>The top-level member a newer app names itself with at sign-in.</summary>
    public const string IdField = "device_id";

    /// <summary>Shorter ids are too easy to guess to stand for a device.</summary>
    private const int ShortestKey = 16;

    /// <summary>Devices remembered per account; the one seen longest ago is forgotten first.</summary>
    private const int MostPerAccount = 20;

    /// <summary>The key the request presents, when it presents a usable one: the device's own id first.</summary>
    public static string? Presented(ActionContext ctx)
    {
        if (ctx.Request.Root.TryGetPropertyValue(IdField, out var n) && n is System.Text.Json.Nodes.JsonValue v
            && v.GetValueKind() == System.Text.Json.JsonValueKind.String && v.GetValue<string>() is { Length: >= ShortestKey and <= 256 } id)
            return "id:" + id;
        var key = ctx.Request.OptionalDataString(KeyField);
        return key is { Length: >= ShortestKey and <= 256 } ? "key:" + key : null;
    }

    public static bool IsKnown(DbConnection db, string account, string key) =>
        SchoolDatabase.Scalar(db,
            "SELECT 1 FROM known_devices d JOIN accounts a ON a.id = d.account_id WHERE a.email = @e AND d.device_hash = @h", null,
            ("@e", account), ("@h", Hash(key))) is not null;

    /// <summary>Remembers that the device with <paramref name="key"/> signed in to the account now.</summary>
    public static void Remember(ServerContext server, DbConnection db, int accountId, string key)
    {
        var now = server.UnixNow;
        using var turn = server.Db.Engine.EnterWriter();
        using var tx = db.BeginTransaction();
        SchoolDatabase.Exec(db,
            """
            INSERT INTO known_devices(account_id, device_hash, last_seen_at) VALUES(@a, @h, @n)
            ON CONFLICT(account_id, device_hash) DO UPDATE SET last_seen_at = @n
            """, tx, ("@a", accountId), ("@h", Hash(key)), ("@n", now));
        SchoolDatabase.Exec(db,
            """
            DELETE FROM known_devices WHERE account_id = @a AND device_hash NOT IN (
                SELECT device_hash FROM known_devices WHERE account_id = @a ORDER BY last_seen_at DESC, device_hash LIMIT @k)
            """, tx, ("@a", accountId), ("@k", MostPerAccount));
        tx.Commit();
    }

    private static string Hash(string key) => SecretTokens.Hash("device:" + key);
}
