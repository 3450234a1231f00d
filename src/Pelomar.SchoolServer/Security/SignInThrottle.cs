using System.Data.Common;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Sign-in throttling kept in the database, so every server node sees the same counts. An attempt
/// is reserved before its password is hashed: while earlier attempts of the same account and
/// address are still being checked, later ones wait, so concurrent guesses never pass the limit.
/// Failures count per account and address together (a lock-out from one place leaves the owner
/// free elsewhere), per address alone and per account from every address, and attempts in progress
/// hold a place in each, so concurrent guesses never pass any of the limits; a device that signed
/// in to the account before counts only in an allowance of its own. Past a limit each further try
/// waits twice as long as the one before, up to the failure window.
/// </summary>
internal sealed class SignInThrottle
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan MostQueueing = TimeSpan.FromSeconds(25);
    private const long StalePendingMs = 30_000;

    private readonly SchoolServerOptions options;

    public SignInThrottle(SchoolServerOptions options) => this.options = options;

    /// <summary>A count an attempt is held in, with the failures it allows.</summary>
    public sealed record Scope(string Name, int Limit);

    /// <summary>An attempt that holds its place until it is resolved; its first scope is the one a success clears.</summary>
    public sealed record Attempt(IReadOnlyList<Scope> Scopes);

    /// <summary>
    /// The counts an attempt at <paramref name="account"/> from <paramref name="address"/> is held
    /// in. A device that has signed in to the account before (<paramref name="knownDevice"/>, its
    /// key's hash) has an allowance of its own and nothing else: neither its address's lock-out nor
    /// the account's across all addresses stops it. Any other attempt counts for the account from
    /// that address, for the address, and for the account from everywhere, so many addresses
    /// guessing at one account are slowed down together.
    /// </summary>
    public Attempt Scopes(string account, string address, string? knownDevice)
    {
        var name = account.Trim().ToLowerInvariant();
        if (knownDevice is not null) return new Attempt([new Scope("d:" + name + "|" + knownDevice, options.MaxSignInFailuresPerAccount)]);
        return new Attempt([
            new Scope("a:" + name + "|" + address, options.MaxSignInFailuresPerAccount),
            new Scope("c:" + address, options.MaxSignInFailuresPerAddress),
            new Scope("g:" + name, options.MaxSignInFailuresPerAccountEverywhere),
        ]);
    }

    /// <summary>Reserves an attempt, or answers how long the caller must wait before trying again.</summary>
    public (Attempt? Attempt, TimeSpan Wait) Reserve(SchoolDatabase database, Attempt attempt)
    {
        var first = attempt.Scopes[0];
        var queuedUntil = DateTime.UtcNow + MostQueueing;
        while (true)
        {
            using (var db = database.Open())
            {
                // A read first, so attempts queued behind others do not take the write lock while they wait.
                var seen = Peek(db, first.Name);
                var now = NowMs();
                if (seen is not null && seen.BlockedUntil <= now && !HasPlace(seen, now, first.Limit))
                {
                    if (DateTime.UtcNow > queuedUntil) return (null, FirstWait);
                    Thread.Sleep(20);
                    continue;
                }
            }
            // On SQLite the write waits its turn with every other writer instead of in SQLite's
            // busy handler, where it would stall a writer that already holds the turn.
            using (database.Engine.EnterWriter())
            using (var db = database.Open())
            using (var tx = db.BeginTransaction())
            {
                var now = NowMs();
                var rows = attempt.Scopes.Select(scope => Lock(db, tx, scope.Name, now)).ToList();
                var blocked = rows.Max(r => r.BlockedUntil);
                if (blocked > now) return (null, TimeSpan.FromMilliseconds(blocked - now));
                if (attempt.Scopes.Select((scope, i) => HasPlace(rows[i], now, scope.Limit)).All(place => place))
                {
                    for (var i = 0; i < rows.Count; i++) Hold(db, tx, attempt.Scopes[i].Name, rows[i], now);
                    tx.Commit();
                    return (attempt, TimeSpan.Zero);
                }
            }
            // Earlier attempts are still being checked; their outcome decides whether this one may run.
            if (DateTime.UtcNow > queuedUntil) return (null, FirstWait);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Ends a reserved attempt: true counts a failure in every scope, false clears the first
    /// scope's failures (the others age out, so a success elsewhere never hands a guesser a fresh
    /// allowance), null only frees the place.
    /// </summary>
    public void Resolve(SchoolDatabase database, Attempt attempt, bool? failed)
    {
        using var turn = database.Engine.EnterWriter();
        using var db = database.Open();
        using var tx = db.BeginTransaction();
        var now = NowMs();
        for (var i = 0; i < attempt.Scopes.Count; i++)
        {
            var scope = attempt.Scopes[i];
            var row = Lock(db, tx, scope.Name, now);
            var pending = Math.Max(0, row.Pending - 1);
            if (failed == true) Fail(db, tx, scope.Name, row, pending, scope.Limit, now);
            else if (failed == false && i == 0)
                SchoolDatabase.Exec(db, "UPDATE signin_throttle SET failures = 0, pending = @p, blocked_until_ms = 0 WHERE scope = @s", tx,
                    ("@p", pending), ("@s", scope.Name));
            else SchoolDatabase.Exec(db, "UPDATE signin_throttle SET pending = @p WHERE scope = @s", tx, ("@p", pending), ("@s", scope.Name));
        }
        tx.Commit();
    }

    /// <summary>
    /// One try of a scope with no password to hash (a typed code): unless the scope must wait
    /// (the answer then), <paramref name="failedTry"/> runs while the scope's row is locked, and a
    /// failure is counted before the lock is let go, so concurrent tries on any number of nodes are
    /// checked one at a time and never pass the limit. The caller holds the writer's turn.
    /// </summary>
    public TimeSpan Try(DbConnection db, string scope, int limit, Func<DbTransaction, bool> failedTry)
    {
        using var tx = db.BeginTransaction();
        var now = NowMs();
        var row = Lock(db, tx, scope, now);
        if (row.BlockedUntil > now) return TimeSpan.FromMilliseconds(row.BlockedUntil - now);
        if (failedTry(tx)) Fail(db, tx, scope, row, 0, limit, now);
        tx.Commit();
        return TimeSpan.Zero;
    }

    /// <summary>Forgets rows whose failures have aged out and whose wait is over; safe to run on several nodes.</summary>
    public void Sweep(DbConnection db)
    {
        var now = NowMs();
        SchoolDatabase.Exec(db, "DELETE FROM signin_throttle WHERE last_ms < @old AND blocked_until_ms < @now", null,
            ("@old", now - WindowMs), ("@now", now));
    }

    private sealed record Row(long Failures, long Pending, long Last, long BlockedUntil);

    /// <summary>Below the limit as many attempts may run as failures are left; past it, one at a time.</summary>
    private bool HasPlace(Row row, long now, int limit)
    {
        var failures = row.Last < now - WindowMs ? 0 : row.Failures;
        var pending = row.Last < now - StalePendingMs ? 0 : row.Pending;
        return pending < Math.Max(1, limit - failures);
    }

    /// <summary>Takes a place for an attempt in a locked scope row.</summary>
    private void Hold(DbConnection db, DbTransaction tx, string scope, Row row, long now)
    {
        var failures = row.Last < now - WindowMs ? 0 : row.Failures;
        var pending = row.Last < now - StalePendingMs ? 0 : row.Pending;
        SchoolDatabase.Exec(db, "UPDATE signin_throttle SET failures = @f, pending = @p, last_ms = @now WHERE scope = @s", tx,
            ("@f", failures), ("@p", pending + 1), ("@now", now), ("@s", scope));
    }

    private static Row? Peek(DbConnection db, string scope) =>
        SchoolDatabase.QuerySingle(db, "SELECT failures, pending, last_ms, blocked_until_ms FROM signin_throttle WHERE scope = @s",
            r => new Row(r.Long("failures"), r.Long("pending"), r.Long("last_ms"), r.Long("blocked_until_ms")), null, ("@s", scope));

    private long WindowMs => (long)options.SignInFailureWindow.TotalMilliseconds;

    private long NowMs() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Reads a scope's row, creating it; the write takes the row's lock until the transaction ends.</summary>
    private static Row Lock(DbConnection db, DbTransaction tx, string scope, long now) =>
        SchoolDatabase.QuerySingle(db,
            """
            INSERT INTO signin_throttle(scope, failures, pending, last_ms, blocked_until_ms) VALUES(@s, 0, 0, @now, 0)
            ON CONFLICT(scope) DO UPDATE SET failures = signin_throttle.failures
            RETURNING failures, pending, last_ms, blocked_until_ms
            """, r => new Row(r.Long("failures"), r.Long("pending"), r.Long("last_ms"), r.Long("blocked_until_ms")), tx, ("@s", scope), ("@now", now))!;

    private void Fail(DbConnection db, DbTransaction tx, string scope, Row row, long pending, int limit, long now)
    {
        var failures = (row.Last < now - WindowMs ? 0 : row.Failures) + 1;
        var blocked = row.BlockedUntil;
        if (failures >= limit)
        {
            var wait = Math.Min(FirstWait.TotalMilliseconds * Math.Pow(2, Math.Min(failures - limit, 20)), WindowMs);
            blocked = now + (long)wait;
        }
        SchoolDatabase.Exec(db,
            "UPDATE signin_throttle SET failures = @f, pending = @p, last_ms = @now, blocked_until_ms = @b WHERE scope = @s", tx,
            ("@f", failures), ("@p", pending), ("@now", now), ("@b", blocked), ("@s", scope));
    }
}
