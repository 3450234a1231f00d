using System.Data.Common;
using System.Globalization;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// One-time links mailed to an account (password resets, portal sign-ins): an account gets at
/// most <see cref="SchoolServerOptions.MaxResetMailsPerHour"/> of a kind an hour, counted one at a
/// time across nodes, and only a link's hash is kept.
/// </summary>
internal static class MailedLinks
{
    /// <summary>
    /// Records a new link in <paramref name="table"/> for <paramref name="lifetime"/>, with the
    /// further columns given, and gives its token; null (and a log line naming <paramref name="what"/>)
    /// when the account has had its links for the hour.
    /// </summary>
    public static string? Issue(ServerContext server, DbConnection db, string table, int accountId, TimeSpan lifetime, string what,
        params (string Column, object? Value)[] more)
    {
        var now = server.UnixNow;
        var token = SecretTokens.New();
        using (server.Db.Engine.EnterWriter())
        using (var tx = db.BeginTransaction())
        {
            // Requests for one account on several nodes (or threads) count the links one at a time.
            server.Db.Engine.LockOwner(db, tx, "account", accountId);
            var recent = SchoolDatabase.ScalarLong(db, $"SELECT COUNT(*) FROM {table} WHERE account_id = @a AND created_at > @since", tx,
                ("@a", accountId), ("@since", now - 3600)) ?? 0;
            if (recent >= server.Options.MaxResetMailsPerHour)
            {
                server.Log($"{what} asked for account {accountId}; {recent} links were sent within the hour, so no more is sent now");
                return null;
            }
            var names = more.Select((_, i) => "@m" + i.ToString(CultureInfo.InvariantCulture)).ToList();
            SchoolDatabase.Exec(db,
                $"INSERT INTO {table}(account_id, token_hash, created_at, expires_at{string.Concat(more.Select(m => ", " + m.Column))}) VALUES(@a, @h, @n, @x{string.Concat(names.Select(n => ", " + n))})",
                tx, [("@a", accountId), ("@h", SecretTokens.Hash(token)), ("@n", now), ("@x", now + (long)lifetime.TotalSeconds), .. more.Select((m, i) => (names[i], m.Value))]);
            tx.Commit();
        }
        return token;
    }
}
