using Pelomar.SchoolServer.Demo;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer;

/// <summary>
/// Direct access to the stored school for tests and tools: read what the API stored (hand-ins,
/// marks, attendance, sessions) and add accounts a scenario needs. It works while the server is
/// stopped too.
/// </summary>
public sealed class SchoolServerInspector
{
    private readonly ServerContext server;

    internal SchoolServerInspector(ServerContext server) => this.server = server;

    /// <summary>The database engine holding the records: "sqlite" or "postgresql".</summary>
    public string Engine => server.Db.Engine.Name;

    /// <summary>Every file record: its blob name, state, and whether the server draws it (demo images).</summary>
    internal IReadOnlyList<(string Name, string State, bool Drawn)> FileRecords()
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT name, state, generator FROM files ORDER BY id",
            r => (r.GetString(r.GetOrdinal("name")), r.GetString(r.GetOrdinal("state")), !r.IsDBNull(r.GetOrdinal("generator"))));
    }

    /// <summary>How many hand-ins name the file (a page filed twice would show 2).</summary>
    internal int HandInsOfFile(int fileId)
    {
        using var db = server.Db.Open();
        return (int)(SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM submissions WHERE file_id = @f", null, ("@f", fileId)) ?? 0);
    }

    /// <summary>The database's plan for a query, for checks that hot queries use an index.</summary>
    internal IReadOnlyList<string> Explain(string sql, params (string, object?)[] args) => server.Db.Engine.Explain(sql, args);

    public int FindWorksheetId(int category, int level, int unit)
    {
        using var db = server.Db.Open();
        return (int)(SchoolDatabase.ScalarLong(db, "SELECT id FROM worksheets WHERE category_id = @c AND level = @l AND unit = @u", null,
            ("@c", category), ("@l", level), ("@u", unit)) ?? 0);
    }

    /// <summary>The pages a pupil has handed in for a worksheet, in page order.</summary>
    public IReadOnlyList<SubmittedPage> SubmittedPages(int studentId, int worksheetId)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db,
            """
            SELECT s.id, s.student_assignment_id, s.worksheet_index, s.file_id, s.mark, s.redo_count, s.submitted_at
            FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id
            JOIN assignments a ON a.id = sa.assignment_id
            WHERE sa.pupil_id = @p AND a.worksheet_id = @w ORDER BY s.worksheet_index
            """,
            r => new SubmittedPage(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.IsDBNull(4) ? null : r.GetInt32(4),
                r.GetInt32(5), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(6))),
            null, ("@p", studentId), ("@w", worksheetId));
    }

    /// <summary>The pupil's assignment id for a worksheet ("assign_id"), or 0 when it is not assigned.</summary>
    public int StudentAssignmentId(int studentId, int worksheetId)
    {
        using var db = server.Db.Open();
        return (int)(SchoolDatabase.ScalarLong(db,
            "SELECT sa.id FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id WHERE sa.pupil_id = @p AND a.worksheet_id = @w ORDER BY sa.id DESC LIMIT 1",
            null, ("@p", studentId), ("@w", worksheetId)) ?? 0);
    }

    /// <summary>The bytes of a stored file (drawing a demo image if it was not drawn yet), or null.</summary>
    public async Task<byte[]?> ReadFileAsync(int fileId)
    {
        string name;
        string? recipe;
        using (var db = server.Db.Open())
        {
            var row = SchoolDatabase.QuerySingle(db, "SELECT name, generator FROM files WHERE id = @f",
                r => new { Name = r.GetString(0), Recipe = r.IsDBNull(1) ? null : r.GetString(1) }, null, ("@f", fileId));
            if (row is null) return null;
            (name, recipe) = (row.Name, row.Recipe);
        }
        return await server.Blobs.ReadOrMake(name, recipe is null ? null : () => DemoImages.Render(recipe));
    }

    public IReadOnlyList<int> PresentStudents(int classId, int curriculumLevelId, DateOnly date)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT pupil_id FROM attendance WHERE class_id = @c AND curriculum_level_id = @l AND date = @d ORDER BY pupil_id",
            r => r.GetInt32(0), null, ("@c", classId), ("@l", curriculumLevelId), ("@d", date.ToString("yyyy-MM-dd")));
    }

    public bool IsAssigned(int worksheetId, int classId)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.ScalarLong(db, "SELECT 1 FROM assignments WHERE worksheet_id = @w AND class_id = @c", null,
            ("@w", worksheetId), ("@c", classId)) is not null;
    }

    /// <summary>Worksheet ids with an unread new-worksheet notice for the pupil.</summary>
    public IReadOnlyList<int> UnreadNotices(int studentId)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT worksheet_id FROM worksheet_notices WHERE pupil_id = @p AND read_at IS NULL ORDER BY worksheet_id",
            r => r.GetInt32(0), null, ("@p", studentId));
    }

    public int ActiveSessions(int accountId)
    {
        using var db = server.Db.Open();
        return (int)(SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM sessions WHERE account_id = @a AND revoked_at IS NULL", null,
            ("@a", accountId)) ?? 0);
    }

    /// <summary>Adds a parent account bound to a pupil; the password is hashed as a sign-in would send it.</summary>
    public int CreateParentAccount(string email, string password, int studentId, bool pelomarAccess = true, int countryId = 1) =>
        CreateAccount(email, password, 5, studentId, pelomarAccess, countryId, []);

    /// <summary>Adds a staff account teaching the given classes.</summary>
    public int CreateStaffAccount(string email, string password, IEnumerable<int> classIds, bool pelomarAccess = true, int countryId = 1) =>
        CreateAccount(email, password, 4, null, pelomarAccess, countryId, classIds);

    /// <summary>Sets an account's own device limit; null returns it to the server's setting.</summary>
    public void SetDeviceLimit(int accountId, int? limit)
    {
        using var db = server.Db.Open();
        SchoolDatabase.Exec(db, "UPDATE accounts SET device_limit = @l WHERE id = @a", null, ("@l", limit), ("@a", accountId));
    }

    /// <summary>Withdraws or restores an account's use of the app.</summary>
    public void SetAppAccess(int accountId, bool allowed)
    {
        using var db = server.Db.Open();
        SchoolDatabase.Exec(db, "UPDATE accounts SET pelomar_access = @x WHERE id = @a", null, ("@x", allowed ? 1 : 0), ("@a", accountId));
    }

    /// <summary>Rows the periodic sweep clears: revoked sessions, QR codes, portal visits never signed in, announced uploads.</summary>
    public (int RevokedSessions, int QrCodes, int AnonymousPortalSessions, int PendingUploads) Debris()
    {
        using var db = server.Db.Open();
        int Count(string sql) => (int)(SchoolDatabase.ScalarLong(db, sql) ?? 0);
        return (Count("SELECT COUNT(*) FROM sessions WHERE revoked_at IS NOT NULL"),
            Count("SELECT COUNT(*) FROM qr_logins"),
            Count("SELECT COUNT(*) FROM portal_sessions WHERE account_id IS NULL"),
            Count("SELECT COUNT(*) FROM files WHERE state = 'pending' AND generator IS NULL"));
    }

    /// <summary>Blob name of a stored file.</summary>
    public string FileName(int fileId)
    {
        using var db = server.Db.Open();
        return (string)SchoolDatabase.Scalar(db, "SELECT name FROM files WHERE id = @f", null, ("@f", fileId))!;
    }

    private int CreateAccount(string email, string password, int type, int? pupil, bool access, int country, IEnumerable<int> classIds)
    {
        var hash = PasswordHasher.Hash(PasswordHasher.Md5Hex(password), server.Options.PasswordHashIterations);
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var id = SchoolDatabase.Insert(db,
            "INSERT INTO accounts(email, user_type_id, name, password_hash, pelomar_access, country_id, pupil_id, created_at) VALUES(@e, @t, @n, @h, @x, @c, @p, @at)",
            tx, ("@e", email), ("@t", type), ("@n", email), ("@h", hash), ("@x", access ? 1 : 0), ("@c", country), ("@p", pupil), ("@at", server.UnixNow));
        foreach (var c in classIds)
            SchoolDatabase.Exec(db, "INSERT INTO class_teachers(class_id, account_id) VALUES(@c, @a)", tx, ("@c", c), ("@a", id));
        tx.Commit();
        return id;
    }
}
