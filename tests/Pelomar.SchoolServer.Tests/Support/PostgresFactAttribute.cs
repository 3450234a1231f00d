namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>A test of several nodes on one shared database: it runs in the PostgreSQL pass and shows as skipped in the SQLite one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = "needs the shared database of the PostgreSQL pass (./test.sh runs it)";
    }
}

/// <summary>A table of cases on the shared database: run in the PostgreSQL pass, skipped in the SQLite one.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = "needs the shared database of the PostgreSQL pass (./test.sh runs it)";
    }
}
