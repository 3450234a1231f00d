using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pelomar.SchoolServer.Storage;

/// <summary>Which failures mean "the database cannot answer right now" (HTTP 503), as opposed to a fault in the request or the server.</summary>
internal static class DatabaseFaults
{
    public const string Busy = "The school's database cannot be reached right now. Please try again in a minute.";

    /// <summary>A lock or statement time-out, a connection refused, lost or not to be had, a database shutting down.</summary>
    public static bool IsUnavailable(Exception error) => error switch
    {
        PostgresException pg => pg.SqlState is "57014" or "55P03" or "53300" or "57P01" or "57P02" or "57P03" || pg.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is TimeoutException or System.Net.Sockets.SocketException or IOException,
        DatabaseLane.Full => true,
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6, // busy, locked
        InvalidOperationException { InnerException: { } inner } => IsUnavailable(inner),
        _ => false,
    };
}
