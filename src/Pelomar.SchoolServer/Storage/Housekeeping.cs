using Pelomar.SchoolServer.Files;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// Start-up clean-up of records nobody can use any more: used or expired QR codes, portal
/// sessions and reset links, announced uploads never sent, and uploaded pages never handed in.
/// </summary>
internal static class Housekeeping
{
    private static readonly TimeSpan Keep = TimeSpan.FromDays(7);

    public static void Run(ServerContext server)
    {
        var now = server.UnixNow;
        var old = now - (long)Keep.TotalSeconds;
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        SchoolDatabase.Exec(db, "DELETE FROM qr_logins WHERE expires_at < $old OR (confirmed_at IS NOT NULL AND confirmed_at < $old)", tx, ("$old", old));
        SchoolDatabase.Exec(db, "DELETE FROM portal_sessions WHERE expires_at < $now AND id NOT IN (SELECT portal_session_id FROM qr_logins)", tx, ("$now", now));
        SchoolDatabase.Exec(db, "DELETE FROM password_resets WHERE expires_at < $old", tx, ("$old", old));
        SchoolDatabase.Exec(db, "DELETE FROM files WHERE state = 'pending' AND generator IS NULL AND upload_expires_at < $now", tx, ("$now", now));
        var orphans = SchoolDatabase.Query(db,
            """
            SELECT id, name FROM files
            WHERE usage_type = 6 AND generator IS NULL AND state IN ('stored', 'registered') AND created_at < $old
              AND id NOT IN (SELECT file_id FROM submissions)
            """, r => (Id: r.GetInt32(0), Name: r.GetString(1)), tx, ("$old", old));
        foreach (var (id, _) in orphans) SchoolDatabase.Exec(db, "DELETE FROM files WHERE id = $id", tx, ("$id", id));
        tx.Commit();
        foreach (var (_, name) in orphans)
        {
            var path = server.Blobs.PathOf(name);
            if (File.Exists(path)) File.Delete(path);
        }
        if (orphans.Count > 0) server.Log($"removed {orphans.Count} uploaded pages that were never handed in");
    }
}
