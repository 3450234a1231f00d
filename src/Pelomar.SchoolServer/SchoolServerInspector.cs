using Pelomar.SchoolServer.Files;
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
            r => (r.Text("name"), r.Text("state"), !r.IsNull("generator")));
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
            r => new SubmittedPage(r.Int("id"), r.Int("student_assignment_id"), r.Int("worksheet_index"), r.Int("file_id"), r.IntOrNull("mark"),
                r.Int("redo_count"), DateTimeOffset.FromUnixTimeSeconds(r.Long("submitted_at"))),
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

    /// <summary>The key prefix of this school's blobs in its store ("" at the top).</summary>
    public string BlobPrefix => server.Blobs.Prefix;

    /// <summary>The folder holding this school's blobs, or null when they are in an object store.</summary>
    public string? BlobFolder => (server.Blobs as FolderBlobStore)?.Folder;

    /// <summary>True when the blob store (folder or object store) holds a blob of that name.</summary>
    public bool HasBlob(string name) => server.Blobs.Read(name).GetAwaiter().GetResult() is not null;

    /// <summary>Writes a blob no record names, as a node that died between storing and recording would leave it.</summary>
    public async Task PutBlobAsync(string name, byte[] bytes) =>
        await server.Blobs.Store(name, new MemoryStream(bytes), bytes.Length, null, CancellationToken.None);

    /// <summary>Names of blobs whose records were dropped and that the store has not deleted yet.</summary>
    public IReadOnlyList<string> QueuedBlobDeletions()
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT name FROM blob_deletions ORDER BY name", r => r.Text("name"));
    }

    /// <summary>Removes a blob from the store, as a lost file would be.</summary>
    public Task DeleteBlobAsync(string name) => server.Blobs.Delete(name);

    /// <summary>The bytes of a stored file (drawing a demo image if it was not drawn yet), or null.</summary>
    public async Task<byte[]?> ReadFileAsync(int fileId)
    {
        string name;
        string? recipe;
        using (var db = server.Db.Open())
        {
            var row = SchoolDatabase.QuerySingle(db, "SELECT name, generator FROM files WHERE id = @f",
                r => new { Name = r.Text("name"), Recipe = r.TextOrNull("generator") }, null, ("@f", fileId));
            if (row is null) return null;
            (name, recipe) = (row.Name, row.Recipe);
        }
        return await server.Blobs.ReadOrMake(name, recipe is null ? null : () => DemoImages.Render(recipe));
    }

    public IReadOnlyList<int> PresentStudents(int classId, int curriculumLevelId, DateOnly date)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT pupil_id FROM attendance WHERE class_id = @c AND curriculum_level_id = @l AND date = @d AND status <> 'absent' ORDER BY pupil_id",
            r => r.Int("pupil_id"), null, ("@c", classId), ("@l", curriculumLevelId), ("@d", date.ToString("yyyy-MM-dd")));
    }

    public bool IsAssigned(int worksheetId, int classId)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.ScalarLong(db, "SELECT 1 FROM assignments WHERE worksheet_id = @w AND class_id = @c", null,
            ("@w", worksheetId), ("@c", classId)) is not null;
    }

    /// <summary>Every pupil with their class, in id order.</summary>
    public IReadOnlyList<(int Id, int ClassId)> Pupils()
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT id, class_id FROM pupils ORDER BY id", r => (r.Int("id"), r.Int("class_id")), null);
    }

    /// <summary>Assigns a worksheet to a pupil's class, as the class's first teacher would; returns the pupil's assignment id.</summary>
    public int AssignToClassOf(int worksheetId, int studentId)
    {
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var classId = (int)SchoolDatabase.ScalarLong(db, "SELECT class_id FROM pupils WHERE id = @p", tx, ("@p", studentId))!;
        var teacher = (int)(SchoolDatabase.ScalarLong(db, "SELECT account_id FROM class_teachers WHERE class_id = @c ORDER BY account_id LIMIT 1", tx, ("@c", classId)) ?? 0);
        var assignment = Actions.AssignmentActions.AssignTo(db, tx, worksheetId, classId, teacher, server.UnixNow);
        var id = (int)SchoolDatabase.ScalarLong(db, "SELECT id FROM student_assignments WHERE assignment_id = @a AND pupil_id = @p", tx,
            ("@a", assignment), ("@p", studentId))!;
        tx.Commit();
        return id;
    }

    /// <summary>Worksheet ids with an unread new-worksheet notice for the pupil.</summary>
    public IReadOnlyList<int> UnreadNotices(int studentId)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT worksheet_id FROM worksheet_notices WHERE pupil_id = @p AND read_at IS NULL ORDER BY worksheet_id",
            r => r.Int("worksheet_id"), null, ("@p", studentId));
    }

    /// <summary>How many pages a worksheet has.</summary>
    public int WorksheetPages(int worksheetId)
    {
        using var db = server.Db.Open();
        return (int)(SchoolDatabase.ScalarLong(db, "SELECT pages FROM worksheets WHERE id = @w", null, ("@w", worksheetId)) ?? 0);
    }

    /// <summary>Files of uploads an account announced or sent (pages, whether handed in or not).</summary>
    public int UploadedFiles(int accountId)
    {
        using var db = server.Db.Open();
        return (int)(SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM files WHERE owner_account_id = @a AND generator IS NULL", null,
            ("@a", accountId)) ?? 0);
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

    /// <summary>Blob names of the portal thumbnails on record, by the file each was made from.</summary>
    public IReadOnlyDictionary<int, string> Thumbnails()
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT t.file_id, f.name FROM page_thumbnails t JOIN files f ON f.id = t.thumb_file_id",
            r => (Id: r.Int("file_id"), Name: r.Text("name"))).ToDictionary(t => t.Id, t => t.Name);
    }

    /// <summary>Blob names of all of the portal's pictures of each file (small and larger), by the file they were made from.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<string>> Pictures()
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db,
            $"SELECT t.file_id, f.name FROM page_thumbnails t JOIN files f ON f.id IN ({string.Join(", ", Files.Thumbnails.Columns.Split(", ").Select(c => "t." + c))}) ORDER BY t.file_id, f.id",
            r => (Id: r.Int("file_id"), Name: r.Text("name"))).GroupBy(t => t.Id).ToDictionary(g => g.Key, g => (IReadOnlyList<string>)g.Select(t => t.Name).ToList());
    }

    /// <summary>
    /// Leaves a file with only its small portal picture on record, as a server from before the
    /// larger ones left it for this one, just started, to find.
    /// </summary>
    public void KeepOnlySmallPicture(int fileId)
    {
        using var db = server.Db.Open();
        SchoolDatabase.Exec(db, $"UPDATE page_thumbnails SET {string.Join(", ", Files.Thumbnails.LargerWidths.Select(w => $"w{w}_file_id = NULL"))} WHERE file_id = @f", null, ("@f", fileId));
        server.Thumbnails.ForgetKnown();
    }

    /// <summary>Connections this node's pool may hold on PostgreSQL (0 on SQLite).</summary>
    internal int PoolSize => (server.Db.Engine as PostgresEngine)?.PoolSize ?? 0;

    /// <summary>Migration steps this server knows.</summary>
    internal static int SchemaSteps => SchemaMigrations.Steps.Count;

    /// <summary>Marks the database's schema as at <paramref name="version"/> steps, as a newer or older server would leave it.</summary>
    internal void SetSchemaVersion(long version)
    {
        using var db = server.Db.Open();
        SchoolDatabase.Exec(db, server.Db.Engine.Shared ? $"UPDATE schema_version SET version = {version}" : $"PRAGMA user_version = {version}");
    }

    /// <summary>Sweep runs finished since the server started (the first one runs once it serves).</summary>
    public long Sweeps => server.Sweeps;

    /// <summary>By the server's clock, when the last finished run of the families' daily mail began (null before the first).</summary>
    public DateTimeOffset? DigestRanAt => server.DigestRanAt;

    /// <summary>Originals decoded to make portal thumbnails since the server started.</summary>
    public long ThumbnailDecodes => server.Thumbnails.Decodes;

    /// <summary>
    /// Adds a class of <paramref name="pupils"/> taught by <paramref name="teacherId"/>, gives it the
    /// first <paramref name="worksheets"/> worksheets and hands in every page of each for every pupil,
    /// a third of them marked; each page is stored as its own copy of <paramref name="pagePng"/>.
    /// Returns the class id and the worksheet ids, newest first.
    /// </summary>
    public (int ClassId, IReadOnlyList<int> WorksheetIds) AddBusyClass(int teacherId, int pupils, int worksheets, byte[] pagePng)
    {
        var now = server.UnixNow;
        var names = new List<(int Id, string Name)>();
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var programme = (int)SchoolDatabase.ScalarLong(db, "SELECT programme_id FROM classes ORDER BY id LIMIT 1", tx)!;
        var classId = SchoolDatabase.Insert(db, "INSERT INTO classes(programme_id, name) VALUES(@p, @n)", tx, ("@p", programme), ("@n", "Busy class"));
        SchoolDatabase.Exec(db, "INSERT INTO class_teachers(class_id, account_id) VALUES(@c, @a)", tx, ("@c", classId), ("@a", teacherId));
        var pupilIds = Enumerable.Range(1, pupils).Select(i => SchoolDatabase.Insert(db, "INSERT INTO pupils(class_id, name) VALUES(@c, @n)", tx,
            ("@c", classId), ("@n", $"Pupil {i:00}"))).ToList();
        var sheets = SchoolDatabase.Query(db, "SELECT id, pages FROM worksheets ORDER BY id LIMIT @k", r => (Id: r.Int("id"), Pages: r.Int("pages")), tx, ("@k", worksheets));
        var blobs = new List<string>();
        var k = 0;
        foreach (var (sheet, pages) in sheets)
        {
            var assignment = Actions.AssignmentActions.AssignTo(db, tx, sheet, classId, teacherId, now - 1000 + k);
            foreach (var pupil in pupilIds)
            {
                var sa = (int)SchoolDatabase.ScalarLong(db, "SELECT id FROM student_assignments WHERE assignment_id = @a AND pupil_id = @p", tx,
                    ("@a", assignment), ("@p", pupil))!;
                for (var page = 1; page <= pages; page++)
                {
                    var name = SecretTokens.NewFileName(".png");
                    blobs.Add(name);
                    var file = SchoolDatabase.Insert(db,
                        "INSERT INTO files(name, usage_type, extension_id, size, state, created_at, filed_at) VALUES(@n, 6, 4, @s, 'registered', @t, @t)", tx,
                        ("@n", name), ("@s", pagePng.Length), ("@t", now));
                    var marked = ++k % 3 == 0;
                    SchoolDatabase.Exec(db,
                        "INSERT INTO submissions(student_assignment_id, worksheet_index, file_id, mark, marked_by, marked_at, submitted_at) VALUES(@s, @i, @f, @m, @by, @at, @t)", tx,
                        ("@s", sa), ("@i", page), ("@f", file), ("@m", marked ? 1 + k % 4 : null), ("@by", marked ? teacherId : null), ("@at", marked ? now : null), ("@t", now));
                }
            }
        }
        tx.Commit();
        foreach (var name in blobs) server.Blobs.Store(name, new MemoryStream(pagePng), pagePng.Length, null, CancellationToken.None).GetAwaiter().GetResult();
        return (classId, sheets.Select(s => s.Id).Reverse().ToList());
    }

    /// <summary>
    /// Adds a class taught by <paramref name="teacherId"/> with one pupil per entry of
    /// <paramref name="handedIn"/> ("Pupil 01" on), assigns it the worksheet and hands in, unmarked,
    /// the listed pages of each pupil (none for an empty list), each a copy of <paramref name="pagePng"/>,
    /// in the first class's programme.
    /// Returns the class id and the pupil ids in order.
    /// </summary>
    public (int ClassId, IReadOnlyList<int> PupilIds) AddMarkingClass(int teacherId, int worksheetId, IReadOnlyList<int[]> handedIn, byte[] pagePng, string className = "Marking class")
    {
        var now = server.UnixNow;
        var blobs = new List<string>();
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var programme = (int)SchoolDatabase.ScalarLong(db, "SELECT programme_id FROM classes ORDER BY id LIMIT 1", tx)!;
        var classId = SchoolDatabase.Insert(db, "INSERT INTO classes(programme_id, name) VALUES(@p, @n)", tx, ("@p", programme), ("@n", className));
        SchoolDatabase.Exec(db, "INSERT INTO class_teachers(class_id, account_id) VALUES(@c, @a)", tx, ("@c", classId), ("@a", teacherId));
        var pupilIds = Enumerable.Range(1, handedIn.Count).Select(i => SchoolDatabase.Insert(db, "INSERT INTO pupils(class_id, name) VALUES(@c, @n)", tx,
            ("@c", classId), ("@n", $"Pupil {i:00}"))).ToList();
        var assignment = Actions.AssignmentActions.AssignTo(db, tx, worksheetId, classId, teacherId, now);
        for (var i = 0; i < pupilIds.Count; i++)
        {
            var sa = (int)SchoolDatabase.ScalarLong(db, "SELECT id FROM student_assignments WHERE assignment_id = @a AND pupil_id = @p", tx,
                ("@a", assignment), ("@p", pupilIds[i]))!;
            foreach (var page in handedIn[i])
            {
                var name = SecretTokens.NewFileName(".png");
                blobs.Add(name);
                var file = SchoolDatabase.Insert(db,
                    "INSERT INTO files(name, usage_type, extension_id, size, state, created_at, filed_at) VALUES(@n, 6, 4, @s, 'registered', @t, @t)", tx,
                    ("@n", name), ("@s", pagePng.Length), ("@t", now));
                SchoolDatabase.Exec(db, "INSERT INTO submissions(student_assignment_id, worksheet_index, file_id, submitted_at) VALUES(@s, @i, @f, @t)", tx,
                    ("@s", sa), ("@i", page), ("@f", file), ("@t", now));
            }
        }
        tx.Commit();
        foreach (var name in blobs) server.Blobs.Store(name, new MemoryStream(pagePng), pagePng.Length, null, CancellationToken.None).GetAwaiter().GetResult();
        return (classId, pupilIds);
    }

    /// <summary>
    /// Adds a class of <paramref name="pupils"/> ("Pupil 01" on) taught by <paramref name="teacherId"/>
    /// at the first curriculum level, in the first class's programme. Returns the class, the level and the pupils.
    /// </summary>
    public (int ClassId, int CurriculumLevelId, IReadOnlyList<int> PupilIds) AddAttendanceClass(int teacherId, int pupils, string className)
    {
        using var db = server.Db.Open();
        using var tx = db.BeginTransaction();
        var programme = (int)SchoolDatabase.ScalarLong(db, "SELECT programme_id FROM classes ORDER BY id LIMIT 1", tx)!;
        var level = (int)SchoolDatabase.ScalarLong(db, "SELECT id FROM curriculum_levels ORDER BY level, id LIMIT 1", tx)!;
        var classId = SchoolDatabase.Insert(db, "INSERT INTO classes(programme_id, name) VALUES(@p, @n)", tx, ("@p", programme), ("@n", className));
        SchoolDatabase.Exec(db, "INSERT INTO class_teachers(class_id, account_id) VALUES(@c, @a)", tx, ("@c", classId), ("@a", teacherId));
        SchoolDatabase.Exec(db, "INSERT INTO class_curriculum_levels(class_id, curriculum_level_id) VALUES(@c, @l)", tx, ("@c", classId), ("@l", level));
        var ids = Enumerable.Range(1, pupils).Select(i => SchoolDatabase.Insert(db, "INSERT INTO pupils(class_id, name) VALUES(@c, @n)", tx,
            ("@c", classId), ("@n", $"Pupil {i:00}"))).ToList();
        tx.Commit();
        return (classId, level, ids);
    }

    /// <summary>Shows the school's class projects to another class too, as the school's office would share them.</summary>
    public void ShareProjectsWith(int classId)
    {
        using var db = server.Db.Open();
        SchoolDatabase.Exec(db, "INSERT INTO project_classes(project_id, class_id) SELECT id, @c FROM projects WHERE 1 = 1 ON CONFLICT DO NOTHING", null, ("@c", classId));
    }

    /// <summary>The projects shown to a class, in id order.</summary>
    public IReadOnlyList<int> ProjectsOf(int classId)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT project_id FROM project_classes WHERE class_id = @c ORDER BY project_id", r => r.Int("project_id"), null, ("@c", classId));
    }

    /// <summary>The attendance recorded for a class, a curriculum level and a day: each pupil's status and reason, by pupil id.</summary>
    public IReadOnlyDictionary<int, (string Status, string? Reason)> AttendanceOf(int classId, int curriculumLevelId, DateOnly date)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Query(db, "SELECT pupil_id, status, reason FROM attendance WHERE class_id = @c AND curriculum_level_id = @l AND date = @d",
            r => (Id: r.Int("pupil_id"), Status: r.Text("status"), Reason: r.TextOrNull("reason")), null,
            ("@c", classId), ("@l", curriculumLevelId), ("@d", date.ToString("yyyy-MM-dd"))).ToDictionary(r => r.Id, r => (r.Status, r.Reason));
    }

    /// <summary>The pupils who have the class's assignment of a worksheet, in id order, and its due day (null when none or not assigned).</summary>
    public (IReadOnlyList<int> Pupils, string? DueDate) AssignmentOf(int worksheetId, int classId)
    {
        using var db = server.Db.Open();
        var pupils = SchoolDatabase.Query(db,
            "SELECT sa.pupil_id FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id WHERE a.worksheet_id = @w AND a.class_id = @c ORDER BY sa.pupil_id",
            r => r.Int("pupil_id"), null, ("@w", worksheetId), ("@c", classId));
        var due = SchoolDatabase.Query(db, "SELECT due_date FROM assignments WHERE worksheet_id = @w AND class_id = @c",
            r => r.TextOrNull("due_date"), null, ("@w", worksheetId), ("@c", classId)).FirstOrDefault();
        return (pupils, due);
    }

    /// <summary>Today in the server's time zone, the day attendance is taken for.</summary>
    public DateOnly Today => server.Today;

    /// <summary>Whether a PUT holds the slot of the announced upload <paramref name="name"/> now.</summary>
    public bool IsUploadClaimed(string name)
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Scalar(db, "SELECT upload_claimed_until FROM files WHERE name = @n AND state = 'pending'", null, ("@n", name)) is not (null or DBNull);
    }

    /// <summary>Leaves an announced upload claimed by <paramref name="client"/>, as a node that died mid-upload leaves it.</summary>
    public void ClaimUploadAsADeadNodeLeavesIt(string name, string client)
    {
        using var db = server.Db.Open();
        var now = server.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        SchoolDatabase.Exec(db, "UPDATE files SET upload_claimed_until = @until, upload_claimed_by = @by, upload_claim_seen = @now WHERE name = @n", null,
            ("@until", now + 300_000), ("@by", client), ("@now", now), ("@n", name));
    }

    /// <summary>A signed download link of a stored file, relative to the server, as the portal's pages name it.</summary>
    public string SignedDownload(string name) => Actions.FileLinks.Relative(server, name);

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
