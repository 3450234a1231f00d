using System.Data.Common;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The server's records on the engine chosen at start (SQLite by default, PostgreSQL when a
/// connection string is set), with small parameterised helpers so no caller ever builds SQL from
/// input. The SQL callers write runs on both engines: named @parameters, ON CONFLICT, RETURNING.
/// </summary>
internal sealed class SchoolDatabase
{
    public SchoolDatabase(StorageEngine engine) => Engine = engine;

    public StorageEngine Engine { get; }

    /// <summary>Opens the SQLite file <paramref name="sqlitePath"/>, or PostgreSQL when a connection string is given.</summary>
    /// <param name="statementTimeout">On PostgreSQL, how long one statement may run before the database stops it.</param>
    /// <param name="lockTimeout">On PostgreSQL, how long a statement may wait for a lock before it gives up.</param>
    /// <param name="nodes">On PostgreSQL, the nodes sharing the database (their pools split its connections); 0 leaves the pool unchecked.</param>
    public static SchoolDatabase Create(string? connectionString, string sqlitePath, TimeSpan? statementTimeout = null, TimeSpan? lockTimeout = null, int nodes = 1) =>
        new(string.IsNullOrWhiteSpace(connectionString) ? new SqliteEngine(sqlitePath)
            : new PostgresEngine(connectionString, statementTimeout ?? TimeSpan.FromSeconds(30), lockTimeout ?? TimeSpan.FromSeconds(5), nodes));

    public DbConnection Open() => Engine.Open();

    /// <summary>
    /// Runs blocking database work of a request: on the engine's lane where it has one
    /// (PostgreSQL, whose statements may wait on another's locks), else on the caller's thread
    /// (SQLite's readers never wait, and its writers wait in the writer's queue beforehand).
    /// </summary>
    /// <param name="kind">What the call is (an action's key): one kind may not take every slot of the lane.</param>
    public Task<T> RunAsync<T>(string kind, Func<T> work, CancellationToken ct) =>
        Engine.Lane is { } lane ? lane.Run(kind, work, ct) : Task.FromResult(work());

    public void Migrate() => Engine.Migrate(SchemaMigrations.Steps);

    public void ClearPool() => Engine.ClearPool();

    public static int Exec(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public static long? ScalarLong(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        var v = Scalar(c, sql, tx, args);
        return v is null ? null : Convert.ToInt64(v);
    }

    /// <summary>Inserts a row and returns its id.</summary>
    public static int Insert(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql + " RETURNING id", tx, args);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>Every row of a query, each mapped by column name (see <see cref="Row"/>).</summary>
    public static List<T> Query<T>(DbConnection c, string sql, Func<Row, T> map, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        using var reader = cmd.ExecuteReader();
        var row = new Row(reader);
        var list = new List<T>();
        while (reader.Read()) list.Add(map(row));
        return list;
    }

    /// <summary>The first row of a query mapped by column name, or null when there is none.</summary>
    public static T? QuerySingle<T>(DbConnection c, string sql, Func<Row, T> map, DbTransaction? tx = null, params (string, object?)[] args)
        where T : class
    {
        using var cmd = Command(c, sql, tx, args);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? map(new Row(reader)) : null;
    }

    /// <summary>
    /// "@w0, @w1, ..." for an IN list with one parameter per value, and those parameters; the
    /// values are never written into the SQL. Empty when there are no values (IN () is no SQL).
    /// </summary>
    public static (string Sql, (string, object?)[] Args) InList(string prefix, IEnumerable<int> values)
    {
        var args = values.Distinct().Select((v, i) => (prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)v)).ToArray();
        return (string.Join(", ", args.Select(a => a.Item1)), args);
    }

    /// <summary>
    /// A command with its parameters. Flags are stored as 0/1 integers on every engine, and plain
    /// ints are widened to the 64-bit integers the columns hold.
    /// </summary>
    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value switch
            {
                null => DBNull.Value,
                bool b => b ? 1L : 0L,
                int i => (long)i,
                _ => value,
            };
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
