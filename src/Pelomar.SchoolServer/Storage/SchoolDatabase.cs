using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The server's one SQLite file: opens pooled connections, brings the schema up to date on start
/// and offers small parameterised helpers so no caller ever builds SQL from input.
/// </summary>
internal sealed class SchoolDatabase
{
    private readonly string connectionString;

    public SchoolDatabase(string path)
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

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Creates or migrates the schema; WAL lets readers run beside the single writer.</summary>
    public void Migrate()
    {
        using var connection = Open();
        Exec(connection, "PRAGMA journal_mode = WAL;");
        Exec(connection, "PRAGMA synchronous = NORMAL;");
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
        var steps = SchemaMigrations.Steps;
        for (var i = version; i < steps.Count; i++)
        {
            using var tx = connection.BeginTransaction();
            Exec(connection, steps[i], tx);
            Exec(connection, $"PRAGMA user_version = {i + 1};", tx);
            tx.Commit();
        }
    }

    /// <summary>Closes this database's idle pooled connections, so a stopped server holds no file open.</summary>
    public void ClearPool()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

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
        using var cmd = Command(c, sql + "; SELECT last_insert_rowid();", tx, args);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public static List<T> Query<T>(DbConnection c, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(map(reader));
        return list;
    }

    public static T? QuerySingle<T>(DbConnection c, string sql, Func<DbDataReader, T> map, DbTransaction? tx = null, params (string, object?)[] args)
        where T : class
    {
        using var cmd = Command(c, sql, tx, args);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var parameter = cmd.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(parameter);
        }
        return cmd;
    }
}
