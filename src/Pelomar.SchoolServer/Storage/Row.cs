using System.Data.Common;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The current row of a query, read by column name, so a select list may be reordered or widened
/// without moving a value into another field. The names are looked up once per result, not per
/// row; a name the result lacks, or holds twice (two tables' "id" without an alias), is refused
/// with the name, rather than read from the wrong column. Values read the same on both engines:
/// integers come back from SQLite as 64-bit and from PostgreSQL as bigint, integer or numeric;
/// flags are 0/1 integers in SQLite and integers or booleans in PostgreSQL.
/// </summary>
internal sealed class Row
{
    private readonly DbDataReader reader;
    private readonly Dictionary<string, int> ordinals = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> twice = new(StringComparer.OrdinalIgnoreCase);

    public Row(DbDataReader reader)
    {
        this.reader = reader;
        for (var i = 0; i < reader.FieldCount; i++)
        {
            if (!ordinals.TryAdd(reader.GetName(i), i)) twice.Add(reader.GetName(i));
        }
    }

    public bool IsNull(string column) => reader.IsDBNull(Ordinal(column));

    public int Int(string column) => reader.GetInt32(Ordinal(column));

    public long Long(string column) => reader.GetInt64(Ordinal(column));

    public string Text(string column) => reader.GetString(Ordinal(column));

    public int? IntOrNull(string column) => IsNull(column) ? null : Int(column);

    public long? LongOrNull(string column) => IsNull(column) ? null : Long(column);

    public string? TextOrNull(string column) => IsNull(column) ? null : Text(column);

    /// <summary>A yes/no column: a 0/1 integer, or a boolean where the engine has one.</summary>
    public bool Flag(string column)
    {
        var i = Ordinal(column);
        return reader.GetFieldType(i) == typeof(bool) ? reader.GetBoolean(i) : reader.GetInt64(i) != 0;
    }

    private int Ordinal(string column)
    {
        if (twice.Contains(column))
            throw new InvalidOperationException($"The query names the column \"{column}\" more than once; give each an alias of its own.");
        return ordinals.TryGetValue(column, out var i)
            ? i
            : throw new InvalidOperationException($"The query has no column \"{column}\" (it has {string.Join(", ", ordinals.Keys)}).");
    }
}
