using Pelomar.SchoolServer.Files;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The one job that lists the blob store: it finds blobs no record names (a node that died
/// between writing a blob and recording it, or a file removed by hand from the records) and
/// deletes them. It runs at most once per <see cref="SchoolServerOptions.StoreRepairInterval"/>
/// across all nodes and reads one stretch of <see cref="SchoolServerOptions.StoreRepairBatch"/>
/// names per run, going on from where the last run stopped, so even a store of millions of
/// pages costs each run the same.
/// </summary>
internal static class StoreRepair
{
    private const int Chunk = 500;

    /// <summary>Runs one stretch when it is due and no other node took it; returns the blobs deleted.</summary>
    public static async Task<int> RunIfDue(ServerContext server)
    {
        var now = server.UnixNow;
        string after;
        using (await server.Db.Engine.EnterWriterAsync())
        using (var db = server.Db.Open())
        {
            var state = SchoolDatabase.QuerySingle(db, "SELECT last_run_at, resume_after FROM store_repair WHERE id = 1",
                r => new { Last = r.Long("last_run_at"), After = r.Text("resume_after") });
            if (state is null || now - state.Last < (long)server.Options.StoreRepairInterval.TotalSeconds) return 0;
            // Only the node whose update finds the old time runs this stretch.
            if (SchoolDatabase.Exec(db, "UPDATE store_repair SET last_run_at = @n WHERE id = 1 AND last_run_at = @l", null,
                    ("@n", now), ("@l", state.Last)) != 1) return 0;
            after = state.After;
        }

        var (listed, resume) = await server.Blobs.ListAfter(after, server.Options.StoreRepairBatch);
        // A blob younger than this may be one whose record is still being written.
        var cutoff = server.Now.UtcDateTime - BlobStore.LeftoverAge;
        var candidates = listed.Where(b => b.WrittenAt < cutoff).Select(b => b.Name).ToList();
        var unknown = new List<string>();
        using (var db = server.Db.Open())
            foreach (var chunk in candidates.Chunk(Chunk))
            {
                var args = chunk.Select((n, i) => ("@n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)n)).ToArray();
                var known = SchoolDatabase.Query(db, $"SELECT name FROM files WHERE name IN ({string.Join(", ", args.Select(a => a.Item1))})",
                    r => r.Text("name"), null, args).ToHashSet(StringComparer.Ordinal);
                unknown.AddRange(chunk.Where(n => !known.Contains(n)));
            }
        var deleted = 0;
        try
        {
            foreach (var name in unknown)
            {
                await server.Blobs.Delete(name);
                deleted++;
            }
        }
        catch (IOException error)
        {
            server.Log($"the store repair could not delete a file ({error.Message}); its next run tries again");
            resume = after; // this stretch again next time
        }
        using (await server.Db.Engine.EnterWriterAsync())
        using (var db = server.Db.Open())
            SchoolDatabase.Exec(db, "UPDATE store_repair SET resume_after = @r WHERE id = 1", null, ("@r", resume ?? ""));
        if (deleted > 0) server.Log($"store repair: removed {deleted} files in the blob store that no record names");
        return deleted;
    }
}
