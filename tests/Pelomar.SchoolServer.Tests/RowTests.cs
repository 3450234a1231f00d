/*
 * Checks how SchoolDatabase maps result columns to fields, using one known row in the files table.
 * The constructor runs before each test case and builds a migrated database with that row; Dispose
 * then removes it, so cases share no data.
 */
using Pelomar.SchoolServer.Storage;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Rows are read by column name on both engines: the order of a select list never moves a value
/// into the wrong field, and the engines' own types (SQLite's 64-bit integers and 0/1 flags,
/// PostgreSQL's bigint and boolean) read the same.
/// </summary>
public sealed class RowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelomar-rows-" + Guid.NewGuid().ToString("N"));
    private readonly string? database = TestDatabase.Create();
    private readonly SchoolDatabase db;

    public RowTests()
    {
        Directory.CreateDirectory(folder);
        db = SchoolDatabase.Create(database, Path.Combine(folder, "school.db"));
        db.Migrate();
        using var c = db.Open();
        // The values are picked for the reads below: size 1234 makes "size > 1000" true, generator
        // is NULL, and created_at is far beyond 32 bits, so reading it as an int could not return
        // it intact.
        SchoolDatabase.Exec(c,
            "INSERT INTO files(name, usage_type, size, state, generator, created_at) VALUES('page-a', 6, 1234, 'stored', NULL, @t)", null,
            ("@t", 1_766_000_000_123L));
    }

    public static TheoryData<string> SelectLists() => new()
    {
        "SELECT id, name, size, generator, created_at, size > 1000 AS large FROM files",
        "SELECT size > 1000 AS large, created_at, generator, size, name, id FROM files",
        "SELECT generator, id, usage_type, size > 1000 AS large, name, state, created_at, size FROM files",
    };

    [Theory]
    [MemberData(nameof(SelectLists))]
    public void A_row_maps_by_name_whatever_the_order_of_the_select_list(string sql)
    {
        using var c = db.Open();
        // The generator column is read both as text and as an integer, so NULL must come back as
        // null whichever type is asked for.
        var row = SchoolDatabase.QuerySingle(c, sql,
            r => new { Id = r.Int("id"), Name = r.Text("name"), Size = r.Long("size"), Generator = r.TextOrNull("generator"),
                Created = r.Long("created_at"), Large = r.Flag("large"), Missing = r.IntOrNull("generator") });

        Assert.NotNull(row);
        Assert.True(row.Id > 0);
        Assert.Equal(("page-a", 1234L, (string?)null, 1_766_000_000_123L, true, (int?)null),
            (row.Name, row.Size, row.Generator, row.Created, row.Large, row.Missing));
    }

    [Theory]
    [InlineData("SELECT id FROM files", "name")]
    [InlineData("SELECT f.id, f.name, g.name FROM files f JOIN files g ON g.id = f.id", "name")]
    public void A_column_the_query_lacks_or_names_twice_is_refused_by_its_name(string sql, string column)
    {
        // Joining files to itself on id still yields the one inserted row, so the mapper has a row
        // to run on in both cases.
        using var c = db.Open();
        var error = Assert.Throws<InvalidOperationException>(() => SchoolDatabase.Query(c, sql, r => r.Text(column)));
        Assert.Contains($"\"{column}\"", error.Message);
    }

    public void Dispose()
    {
        // Pooled connections must go first: an open one can block dropping the database or
        // deleting its file.
        db.ClearPool();
        TestDatabase.Drop(database);
        Directory.Delete(folder, true);
    }
}
