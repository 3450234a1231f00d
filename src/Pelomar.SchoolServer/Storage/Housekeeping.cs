using Pelomar.SchoolServer.Files;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Clears records and files nobody can use any more: spent or expired QR codes, ended portal
/// visits, revoked and long-idle sessions, old reset links, announced uploads never sent, pages
/// never handed in, temporary files of a crash and blobs without a record. Runs at start and
/// then periodically; every step is an idempotent delete, and on a shared database one node at a
/// time sweeps while the others skip their turn.
/// </summary>
internal static class Housekeeping
{
    private static readonly TimeSpan Keep = TimeSpan.FromDays(7);
    private static readonly TimeSpan SpentCodes = TimeSpan.FromHours(1);
    private static readonly TimeSpan RevokedSessions = TimeSpan.FromDays(1);

    public static async Task RunAsync(ServerContext server)
    {
        var now = server.UnixNow;
        var old = now - (long)Keep.TotalSeconds;
        var spent = now - (long)SpentCodes.TotalSeconds;
        List<(int Id, string Name)> orphans;
        var thumbnailsRemoved = 0;
        using (var db = server.Db.Open())
        {
            using (await server.Db.Engine.EnterWriterAsync())
            using (var tx = db.BeginTransaction())
            {
                if (!server.Db.Engine.TryLockSweep(db, tx)) return; // another node is sweeping right now
                SchoolDatabase.Exec(db, "DELETE FROM qr_logins WHERE expires_at < @spent OR (confirmed_at IS NOT NULL AND confirmed_at < @spent)", tx, ("@spent", spent));
                SchoolDatabase.Exec(db, "DELETE FROM qr_logins WHERE portal_session_id IN (SELECT id FROM portal_sessions WHERE expires_at < @now)", tx, ("@now", now));
                SchoolDatabase.Exec(db, "DELETE FROM portal_sessions WHERE expires_at < @now AND id NOT IN (SELECT portal_session_id FROM qr_logins)", tx, ("@now", now));
                SchoolDatabase.Exec(db, "DELETE FROM sessions WHERE (revoked_at IS NOT NULL AND revoked_at < @revoked) OR last_seen_at < @idle", tx,
                    ("@revoked", now - (long)RevokedSessions.TotalSeconds), ("@idle", now - (long)Actions.SessionStore.IdleLifetime.TotalSeconds));
                SchoolDatabase.Exec(db, "DELETE FROM password_resets WHERE expires_at < @old", tx, ("@old", old));
                SchoolDatabase.Exec(db, "DELETE FROM files WHERE state = 'pending' AND generator IS NULL AND upload_expires_at < @now", tx, ("@now", now));
                orphans = SchoolDatabase.Query(db,
                    """
                    SELECT id, name FROM files
                    WHERE usage_type = 6 AND generator IS NULL AND state IN ('stored', 'registered') AND created_at < @old
                      AND id NOT IN (SELECT file_id FROM submissions)
                    """, r => (Id: r.Int("id"), Name: r.Text("name")), tx, ("@old", old));
                foreach (var (id, _) in orphans) SchoolDatabase.Exec(db, "DELETE FROM files WHERE id = @id", tx, ("@id", id));
                // Thumbnails go with the file they were made from.
                var thumbnails = SchoolDatabase.Query(db,
                    """
                    SELECT t.file_id AS original_id, f.id, f.name FROM page_thumbnails t JOIN files f ON f.id = t.thumb_file_id
                    WHERE t.file_id NOT IN (SELECT id FROM files)
                    """, r => (Original: r.Long("original_id"), Id: r.Int("id"), Name: r.Text("name")), tx);
                foreach (var (original, id, name) in thumbnails)
                {
                    SchoolDatabase.Exec(db, "DELETE FROM page_thumbnails WHERE file_id = @f", tx, ("@f", original));
                    SchoolDatabase.Exec(db, "DELETE FROM files WHERE id = @id", tx, ("@id", id));
                    orphans.Add((id, name));
                    thumbnailsRemoved++;
                }
                tx.Commit();
            }
            server.Throttle.Sweep(db);
        }
        foreach (var (_, name) in orphans) await server.Blobs.Delete(name);
        if (orphans.Count > thumbnailsRemoved) server.Log($"removed {orphans.Count - thumbnailsRemoved} uploaded pages that were never handed in");
        if (thumbnailsRemoved > 0) server.Log($"removed {thumbnailsRemoved} portal thumbnails of pages no longer kept");

        var leftovers = DateTime.UtcNow - BlobStore.LeftoverAge;
        var temporary = server.Blobs.SweepTemporaryFiles(leftovers);
        if (temporary > 0) server.Log($"removed {temporary} temporary files left by an interrupted write");
        var unknown = await UnrecordedBlobs(server, leftovers);
        foreach (var name in unknown) await server.Blobs.Delete(name);
        if (unknown.Count > 0) server.Log($"removed {unknown.Count} files in the blob store that no record names");
    }

    /// <summary>Blobs older than the cut-off that no files row names (a crash between writing a page and recording it).</summary>
    private static async Task<List<string>> UnrecordedBlobs(ServerContext server, DateTime before)
    {
        var candidates = await server.Blobs.NamesWrittenBefore(before);
        if (candidates.Count == 0) return candidates;
        using var db = server.Db.Open();
        var known = new HashSet<string>(SchoolDatabase.Query(db, "SELECT name FROM files", r => r.Text("name")), StringComparer.Ordinal);
        return candidates.Where(n => !known.Contains(n)).ToList();
    }
}
