using System.Diagnostics;
using System.Globalization;
using Pelomar.SchoolServer;
using Pelomar.SchoolServer.Storage;

// Grows the demo school for load measurements, through the server's storage seam, so the same
// run works on SQLite and on PostgreSQL:
//   dotnet run -c Release --project tools/GrowthLoader -- --data DIR [--database CONN --signing-secret HEX]
//       [--factor 100] [--year]
// --factor F gives F times the demo school's classes and pupils (each new class with its own
// teacher, each new pupil with a parent account; all share one password, printed at the end).
// --year adds a school year of hand-ins: every class assigned 72 worksheets and every pupil
// handing in every page of each (file records only: the page images themselves are not written).
// The folder (and database) must be empty or hold only the demo school; afterwards
// `bench/Pelomar.ServerLoad -- --data DIR` measures on it.
string? data = null, database = null, secret = null;
var factor = 1;
var year = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--data": data = args[++i]; break;
        case "--database": database = args[++i]; break;
        case "--signing-secret": secret = args[++i]; break;
        case "--factor": factor = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--year": year = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (data is null || factor < 1 || factor > 1000) { Console.Error.WriteLine("--data DIR is required; --factor is 1 to 1000"); return 2; }

var clock = Stopwatch.StartNew();
await using (var seed = await SchoolServerHost.StartAsync(new SchoolServerOptions { DataDirectory = data, Database = database, SigningSecret = secret, SeedDemo = true }))
    await seed.StopAsync();

