using System.Data.Common;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Blobs leave the store by way of the records: whoever drops a file's record queues its blob in
/// the same transaction, so a node that dies after the commit leaves the deletion to the next
/// sweep, and no blob a record still names is ever deleted. After the commit the caller carries
/// its own deletions out at once; the sweep drains whatever is left (a crash, a store that was
/// down). Names are random and never reused, so deleting one twice is harmless.
/// </summary>
internal static class BlobDeletions
{
    /// <summary>Queued deletions one sweep carries out at most; the rest wait for the next.</summary>
    public const int DrainPerSweep = 20_000;

    private const int Chunk = 500;

    /// <summary>
    /// Drops the records of these files, and of the portal pictures made from them, and queues
    /// their blobs; returns the queued names. None of the files may be referenced any more.
    /// </summary>
    public static List<string> Forget(DbConnection db, DbTransaction tx, IEnumerable<int> fileIds, long now)
    {
        var names = new List<string>();
        foreach (var chunk in fileIds.Distinct().Chunk(Chunk))
        {
            var (ids, args) = SchoolDatabase.InList("@f", chunk);
            var thumbs = SchoolDatabase.Query(db, $"DELETE FROM page_thumbnails WHERE file_id IN ({ids}) RETURNING {Files.Thumbnails.Columns}",
                Files.Thumbnails.FileIds, tx, args).SelectMany(t => t).ToList();
            names.AddRange(Drop(db, tx, $"id IN ({ids})", now, args));
            foreach (var thumbChunk in thumbs.Chunk(Chunk))
            {
                var (tids, targs) = SchoolDatabase.InList("@t", thumbChunk);
                names.AddRange(Drop(db, tx, $"id IN ({tids})", now, targs));
            }
        }
        return names;
    }

    /// <summary>
    /// Drops the file records that match <paramref name="where"/> (never a referenced file) and
    /// queues their blobs; returns the queued names. The records deleted are the ones queued, even
    /// while other writers change the table.
    /// </summary>
    public static List<string> Drop(DbConnection db, DbTransaction tx, string where, long now, params (string, object?)[] args)
    {
        var dropped = SchoolDatabase.Query(db,
            $"DELETE FROM files WHERE {where} RETURNING name, owner_account_id, COALESCE(size, max_size, 0) AS bytes",
            r => (Name: r.Text("name"), Owner: r.LongOrNull("owner_account_id"), Size: r.Long("bytes")), tx, args);
        foreach (var (name, owner, size) in dropped)
            SchoolDatabase.Exec(db,
                "INSERT INTO blob_deletions(name, owner_account_id, size, queued_at) VALUES(@n, @o, @s, @t) ON CONFLICT(name) DO NOTHING", tx,
                ("@n", name), ("@o", owner), ("@s", size), ("@t", now));
        return dropped.Select(d => d.Name).ToList();
    }

    /// <summary>
    /// Deletes the named queued blobs from the store and their queue rows; a blob the store would
    /// not delete stays queued for the sweep. Returns how many went.
    /// </summary>
    public static async Task<int> CarryOut(ServerContext server, IReadOnlyCollection<string> names)
    {
        if (names.Count == 0) return 0;
        var done = new List<string>(names.Count);
        try
        {
            foreach (var name in names)
            {
                await server.Blobs.Delete(name);
                done.Add(name);
            }
        }
        catch (IOException error)
        {
            server.Log($"the blob store did not delete a file ({error.GetType().Name}: {error.Message}); the sweep tries again");
        }
        if (done.Count == 0) return 0;
        using (await server.Db.Engine.EnterWriterAsync())
        using (var db = server.Db.Open())
            foreach (var chunk in done.Chunk(Chunk))
            {
                var (list, args) = InList(chunk);
                SchoolDatabase.Exec(db, $"DELETE FROM blob_deletions WHERE name IN ({list})", null, args);
            }
        return done.Count;
    }

    /// <summary>Carries out queued deletions, a batch at a time, up to <paramref name="limit"/>; returns how many went.</summary>
    public static async Task<int> Drain(ServerContext server, int limit = DrainPerSweep)
    {
        var total = 0;
        while (total < limit)
        {
            List<string> batch;
            using (var db = server.Db.Open())
                batch = SchoolDatabase.Query(db, "SELECT name FROM blob_deletions LIMIT @k", r => r.Text("name"), null,
                    ("@k", Math.Min(Chunk, limit - total)));
            if (batch.Count == 0) break;
            var done = await CarryOut(server, batch);
            total += done;
            if (done < batch.Count) break; // the store refuses; the next sweep tries again
        }
        return total;
    }

    private static (string Sql, (string, object?)[] Args) InList(IEnumerable<string> names)
    {
        var args = names.Distinct(StringComparer.Ordinal)
            .Select((v, i) => ("@n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)v)).ToArray();
        return (string.Join(", ", args.Select(a => a.Item1)), args);
    }
}
