using Npgsql;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// The engine the school-server tests run on. By default every server keeps SQLite in its data
/// folder; with PELOMAR_TEST_POSTGRES set to a cluster's connection string (./test.sh starts one
/// for its second pass) every server gets a fresh PostgreSQL database on that cluster instead.
/// </summary>
public static class TestDatabase
{
    public static readonly string? Cluster = Environment.GetEnvironmentVariable("PELOMAR_TEST_POSTGRES") is { Length: > 0 } c ? c : null;

    public static bool IsPostgres => Cluster is not null;

    /// <summary>The URL key every node of a shared database must be given (null on SQLite: each server keeps its own).</summary>
    public static string? SigningSecret => IsPostgres ? "5d1f0c4a9b7e2d8c6a4f1e3b5c7d9e0f2a4c6e8b0d2f4a6c8e0b2d4f6a8c0e2d" : null;

    /// <summary>A connection string to a new empty database, or null on SQLite.</summary>
    public static string? Create()
    {
        if (Cluster is null) return null;
        var name = "pelomar_test_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(Cluster))
        {
            admin.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Cluster) { Database = name }.ToString();
    }

    /// <summary>Drops a district's catalog made by <see cref="Create"/> and the database of every school it lists.</summary>
    public static void DropDistrict(string? catalog)
    {
        if (Cluster is null || catalog is null) return;
        var schools = new List<string>();
        try
        {
            using var db = new NpgsqlConnection(catalog);
            db.Open();
            using var cmd = new NpgsqlCommand("SELECT database_name FROM district_schools", db);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) schools.Add(reader.GetString(0));
        }
        catch (PostgresException error) when (error.SqlState == "42P01")
        {
        }
        foreach (var school in schools) Drop(new NpgsqlConnectionStringBuilder(Cluster) { Database = school }.ToString());
        Drop(catalog);
    }

    /// <summary>Drops a database made by <see cref="Create"/>, closing whatever still uses it.</summary>
    public static void Drop(string? connectionString)
    {
        if (Cluster is null || connectionString is null) return;
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(Cluster);
        admin.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        cmd.ExecuteNonQuery();
    }
}
