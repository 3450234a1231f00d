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
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan RevokedSessions = TimeSpan.FromDays(1);

    // Every "not referenced" test is written as NOT EXISTS: PostgreSQL plans NOT IN (subquery)
    // as a per-row rescan once the subquery's rows outgrow work_mem, which at a school year of
    // hand-ins took minutes; NOT EXISTS is an anti join on both engines.
    internal const string SpentCodes =
        "DELETE FROM qr_logins WHERE expires_at < @spent OR (confirmed_at IS NOT NULL AND confirmed_at < @spent)";
    internal const string CodesOfEndedVisits =
        "DELETE FROM qr_logins WHERE portal_session_id IN (SELECT id FROM portal_sessions WHERE expires_at < @now)";
    internal const string EndedVisits =
        "DELETE FROM portal_sessions WHERE expires_at < @now AND NOT EXISTS (SELECT 1 FROM qr_logins q WHERE q.portal_session_id = portal_sessions.id)";
    internal const string OldSessions =
        "DELETE FROM sessions WHERE (revoked_at IS NOT NULL AND revoked_at < @revoked) OR last_seen_at < @idle";
    internal const string OldResetLinks = "DELETE FROM password_resets WHERE expires_at < @old";
    internal const string ExpiredSlots = "DELETE FROM files WHERE state = 'pending' AND generator IS NULL AND upload_expires_at < @now";
    internal const string PagesNeverHandedIn =
        """
        SELECT f.id, f.name FROM files f
        WHERE f.usage_type = 6 AND f.generator IS NULL AND f.state IN ('stored', 'registered') AND f.created_at < @old
          AND NOT EXISTS (SELECT 1 FROM submissions s WHERE s.file_id = f.id)
        """;
    internal const string ThumbnailsOfRemovedFiles =
        """
        SELECT t.file_id AS original_id, f.id, f.name FROM page_thumbnails t JOIN files f ON f.id = t.thumb_file_id
        WHERE NOT EXISTS (SELECT 1 FROM files o WHERE o.id = t.file_id)
        """;

    /// <summary>The statements a sweep runs over tables that grow with the school, for plan checks.</summary>
    internal static readonly IReadOnlyList<string> Statements =
        [SpentCodes, CodesOfEndedVisits, EndedVisits, OldSessions, OldResetLinks, ExpiredSlots, PagesNeverHandedIn, ThumbnailsOfRemovedFiles];

    public static async Task RunAsync(ServerContext server)
    {
        var now = server.UnixNow;
        var old = now - (long)Keep.TotalSeconds;
        var spent = now - (long)CodeLifetime.TotalSeconds;
        List<(int Id, string Name)> orphans;
        var thumbnailsRemoved = 0;
        using (var db = server.Db.Open())
        {
            using (await server.Db.Engine.EnterWriterAsync())
            using (var tx = db.BeginTransaction())
            {
                if (!server.Db.Engine.TryLockSweep(db, tx)) return; // another node is sweeping right now
                SchoolDatabase.Exec(db, SpentCodes, tx, ("@spent", spent));
                SchoolDatabase.Exec(db, CodesOfEndedVisits, tx, ("@now", now));
                SchoolDatabase.Exec(db, EndedVisits, tx, ("@now", now));
                SchoolDatabase.Exec(db, OldSessions, tx,
                    ("@revoked", now - (long)RevokedSessions.TotalSeconds), ("@idle", now - (long)Actions.SessionStore.IdleLifetime.TotalSeconds));
                SchoolDatabase.Exec(db, OldResetLinks, tx, ("@old", old));
                SchoolDatabase.Exec(db, ExpiredSlots, tx, ("@now", now));
                orphans = SchoolDatabase.Query(db, PagesNeverHandedIn, r => (Id: r.Int("id"), Name: r.Text("name")), tx, ("@old", old));
                foreach (var (id, _) in orphans) SchoolDatabase.Exec(db, "DELETE FROM files WHERE id = @id", tx, ("@id", id));
                // Thumbnails go with the file they were made from.
                var thumbnails = SchoolDatabase.Query(db, ThumbnailsOfRemovedFiles,
                    r => (Original: r.Long("original_id"), Id: r.Int("id"), Name: r.Text("name")), tx);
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