const string Password = "growth-school-2026";
// Growing a school runs statements far longer than any request may.
var db = SchoolDatabase.Create(database, Path.Combine(Path.GetFullPath(data), "school.db"), TimeSpan.FromHours(2), TimeSpan.FromMinutes(10));
var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
var hash = Pelomar.SchoolServer.Security.PasswordHasher.Hash(Pelomar.SchoolServer.Security.PasswordHasher.Md5Hex(Password), 600_000);
using (var c = db.Open())
using (var tx = c.BeginTransaction())
{
    long Count(string table) => SchoolDatabase.ScalarLong(c, $"SELECT COUNT(*) FROM {table}", tx) ?? 0;
    var demoClasses = SchoolDatabase.Query(c, "SELECT id, programme_id, name FROM classes ORDER BY id", r => (Id: r.Int("id"), Programme: r.Int("programme_id"), Name: r.Text("name")), tx);
    if (demoClasses.Count > 5) { Console.Error.WriteLine("this school has grown already"); return 1; }
    var levels = SchoolDatabase.Query(c, "SELECT class_id, curriculum_level_id FROM class_curriculum_levels", r => (Class: r.Int("class_id"), Level: r.Int("curriculum_level_id")), tx);
    var pupilNames = SchoolDatabase.Query(c, "SELECT class_id, name, max_level FROM pupils ORDER BY id", r => (Class: r.Int("class_id"), Name: r.Text("name"), Max: r.Int("max_level")), tx);
    for (var copy = 1; copy < factor; copy++)
    {
        foreach (var template in demoClasses)
        {
            var classId = SchoolDatabase.Insert(c, "INSERT INTO classes(programme_id, name) VALUES(@p, @n)", tx,
                ("@p", template.Programme), ("@n", $"{template.Name} {copy + 1}"));
            var teacher = SchoolDatabase.Insert(c,
                "INSERT INTO accounts(email, user_type_id, name, password_hash, country_id, created_at) VALUES(@e, 4, @n, @h, 1, @t)", tx,
                ("@e", $"teacher.{classId}@growth.example"), ("@n", $"Teacher {classId}"), ("@h", hash), ("@t", now));
            SchoolDatabase.Exec(c, "INSERT INTO class_teachers(class_id, account_id) VALUES(@c, @a)", tx, ("@c", classId), ("@a", teacher));
            foreach (var level in levels.Where(l => l.Class == template.Id))
                SchoolDatabase.Exec(c, "INSERT INTO class_curriculum_levels(class_id, curriculum_level_id) VALUES(@c, @l)", tx, ("@c", classId), ("@l", level.Level));
            foreach (var pupil in pupilNames.Where(p => p.Class == template.Id))
                SchoolDatabase.Exec(c, "INSERT INTO pupils(class_id, name, max_level) VALUES(@c, @n, @m)", tx, ("@c", classId), ("@n", pupil.Name), ("@m", pupil.Max));
        }
    }
    // One parent account for every pupil that has none yet.
    SchoolDatabase.Exec(c,
        """
        INSERT INTO accounts(email, user_type_id, name, password_hash, country_id, pupil_id, created_at)
        SELECT 'parent.' || CAST(p.id AS TEXT) || '@growth.example', 5, p.name, @h, 1, p.id, @t FROM pupils p
        WHERE NOT EXISTS (SELECT 1 FROM accounts a WHERE a.pupil_id = p.id)
        """, tx, ("@h", hash), ("@t", now));

    if (year)
    {
        SchoolDatabase.Exec(c, "CREATE TEMPORARY TABLE growth_pages(n INTEGER NOT NULL)", tx);
        for (var n = 1; n <= 8; n++) SchoolDatabase.Exec(c, "INSERT INTO growth_pages(n) VALUES(@n)", tx, ("@n", n));
        SchoolDatabase.Exec(c,
            """
            INSERT INTO assignments(worksheet_id, class_id, assigned_by, assigned_at)
            SELECT w.id, t.class_id, MIN(t.account_id), @t FROM class_teachers t
            CROSS JOIN (SELECT id FROM worksheets ORDER BY id LIMIT 72) w
            WHERE 1 = 1 GROUP BY w.id, t.class_id
            ON CONFLICT DO NOTHING
            """, tx, ("@t", now));
        SchoolDatabase.Exec(c,
            """
            INSERT INTO student_assignments(assignment_id, pupil_id)
            SELECT a.id, p.id FROM assignments a JOIN pupils p ON p.class_id = a.class_id WHERE 1 = 1
            ON CONFLICT DO NOTHING
            """, tx);
        // File names follow the blob pattern (32 hex digits): 20 f's and twelve digits from the student assignment and page.
        SchoolDatabase.Exec(c,
            """
            INSERT INTO files(name, usage_type, extension_id, max_size, size, state, owner_account_id, created_at)
            SELECT 'ffffffffffffffffffff' || CAST(100000000000 + sa.id * 10 + g.n AS TEXT) || '.png',
                   6, 4, 200000, 150000, 'registered', acc.id, @t
            FROM student_assignments sa
            JOIN assignments a ON a.id = sa.assignment_id
            JOIN worksheets w ON w.id = a.worksheet_id
            JOIN growth_pages g ON g.n <= w.pages
            JOIN (SELECT pupil_id, MIN(id) AS id FROM accounts WHERE pupil_id IS NOT NULL GROUP BY pupil_id) acc ON acc.pupil_id = sa.pupil_id
            WHERE NOT EXISTS (SELECT 1 FROM submissions s WHERE s.student_assignment_id = sa.id AND s.worksheet_index = g.n)
            """, tx, ("@t", now));
        SchoolDatabase.Exec(c,
            """
            INSERT INTO submissions(student_assignment_id, worksheet_index, file_id, submitted_at)
            SELECT sa.id, g.n, f.id, @t
            FROM student_assignments sa
            JOIN assignments a ON a.id = sa.assignment_id
            JOIN worksheets w ON w.id = a.worksheet_id
            JOIN growth_pages g ON g.n <= w.pages
            JOIN files f ON f.name = 'ffffffffffffffffffff' || CAST(100000000000 + sa.id * 10 + g.n AS TEXT) || '.png'
            WHERE 1 = 1
            ON CONFLICT DO NOTHING
            """, tx, ("@t", now));
        SchoolDatabase.Exec(c, "DROP TABLE growth_pages", tx);
    }
    Console.WriteLine($"classes {Count("classes")}, pupils {Count("pupils")}, accounts {Count("accounts")}, assignments {Count("student_assignments")}, submissions {Count("submissions")}, files {Count("files")}");
    tx.Commit();
}
if (db.Engine is SqliteEngine)
{
    using var c = db.Open();
    SchoolDatabase.Exec(c, "ANALYZE");
    SchoolDatabase.Exec(c, "PRAGMA wal_checkpoint(TRUNCATE)");
    Console.WriteLine($"database: {new FileInfo(Path.Combine(Path.GetFullPath(data), "school.db")).Length / 1_000_000.0:F0} MB");
}
else
{
    using var c = db.Open();
    SchoolDatabase.Exec(c, "ANALYZE");
    Console.WriteLine($"database: {Convert.ToInt64(SchoolDatabase.Scalar(c, "SELECT pg_database_size(current_database())")) / 1_000_000.0:F0} MB");
}
// The plans of the hot queries on the grown school, as the engine's EXPLAIN gives them.
foreach (var sql in HotQueries.All)
{
    Console.WriteLine("EXPLAIN " + sql);
    foreach (var line in db.Engine.Explain(sql, HotQueries.Arguments)) Console.WriteLine("    " + line);
}
db.ClearPool();
Console.WriteLine($"grown in {clock.Elapsed.TotalSeconds:F1} s; new accounts sign in with \"{Password}\"");
return 0;
