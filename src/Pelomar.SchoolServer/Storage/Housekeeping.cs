using Pelomar.SchoolServer.Files;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Clears records and files nobody can use any more: spent or expired QR codes, ended portal
/// visits, revoked and long-idle sessions, old reset links, announced uploads never sent, pages
/// never handed in, voice notes no page kept, temporary files of a crash. Blobs go through the deletion queue of
/// <see cref="BlobDeletions"/>; blobs without any record are left to the rare, bounded
/// <see cref="StoreRepair"/>. Runs once the server serves and then periodically; every step is an
/// idempotent delete, and on a shared database one node at a time sweeps while the others skip
/// their turn.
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
    internal const string OldSignInLinks = "DELETE FROM portal_sign_in_links WHERE expires_at < @old";
    internal const string OldNews = "DELETE FROM family_news WHERE created_at < @old";
    internal const string OldLinkAsks = "DELETE FROM portal_link_asks WHERE asked_at < @spent"; // an ask counts for an hour
    internal const string ExpiredSlotsWhere = "state = 'pending' AND generator IS NULL AND upload_expires_at < @now";
    internal const string PagesNeverHandedIn =
        """
        SELECT f.id, f.name FROM files f
        WHERE f.usage_type = 6 AND f.generator IS NULL AND f.state IN ('stored', 'registered') AND f.created_at < @old
          AND NOT EXISTS (SELECT 1 FROM submissions s WHERE s.file_id = f.id)
        """;
    internal const string VoiceNotesNeverKept =
        """
        SELECT f.id, f.name FROM files f
        WHERE f.usage_type = 8 AND f.state IN ('stored', 'registered') AND f.created_at < @old
          AND NOT EXISTS (SELECT 1 FROM page_voice_notes n WHERE n.file_id = f.id)
          AND NOT EXISTS (SELECT 1 FROM page_feedback p WHERE p.voice_file_id = f.id)
        """;
    internal const string ThumbnailsOfRemovedFiles =
        """
        SELECT t.file_id AS original_id, t.thumb_file_id, t.w760_file_id, t.w1140_file_id, t.w1520_file_id FROM page_thumbnails t
        WHERE NOT EXISTS (SELECT 1 FROM files o WHERE o.id = t.file_id)
        """;

    /// <summary>The statements a sweep runs over tables that grow with the school, for plan checks.</summary>
    internal static readonly IReadOnlyList<string> Statements =
        [
            SpentCodes, CodesOfEndedVisits, EndedVisits, OldSessions, OldResetLinks, OldSignInLinks, OldLinkAsks, OldNews, "DELETE FROM files WHERE " + ExpiredSlotsWhere,
            PagesNeverHandedIn, VoiceNotesNeverKept, ThumbnailsOfRemovedFiles,
        ];

    public static async Task RunAsync(ServerContext server)
    {
        var now = server.UnixNow;
        var old = now - (long)Keep.TotalSeconds;
        var spent = now - (long)CodeLifetime.TotalSeconds;
        int slots, pages, voices, strays;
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
                SchoolDatabase.Exec(db, OldSignInLinks, tx, ("@old", old));
                SchoolDatabase.Exec(db, OldLinkAsks, tx, ("@spent", spent));
                // News older than a family's daily mail would report (the mail reads a week back).
                SchoolDatabase.Exec(db, OldNews, tx, ("@old", old));
                // A slot's blob may exist: a node can die between storing an upload and recording it.
                slots = BlobDeletions.Drop(db, tx, ExpiredSlotsWhere, now, ("@now", now)).Count;
                var orphans = SchoolDatabase.Query(db, PagesNeverHandedIn, r => r.Int("id"), tx, ("@old", old));
                pages = BlobDeletions.Forget(db, tx, orphans, now).Count;
                var unkept = SchoolDatabase.Query(db, VoiceNotesNeverKept, r => r.Int("id"), tx, ("@old", old));
                voices = BlobDeletions.Forget(db, tx, unkept, now).Count;
                // Thumbnails whose original went without them (left by an older version of the server).
                var stray = SchoolDatabase.Query(db, ThumbnailsOfRemovedFiles, r => (Original: r.Long("original_id"), Ids: Thumbnails.FileIds(r)), tx);
                foreach (var (original, _) in stray) SchoolDatabase.Exec(db, "DELETE FROM page_thumbnails WHERE file_id = @f", tx, ("@f", original));
                strays = BlobDeletions.Forget(db, tx, stray.SelectMany(t => t.Ids), now).Count;
                tx.Commit();
            }
            server.Throttle.Sweep(db);
        }
        if (pages > 0) server.Log($"removed {pages} uploaded pages (and their thumbnails) that were never handed in");
        if (voices > 0) server.Log($"removed {voices} uploaded voice notes that no page kept");
        if (strays > 0) server.Log($"removed {strays} portal thumbnails of pages no longer kept");
        var deleted = await BlobDeletions.Drain(server);
        if (deleted > 0) server.Log($"deleted {deleted} files from the blob store whose records were dropped ({slots} of them expired upload slots)");

        var temporary = server.Blobs.SweepTemporaryFiles(server.Now.UtcDateTime - BlobStore.LeftoverAge);
        if (temporary > 0) server.Log($"removed {temporary} temporary files left by an interrupted write");
        await StoreRepair.RunIfDue(server);
    }
}
