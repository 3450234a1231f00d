/*
 * Opens pooled connections to one SQLite file and upgrades its schema. Open is the common path:
 * Migrate and Explain both go through it, so they run with the same per-connection settings as
 * other callers. Writers take turns through the single queue this instance holds, so code that
 * writes must share the instance.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pelomar.SchoolServer.Storage;

/// <summary>The embedded default: one SQLite file in the data folder, in WAL mode.</summary>
internal sealed class SqliteEngine : StorageEngine
{
    private readonly string connectionString;

    public SqliteEngine(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Name => "sqlite";
    public override bool Shared => false;

    public override WriterQueue Writers { get; } = new();

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // SQLite keeps foreign_keys and busy_timeout per connection, not in the file, so they are
        // set on each open.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA mmap_size = 1073741824;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>WAL lets readers run beside the single writer; user_version counts the applied steps.</summary>
    public override void Migrate(IReadOnlyList<string> steps)
    {
        using var connection = Open();
        // SQLite cannot switch to WAL inside a transaction, so this runs before the loop begins
        // one.
        SchoolDatabase.Exec(connection, "PRAGMA journal_mode = WAL;");
        SchoolDatabase.Exec(connection, "PRAGMA synchronous = NORMAL;");
        var version = Convert.ToInt32(SchoolDatabase.Scalar(connection, "PRAGMA user_version;"));
        RefuseNewer(version, steps.Count);
        // At version 3 with 5 steps, steps[3] and steps[4] run and leave version 5. At version 6,
        // RefuseNewer lets it pass and the loop does nothing.
        for (var i = version; i < steps.Count; i++)
        {
            using var tx = connection.BeginTransaction();
            SchoolDatabase.Exec(connection, steps[i], tx);
            // Committed together with the step, so a failure rolls back both and the next start
            // resumes at that step.
            SchoolDatabase.Exec(connection, $"PRAGMA user_version = {i + 1};", tx);
            tx.Commit();
        }
    }

    public override IReadOnlyList<string> Explain(string sql, params (string, object?)[] args)
    {
        using var connection = Open();
        return SchoolDatabase.Query(connection, "EXPLAIN QUERY PLAN " + sql, r => r.Text("detail"), null, args);
    }

    public override void ClearPool()
    {
        // Never opened: it only carries the connection string that identifies the pool.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
