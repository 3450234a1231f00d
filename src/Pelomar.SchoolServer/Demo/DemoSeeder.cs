/*
 * Seeding runs as one pass inside one transaction, so a failure part way leaves the database as it
 * was. Rows go in by dependency: years, levels, programmes, classes, accounts and pupils, then
 * worksheets, assignments with hand-ins, and projects, each step using the ids the earlier ones
 * returned. Small arrays hold those ids by position, so the order of the class, level and name
 * tables is part of the logic. After the commit, the sign-ins and the ids are written as two files
 * in the data folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Data.Common;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Demo;

/// <summary>
/// Fills an empty data folder with the demo school: a teacher, two parents, three academic years
/// around today, classes of twelve pupils, a worksheet for every category, level and unit,
/// assignments with submitted and marked pages, notices and two experiential projects. Images
/// are only described here; they are drawn when first downloaded.
/// </summary>
internal static class DemoSeeder
{
    /// <summary>
    /// One row for each of the first four classes, in class order, with twelve names each. The
    /// pupil loops use the literals 4 and 12, so a shorter row would throw. The fifth class has no
    /// pupils and no row here.
    /// </summary>
    private static readonly string[][] PupilNames =
    [
        ["Amy Chen", "陈小明", "Ben Wong", "Chloe Lam", "李嘉欣", "Daniel Ho", "Emma Li", "王子轩", "Felix Ng", "Grace Cheung", "张雨桐", "Henry Lau"],
        ["Isla Tang", "刘思远", "Jack Fung", "Katie Yip", "黄美玲", "Leo Chan", "Mia Kwok", "赵一鸣", "Noah Tse", "Olivia Mak", "周欣怡", "Peter Siu"],
        ["Ruby Leung", "吴浩然", "Sam Poon", "Tina Lo", "郑佳琪", "Umar Khan", "Vera Choi", "孙宇航", "Will Ma", "Xenia Hui", "何晓彤", "Yuki Tam"],
        ["Zoe Kwan", "林子豪", "Aaron Szeto", "Bella Yung", "高诗涵", "Carl Wu", "Daisy Au", "罗俊杰", "Ethan Lee", "Fiona Shum", "梁雅婷", "George Pang"],
    ];

    /// <summary>
    /// Worksheet titles, read as [category - 1][unit - 1]: category 3, unit 2 is "Counting". The
    /// level plays no part, so the seven worksheets of a category and unit share a title.
    /// </summary>
    private static readonly string[][] UnitTopics =
    [
        ["All About Me", "My Family", "Animals", "Seasons", "Transport"],
        ["First Letters", "Letter Sounds", "Big and Small Letters", "Letter Hunt", "Words I Know"],
        ["Numbers", "Counting", "Shapes", "Patterns", "Measuring"],
        ["Colours", "Plants", "Water", "Magnets", "Building"],
        ["Strokes", "Numbers in Chinese", "My Body", "Colours in Chinese", "Festivals"],
    ];

    public static void SeedIfEmpty(ServerContext server)
    {
        using var db = server.Db.Open();
        // A first check outside the transaction, so that a start on a filled database skips the
        // password hashing.
        if (SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM accounts") > 0) return;
        var passwords = Enumerable.Range(0, 3).Select(_ => NewPassword()).ToArray();
        var iterations = server.Options.PasswordHashIterations;
        var hashes = new string[3];
        // The hash is taken over the MD5 hex of the password, so a sign-in check must hash that
        // same form. Each iteration writes only its own slot of the array, so the parallel loop
        // needs no lock.
        Parallel.For(0, 3, i => hashes[i] = PasswordHasher.Hash(PasswordHasher.Md5Hex(passwords[i]), iterations));

        // The clock is read once, so creation, marking and reading times agree across the seeded
        // rows.
        var now = server.UnixNow;
        var today = server.Today;
        using var tx = db.BeginTransaction();
        // Nodes started with --demo at once: one seeds, the others find the school seeded.
        server.Db.Engine.LockOwner(db, tx, "demo", 0);
        // Counts again because another node may have committed its seeding after the first check.
        // Returning here disposes the uncommitted transaction and drops the passwords made above.
        if (SchoolDatabase.ScalarLong(db, "SELECT COUNT(*) FROM accounts", tx) > 0) return;
        // The local functions bind the connection and the transaction. A write that bypasses them
        // must be given tx itself, or it would not be tied to this transaction.
        long Ins(string sql, params (string, object?)[] args) => SchoolDatabase.Insert(db, sql, tx, args);
        void Row(string sql, params (string, object?)[] args) => SchoolDatabase.Exec(db, sql, tx, args);
        // Stores only a row with the drawing recipe, no image bytes. Where a call is nested in
        // another insert's arguments, it runs first, so the file id exists before the row that
        // refers to it.
        int File(string recipe, string extension, int usage) => (int)Ins(
            "INSERT INTO files(name, usage_type, state, generator, created_at) VALUES(@n, @u, 'stored', @g, @t)",
            ("@n", SecretTokens.NewFileName(extension)), ("@u", usage), ("@g", recipe), ("@t", now));

        // Academic years: the one holding today, the one before and the one after (August to July).
        var startYear = today.Month >= 8 ? today.Year : today.Year - 1;
        // Slots are previous, current, next. With today in March 2025, startYear is 2024, so
        // years[1] is "2024-2025", from 2024-08-01 to 2025-07-31.
        var years = new int[3];
        for (var k = -1; k <= 1; k++)
        {
            var y = startYear + k;
            years[k + 1] = (int)Ins("INSERT INTO academic_years(name, start_from_date, end_to_date) VALUES(@n, @s, @e)",
                ("@n", $"{y}-{y + 1}"), ("@s", $"{y}-08-01"), ("@e", $"{y + 1}-07-31"));
        }

        // The index equals the level number, so levels[0] is Starter. The class links below and
        // the saved id list both rely on that.
        var levels = new int[7];
        for (var l = 0; l <= 6; l++)
            levels[l] = (int)Ins("INSERT INTO curriculum_levels(name, level) VALUES(@n, @l)", ("@n", l == 0 ? "Starter" : $"Level {l}"), ("@l", l));

        var nursery = (int)Ins("INSERT INTO programmes(aca_year_id, name) VALUES(@y, 'K1 Nursery')", ("@y", years[1]));
        var kinder = (int)Ins("INSERT INTO programmes(aca_year_id, name) VALUES(@y, 'K2 Kindergarten')", ("@y", years[1]));
        var lastYear = (int)Ins("INSERT INTO programmes(aca_year_id, name) VALUES(@y, 'K1 Nursery')", ("@y", years[0]));
        (int Programme, string Name)[] classDefs =
            [(nursery, "K1 Dolphins"), (nursery, "K1 Pandas"), (kinder, "K2 Owls"), (kinder, "K2 Tigers"), (lastYear, "K1 Sunflowers")];
        // ToArray runs the inserts once, here and in order. A lazy sequence would insert the
        // classes again each time it was enumerated.
        var classes = classDefs.Select(c => (int)Ins("INSERT INTO classes(programme_id, name) VALUES(@p, @n)", ("@p", c.Programme), ("@n", c.Name))).ToArray();

        var staffPortrait = File(DemoImages.PortraitRecipe(9001), ".jpg", 1);
        var staff = (int)Ins(
            "INSERT INTO accounts(email, user_type_id, name, password_hash, country_id, portrait_file_id, created_at) VALUES(@e, 4, @n, @h, 1, @f, @t)",
            ("@e", "teacher.wong@example.com"), ("@n", "Ms Lily Wong"), ("@h", hashes[0]), ("@f", staffPortrait), ("@t", now));
        foreach (var c in classes) Row("INSERT INTO class_teachers(class_id, account_id) VALUES(@c, @a)", ("@c", c), ("@a", staff));
        // Classes 0 and 1 get levels 0 to 2, classes 2 and 3 get levels 2 to 4. Last year's class
        // is outside the loop and gets Starter only.
        for (var c = 0; c < 4; c++)
            for (var l = c < 2 ? 0 : 2; l <= (c < 2 ? 2 : 4); l++)
                Row("INSERT INTO class_curriculum_levels(class_id, curriculum_level_id) VALUES(@c, @l)", ("@c", classes[c]), ("@l", levels[l]));
        Row("INSERT INTO class_curriculum_levels(class_id, curriculum_level_id) VALUES(@c, @l)", ("@c", classes[4]), ("@l", levels[0]));

        var pupils = new int[4][];
        for (var c = 0; c < 4; c++)
        {
            pupils[c] = new int[12];
            for (var i = 0; i < 12; i++)
            {
                // Portrait numbers run from 1 (class 0, pupil 0) to 48 (class 3, pupil 11), clear
                // of the 9001 used for the teacher.
                var portrait = File(DemoImages.PortraitRecipe(c * 12 + i + 1), ".jpg", 1);
                pupils[c][i] = (int)Ins("INSERT INTO pupils(class_id, name, max_level, portrait_file_id) VALUES(@c, @n, @m, @f)",
                    ("@c", classes[c]), ("@n", PupilNames[c][i]), ("@m", c < 2 ? 6 : 4), ("@f", portrait));
            }
        }
        // Each parent is tied to the first pupil of a class: class 0 here, class 2 for the second
        // parent. The file owner chosen for hand-ins and the saved sign-ins repeat these pairs, so
        // change them together.
        var parentA = (int)Ins(
            "INSERT INTO accounts(email, user_type_id, name, password_hash, country_id, pupil_id, created_at) VALUES(@e, 5, @n, @h, 1, @p, @t)",
            ("@e", "parent.chen@example.com"), ("@n", "Helen Chen"), ("@h", hashes[1]), ("@p", pupils[0][0]), ("@t", now));
        var parentB = (int)Ins(
            "INSERT INTO accounts(email, user_type_id, name, password_hash, country_id, pupil_id, created_at) VALUES(@e, 5, @n, @h, 9, @p, @t)",
            ("@e", "parent.leung@example.com"), ("@n", "Priya Leung"), ("@h", hashes[2]), ("@p", pupils[2][0]), ("@t", now));

        // Worksheets: every category, level 0-6, unit 1-5. Stickers are shared between worksheets.
        var stickers = Enumerable.Range(1, 6).Select(i => File(DemoImages.StickerRecipe(i), ".png", 2)).ToArray();
        // Keeps the page count beside the id because the hand-in recipes need it later. The loops
        // below fill 5 x 7 x 5 = 175 entries.
        var worksheetIds = new Dictionary<(int, int, int), (int Id, int Pages)>();
        for (var cat = 1; cat <= 5; cat++)
        for (var level = 0; level <= 6; level++)
        for (var unit = 1; unit <= 5; unit++)
        {
            // Gives 3 to 5 pages: level 1, unit 1 has 3 + 2 = 5, level 2, unit 1 has 3 + 0 = 3.
            // The sticker count runs from 4 to 6 by level alone.
            var pages = 3 + (level + unit) % 3;
            var stickerCount = 4 + level % 3;
            var id = (int)Ins("INSERT INTO worksheets(category_id, level, unit, title, version, pages, stickers) VALUES(@c, @l, @u, @t, @v, @p, @s)",
                ("@c", cat), ("@l", level), ("@u", unit), ("@t", UnitTopics[cat - 1][unit - 1]), ("@v", 1 + (cat + unit) % 2),
                ("@p", pages), ("@s", stickerCount));
            worksheetIds[(cat, level, unit)] = (id, pages);
            for (var i = 1; i <= pages; i++)
                Row("INSERT INTO worksheet_files(worksheet_id, file_type, idx, file_id, instruction) VALUES(@w, 1, @i, @f, @x)",
                    ("@w", id), ("@i", i), ("@f", File(DemoImages.PageRecipe(cat, level, unit, i, pages), ".png", 1)),
                    ("@x", DemoImages.Plan(cat, level, unit, i).Task));
            // File type 2 marks stickers, type 1 above marks pages. The remainder wraps round the
            // shared stickers; with six of them and at most six per worksheet, each index now gets
            // a different one.
            for (var i = 1; i <= stickerCount; i++)
                Row("INSERT INTO worksheet_files(worksheet_id, file_type, idx, file_id) VALUES(@w, 2, @i, @f)",
                    ("@w", id), ("@i", i), ("@f", stickers[(i - 1) % stickers.Length]));
        }

        // Assignments with hand-ins: (category, level, unit, class index, [(pupil index, page, mark)]).
        (int Cat, int Level, int Unit, int Class, (int Pupil, int Page, int? Mark)[] Work)[] plan =
        [
            (3, 1, 1, 0, [(0, 1, 4), (0, 2, 1), (0, 3, null), (1, 1, null), (1, 2, null), (2, 1, 3)]),
            (1, 3, 1, 0, []),
            (2, 0, 1, 0, []),
            (3, 2, 1, 2, [(0, 1, 2), (3, 1, null)]),
            (4, 1, 2, 2, []),
        ];
        var demoAssignments = new List<DemoAssignment>();
        // Goes up with each hand-in, so the eight planned ones carry the numbers 1 to 8 in their
        // recipes.
        var seed = 1;
        foreach (var a in plan)
        {
            // A plan entry must name a worksheet made above, or the lookup throws. Its page
            // numbers are not checked against the page count here.
            var (wsId, pages) = worksheetIds[(a.Cat, a.Level, a.Unit)];
            // Must come before the hand-ins: the loop below looks up each pupil's
            // student_assignments row for this assignment.
            var assignment = AssignmentActions.AssignTo(db, tx, wsId, classes[a.Class], staff, now);
            demoAssignments.Add(new DemoAssignment(assignment, wsId, classes[a.Class], a.Cat, a.Level, a.Unit));
            foreach (var (pupilIndex, page, mark) in a.Work)
            {
                var pupil = pupils[a.Class][pupilIndex];
                var sa = (int)SchoolDatabase.ScalarLong(db, "SELECT id FROM student_assignments WHERE assignment_id = @a AND pupil_id = @p", tx,
                    ("@a", assignment), ("@p", pupil))!;
                // Only the two pupils with a parent account give their file an owner; for the
                // others it stays null.
                var owner = pupil == pupils[0][0] ? parentA : pupil == pupils[2][0] ? parentB : (int?)null;
                var fileId = (int)Ins(
                    "INSERT INTO files(name, usage_type, extension_id, state, owner_account_id, generator, created_at) VALUES(@n, 6, 4, 'registered', @o, @g, @t)",
                    ("@n", SecretTokens.NewFileName(".png")), ("@o", owner), ("@g", DemoImages.SubmissionRecipe(a.Cat, a.Level, a.Unit, page, pages, seed++)), ("@t", now));
                // The mark, its marker and its time are set together or all left null. In the
                // first assignment, pupil 0 has pages 1 and 2 marked and page 3 waiting.
                Ins("INSERT INTO submissions(student_assignment_id, worksheet_index, file_id, mark, marked_by, marked_at, submitted_at) VALUES(@s, @i, @f, @m, @by, @at, @t)",
                    ("@s", sa), ("@i", page), ("@f", fileId), ("@m", mark), ("@by", mark is null ? null : staff), ("@at", mark is null ? null : now), ("@t", now));
                // A pupil who handed in work has the worksheet's notice set to read. Several pages
                // repeat the update with the same time, which changes nothing more.
                SchoolDatabase.Exec(db, "UPDATE worksheet_notices SET read_at = @t WHERE pupil_id = @p AND worksheet_id = @w", tx,
                    ("@t", now), ("@p", pupil), ("@w", wsId));
            }
        }

        (string Name, int Level, int Unit, int Photos, int[] ClassIndexes)[] projectPlan =
            [("Our Garden", 1, 2, 4, [0, 1]), ("Fire Station Visit", 2, 3, 3, [2, 3])];
        var projects = new List<int>();
        foreach (var p in projectPlan)
        {
            var id = (int)Ins("INSERT INTO projects(name, level, unit, version) VALUES(@n, @l, @u, 1)", ("@n", p.Name), ("@l", p.Level), ("@u", p.Unit));
            // Added before the photos are made, because their recipe takes projects.Count as the
            // project's number: 1 for the garden, 2 for the fire station.
            projects.Add(id);
            foreach (var c in p.ClassIndexes) Row("INSERT INTO project_classes(project_id, class_id) VALUES(@p, @c)", ("@p", id), ("@c", classes[c]));
            for (var i = 1; i <= p.Photos; i++)
                Row("INSERT INTO project_photos(project_id, idx, file_id) VALUES(@p, @i, @f)",
                    ("@p", id), ("@i", i), ("@f", File(DemoImages.PhotoRecipe(projects.Count, i, p.Photos), ".jpg", 3)));
        }
        // The commit comes before the files are written, so they never name ids that were rolled
        // back.
        tx.Commit();

        // Passwords pair with accounts by position, as the hashes did: 0 teacher, 1 and 2 parents.
        // The type, country and child ids repeat the values inserted above and must match them.
        var accounts = new List<DemoAccount>
        {
            new("staff", "teacher.wong@example.com", passwords[0], staff, 4, 1, 0, 0, "Ms Lily Wong"),
            new("parent", "parent.chen@example.com", passwords[1], parentA, 5, 1, pupils[0][0], classes[0], "Helen Chen"),
            new("parent", "parent.leung@example.com", passwords[2], parentB, 5, 9, pupils[2][0], classes[2], "Priya Leung"),
        };
        DemoCredentials.Save(server.Options.DataDirectory, accounts);
        // The fifth class is listed with no pupils, since the pupils array has only four rows.
        var demo = new DemoSchool
        {
            PreviousAcademicYearId = years[0], AcademicYearId = years[1], NextAcademicYearId = years[2],
            StaffAccountId = staff,
            Classes = classDefs.Select((c, i) => new DemoClass(classes[i], c.Name, c.Programme, i < 4 ? pupils[i] : [])).ToList(),
            CurriculumLevelIds = levels,
            Assignments = demoAssignments,
            ProjectIds = projects,
        };
        demo.Save(server.Options.DataDirectory);
        server.Log(string.Create(CultureInfo.InvariantCulture, $"seeded the demo school: {classes.Length} classes, {worksheetIds.Count} worksheets"));
    }

    /// <summary>A fresh readable password: three short words and four digits.</summary>
    private static string NewPassword()
    {
        string[] words = ["maple", "otter", "comet", "lemon", "cedar", "panda", "river", "tulip", "amber", "koala", "pearl", "robin"];
        // The upper bound is exclusive, so the number is 1000 to 9999 and always four digits. It
        // follows the last word without a hyphen, as in maple-otter-comet4821, and words may
        // repeat.
        return string.Join('-', Enumerable.Range(0, 3).Select(_ => words[RandomNumberGenerator.GetInt32(words.Length)]))
            + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);
    }
}
