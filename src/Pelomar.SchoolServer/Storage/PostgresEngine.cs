using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// PostgreSQL through Npgsql, for several nodes sharing one school. The migration steps are the
/// SQLite ones translated to this dialect; the applied count lives in schema_version, and an
/// advisory lock keeps nodes that start together from migrating twice.
/// </summary>
internal sealed partial class PostgresEngine : StorageEngine
{
    private const long MigrationLock = 0x5045_4C4F_4D41_52; // "PELOMAR"
    private const long SweepLock = MigrationLock + 1;
    private const long DigestLock = MigrationLock + 2;
    private readonly NpgsqlDataSource source;
    private readonly DatabaseLane lane;

    /// <summary>Connections kept back from the nodes' pools: for an administrator's psql, backups and tools.</summary>
    public const int SpareConnections = 5;

    /// <summary>Fewest pooled connections a node can serve with (a request, a sweep, an upload, a sign-in at once).</summary>
    public const int SmallestPool = 4;

    /// <param name="nodes">
    /// Nodes sharing the database: each node's pool is its share of the connections the server
    /// allows, and a pool that cannot fit refuses the start. 0 leaves the pool as the connection
    /// string has it, unchecked (a district behind a pooler).
    /// </param>
    public PostgresEngine(string connectionString, TimeSpan statementTimeout, TimeSpan lockTimeout, int nodes = 1)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.Host)) throw new ArgumentException("The PostgreSQL connection string needs a Host.");
        // The server keeps no session state on a connection (locks and settings are per
        // transaction), so a returned connection needs no DISCARD ALL round trip; its few
        // statements are prepared once per connection.
        if (!connectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        // A connection string that names "Max Auto Prepare" keeps its value: 0 behind a pooler in
        // transaction mode that does not carry prepared statements (PgBouncer before 1.21).
        if (builder.MaxAutoPrepare == 0 && !connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 128;
        // A statement stuck behind a lock or running away gives up and frees its connection and
        // thread, and the caller is told the database is busy, instead of every request thread
        // waiting on one locked table. A connection string that sets Options keeps its own.
        if (string.IsNullOrEmpty(builder.Options))
            builder.Options = FormattableString.Invariant(
                $"-c statement_timeout={(long)statementTimeout.TotalMilliseconds} -c lock_timeout={(long)lockTimeout.TotalMilliseconds}");
        // Waiting for a free pooled connection is bounded the same way.
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase)) builder.Timeout = Math.Max(1, (int)lockTimeout.TotalSeconds);
        if (nodes > 0) SizePool(builder, connectionString, nodes);
        PoolSize = builder.MaxPoolSize;
        lane = new DatabaseLane(PoolSize, lockTimeout);
        source = NpgsqlDataSource.Create(builder);
    }

    /// <summary>Connections this node's pool may hold.</summary>
    public int PoolSize { get; }

    /// <summary>
    /// Gives the pool its share of what the server allows (at most Npgsql's 100), or checks the
    /// size the connection string names; either must fit every node, or the start is refused with
    /// the numbers, rather than a busy moment refusing connections at random.
    /// </summary>
    private static void SizePool(NpgsqlConnectionStringBuilder builder, string connectionString, int nodes)
    {
        long max, reserved;
        var probe = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, Options = null };
        using (var connection = new NpgsqlConnection(probe.ConnectionString))
        {
            connection.Open();
            max = Convert.ToInt64(SchoolDatabase.Scalar(connection, "SHOW max_connections"), System.Globalization.CultureInfo.InvariantCulture);
            reserved = Convert.ToInt64(SchoolDatabase.Scalar(connection, "SHOW superuser_reserved_connections"), System.Globalization.CultureInfo.InvariantCulture);
        }
        var available = max - reserved - SpareConnections;
        var named = connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            || connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase);
        var limits = $"PostgreSQL allows {available} connections to the school's nodes (max_connections {max}, less {reserved} reserved and {SpareConnections} spare)";
        if (named)
        {
            if ((long)builder.MaxPoolSize * nodes > available)
                throw new ArgumentException(
                    $"{limits}; {nodes} nodes with a pool of {builder.MaxPoolSize} each would need {(long)builder.MaxPoolSize * nodes}: " +
                    "raise max_connections, or lower Maximum Pool Size or the node count (nodes).");
            return;
        }
        var share = (int)Math.Min(100, available / nodes);
        if (share < SmallestPool)
            throw new ArgumentException(
                $"{limits}; shared by {nodes} nodes that leaves {share} a node, and a node needs at least {SmallestPool}: " +
                "raise max_connections, put PgBouncer in front, or run fewer nodes.");
        builder.MaxPoolSize = share;
    }

    public override string Name => "postgresql";
    public override bool Shared => true;

    public override DbConnection Open() => source.OpenConnection();

    /// <summary>As many calls at a time as the pool has connections: one more would only wait for a connection.</summary>
    public override DatabaseLane Lane => lane;

    public override void Migrate(IReadOnlyList<string> steps)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // A step may rebuild a large table, and nodes starting together wait here for the first
        // one's migration: neither is a request that should give up.
        SchoolDatabase.Exec(connection, "SET LOCAL statement_timeout = 0; SET LOCAL lock_timeout = 0", tx);
        SchoolDatabase.Exec(connection, "SELECT pg_advisory_xact_lock(@k)", tx, ("@k", MigrationLock));
        // E-mail addresses compare case-blind, as SQLite's NOCASE does, and the index still serves "=".
        SchoolDatabase.Exec(connection,
            "CREATE COLLATION IF NOT EXISTS case_blind (provider = icu, locale = 'und-u-ks-level2', deterministic = false)", tx);
        SchoolDatabase.Exec(connection, "CREATE TABLE IF NOT EXISTS schema_version(version BIGINT NOT NULL)", tx);
        var version = SchoolDatabase.ScalarLong(connection, "SELECT version FROM schema_version", tx);
        if (version is null) SchoolDatabase.Exec(connection, "INSERT INTO schema_version(version) VALUES(0)", tx);
        RefuseNewer(version ?? 0, steps.Count);
        for (var i = (int)(version ?? 0); i < steps.Count; i++)
        {
            SchoolDatabase.Exec(connection, Translate(steps[i]), tx);
            SchoolDatabase.Exec(connection, "UPDATE schema_version SET version = @v", tx, ("@v", (long)(i + 1)));
        }
        tx.Commit();
    }

    /// <summary>
    /// With sequential scans priced out, so the plan shows whether an index can serve the query
    /// at all (on a small table the planner would rightly scan it anyway).
    /// </summary>
    public override IReadOnlyList<string> Explain(string sql, params (string, object?)[] args)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        SchoolDatabase.Exec(connection, "SET LOCAL enable_seqscan = off", tx);
        var plan = SchoolDatabase.Query(connection, "EXPLAIN " + sql, r => r.Text("QUERY PLAN"), tx, args);
        tx.Rollback();
        return plan;
    }

    public override void ClearPool() => source.Clear();

    public override void LockOwner(DbConnection db, DbTransaction tx, string kind, long id) =>
        SchoolDatabase.Exec(db, "SELECT pg_advisory_xact_lock(hashtext(@kind), CAST(@id AS integer))", tx, ("@kind", kind), ("@id", id));

    public override bool TryLockSweep(DbConnection db, DbTransaction tx) =>
        SchoolDatabase.Scalar(db, "SELECT pg_try_advisory_xact_lock(@k)", tx, ("@k", SweepLock)) is true;

    public override bool TryLockDigest(DbConnection db, DbTransaction tx) =>
        SchoolDatabase.Scalar(db, "SELECT pg_try_advisory_xact_lock(@k)", tx, ("@k", DigestLock)) is true;

    /// <summary>
    /// SQLite's DDL in PostgreSQL's words: row ids become identity columns, every integer is 64 bits
    /// (times are unix seconds or milliseconds), and case-blind text takes the case_blind collation.
    /// </summary>
    internal static string Translate(string sqlite)
    {
        var sql = sqlite.Replace("INTEGER PRIMARY KEY AUTOINCREMENT", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        sql = sql.Replace("COLLATE NOCASE", "COLLATE case_blind");
        return IntegerType().Replace(sql, "BIGINT");
    }

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex IntegerType();
}
