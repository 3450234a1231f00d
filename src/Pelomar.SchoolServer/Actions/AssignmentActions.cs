/*
 * Files worksheets for pupils, lists who handed them in, withdraws them, and keeps the unread
 * notices parents see. One assignments row stands for a worksheet and class, student_assignments
 * holds a row per pupil under it, and worksheet_notices holds the notice. Assign delegates to
 * AssignTo, which fills all three tables for the whole class, while AssignToStudents writes the
 * same kinds of rows for chosen pupils and sets the due day. Withdraw removes those rows again
 * unless ChildWorkOf finds work by a child. These three write inside one transaction each, so an
 * exception before the commit leaves the tables unchanged.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// Assigning a worksheet to a class (which files one assignment per pupil and a new-worksheet
/// notice for each) or to chosen pupils with a due day, taking an assignment back while nothing
/// was handed in, the pupils who submitted it, and a parent's unread notices.
/// </summary>
internal static class AssignmentActions
{
    /// <summary>
    /// The role of an entry goes with the check its handler makes: staff handlers call
    /// RequireTeaches for the class, parent handlers call RequireOwnChild for the pupil. Changing a
    /// role here means changing that check too.
    /// </summary>
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.AssignWorksheet, ActionRoles.Staff, ActionAccess.Writes, Assign),
        new(ActionKeys.AssignWorksheetToStudents, ActionRoles.Staff, ActionAccess.Writes, AssignToStudents),
        new(ActionKeys.WithdrawWorksheetAssignment, ActionRoles.Staff, ActionAccess.Writes, Withdraw),
        new(ActionKeys.GetWorksheetStudentList, ActionRoles.Staff, ActionAccess.Reads, SubmittedStudents),
        new(ActionKeys.GetNewWorksheets, ActionRoles.Parent, ActionAccess.Reads, NewWorksheets),
        new(ActionKeys.SetNewWorksheetsAsRead, ActionRoles.Parent, ActionAccess.Writes, MarkRead),
    ];

    /// <summary>
    /// Files the worksheet for every pupil of the class. The reply's student_count covers all rows
    /// of the assignment, not just new ones: if 20 pupils had it and 2 have joined since, it is 22.
    /// </summary>
    private static JsonObject Assign(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        // Class id 0 gets its own message here, before RequireTeaches is asked about it.
        if (classId == 0) throw new ApiException(ReplyCodes.BadField, "Choose a class before assigning a worksheet.");
        ctx.RequireTeaches(classId);
        WorksheetActions.RequireWorksheet(ctx, worksheetId);
        int assignmentId, pupils;
        using (var tx = ctx.Db.BeginTransaction())
        {
            assignmentId = AssignTo(ctx.Db, tx, worksheetId, classId, ctx.Caller.AccountId, ctx.Server.UnixNow);
            // Counted in the same transaction, before the commit, so the rows AssignTo has just
            // inserted are included.
            pupils = (int)(SchoolDatabase.ScalarLong(ctx.Db, "SELECT COUNT(*) FROM student_assignments WHERE assignment_id = @a", tx,
                ("@a", assignmentId)) ?? 0);
            tx.Commit();
        }
        return ApiReply.Code(ReplyCodes.WorksheetAssigned, new JsonObject
        {
            ["assignment_id"] = assignmentId, ["class_id"] = classId, ["worksheet_id"] = worksheetId, ["student_count"] = pupils,
        });
    }

    /// <summary>
    /// Files the worksheet for the listed pupils only. It uses the same assignments row as Assign,
    /// so pupils can be added to an existing assignment, and the due day belongs to that row and
    /// therefore to all its pupils.
    /// </summary>
    private static JsonObject AssignToStudents(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        var data = ctx.Request.DataObject();
        // A missing field, a JSON null, a value that is no array and an empty array all get the
        // same reply.
        if (!data.TryGetPropertyValue("student_ids", out var list) || list is not JsonArray chosen || chosen.Count == 0)
            throw new ApiException(ReplyCodes.BadField, "The field \"data.student_ids\" must list at least one student.");
        // Repeated ids are dropped and the order of first mention is kept: [4, 7, 4] becomes 4, 7.
        // One bad item refuses the whole request.
        var pupils = new List<int>();
        foreach (var item in chosen)
        {
            if (!ApiRequest.TryInt(item, out var id))
                throw new ApiException(ReplyCodes.BadField, "The field \"data.student_ids\" must list student ids as whole numbers.");
            if (!pupils.Contains(id)) pupils.Add(id);
        }
        // Stays null when due_date is missing or a JSON null, which means no due day.
        string? due = null;
        if (data.TryGetPropertyValue("due_date", out var d) && d is not null)
        {
            // A value that is not a string turns into empty text, which fails the date parse below
            // and so gets the same message as a badly written date.
            var text = d is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : "";
            if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
                throw new ApiException(ReplyCodes.BadField, "The field \"data.due_date\" must be a date written yyyy-MM-dd, or null.");
            // Today itself is still accepted as a due day.
            if (day < ctx.Server.Today) throw new ApiException(ReplyCodes.BadField, "The due day has passed already.");
            // The exact parse admits no other spelling, such as 2030-1-5, so the text can be
            // stored as it came.
            due = text;
        }
        ctx.RequireTeaches(classId);
        WorksheetActions.RequireWorksheet(ctx, worksheetId);
        int assignmentId;
        var now = ctx.Server.UnixNow;
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Every pupil is checked before the first insert. A pupil of another class throws out
            // of the using block, which ends the transaction without a commit, so the message that
            // nothing was assigned holds.
            foreach (var pupil in pupils)
                if (SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM pupils WHERE id = @p AND class_id = @c", tx, ("@p", pupil), ("@c", classId)) is null)
                    throw new ApiException(ReplyCodes.NotYours, $"Student {pupil} is not in this class; nothing was assigned.");
            // If the class already has this worksheet, the row keeps its first assigned_by and
            // assigned_at.
            SchoolDatabase.Exec(ctx.Db,
                "INSERT INTO assignments(worksheet_id, class_id, assigned_by, assigned_at) VALUES(@w, @c, @by, @n) ON CONFLICT DO NOTHING", tx,
                ("@w", worksheetId), ("@c", classId), ("@by", ctx.Caller.AccountId), ("@n", now));
            // The id is looked up rather than taken from the insert, because the insert may have
            // added nothing. Either way the row exists by now, so the result is not null.
            assignmentId = (int)SchoolDatabase.ScalarLong(ctx.Db,
                "SELECT id FROM assignments WHERE worksheet_id = @w AND class_id = @c", tx, ("@w", worksheetId), ("@c", classId))!;
            // Written even when due is null, so a call without a due date clears one set earlier.
            SchoolDatabase.Exec(ctx.Db, "UPDATE assignments SET due_date = @d WHERE id = @a", tx, ("@d", due), ("@a", assignmentId));
            foreach (var pupil in pupils)
            {
                SchoolDatabase.Exec(ctx.Db, "INSERT INTO student_assignments(assignment_id, pupil_id) VALUES(@a, @p) ON CONFLICT DO NOTHING", tx,
                    ("@a", assignmentId), ("@p", pupil));
                // On a conflict the existing notice stays with its read_at, so a notice a parent
                // has read does not turn unread again.
                SchoolDatabase.Exec(ctx.Db, "INSERT INTO worksheet_notices(pupil_id, worksheet_id, created_at) VALUES(@p, @w, @n) ON CONFLICT DO NOTHING", tx,
                    ("@p", pupil), ("@w", worksheetId), ("@n", now));
            }
            tx.Commit();
        }
        // Here student_count is the number of distinct pupils in the request, including those who
        // had the worksheet already; Assign reports all rows of the assignment instead.
        return ApiReply.Code(ReplyCodes.WorksheetAssigned, new JsonObject
        {
            ["assignment_id"] = assignmentId, ["class_id"] = classId, ["worksheet_id"] = worksheetId, ["student_count"] = pupils.Count,
            ["due_date"] = due,
        });
    }

    /// <summary>
    /// Takes the assignment back for all its pupils, whether it was filed for the class or for
    /// chosen ones. The lookup, the check for work and the deletes share one transaction.
    /// </summary>
    private static JsonObject Withdraw(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        ctx.RequireTeaches(classId);
        using var tx = ctx.Db.BeginTransaction();
        // There is no RequireWorksheet call here, so an unknown worksheet and one that was never
        // assigned to this class both end in this NotFound.
        var assignmentId = SchoolDatabase.ScalarLong(ctx.Db, "SELECT id FROM assignments WHERE worksheet_id = @w AND class_id = @c", tx,
            ("@w", worksheetId), ("@c", classId)) ?? throw new ApiException(ReplyCodes.NotFound, "This worksheet is not assigned to this class.");
        // A child's voice note on a page is the child's work too, even before the page is handed in.
        var handedIn = SchoolDatabase.ScalarLong(ctx.Db,
            $"SELECT COUNT(*) FROM student_assignments sa WHERE sa.assignment_id = @a AND {ChildWorkOf("sa")}", tx, ("@a", assignmentId)) ?? 0;
        // handedIn counts pupils with work, not pages. One is enough to keep the assignment for
        // everybody: if 1 pupil of 25 handed in 3 pages, it is 1 and nothing is withdrawn.
        if (handedIn > 0) throw new ApiException(ReplyCodes.Conflict, "Pages or voice notes of this worksheet were handed in already; the assignment stays.");
        // What is left of removed voice notes (the record that they were removed) goes with the assignment.
        SchoolDatabase.Exec(ctx.Db,
            "DELETE FROM page_voice_notes WHERE student_assignment_id IN (SELECT id FROM student_assignments WHERE assignment_id = @a)", tx, ("@a", assignmentId));
        // The families' notices of it go with it, read or not.
        SchoolDatabase.Exec(ctx.Db,
            "DELETE FROM worksheet_notices WHERE worksheet_id = @w AND pupil_id IN (SELECT pupil_id FROM student_assignments WHERE assignment_id = @a)", tx,
            ("@w", worksheetId), ("@a", assignmentId));
        // The two deletes above find their rows through student_assignments, so these rows may go
        // only after them. The assignments row goes last, as the pupil rows point to it.
        SchoolDatabase.Exec(ctx.Db, "DELETE FROM student_assignments WHERE assignment_id = @a", tx, ("@a", assignmentId));
        SchoolDatabase.Exec(ctx.Db, "DELETE FROM assignments WHERE id = @a", tx, ("@a", assignmentId));
        tx.Commit();
        return ApiReply.Code(ReplyCodes.AssignmentWithdrawn, new JsonObject { ["class_id"] = classId, ["worksheet_id"] = worksheetId });
    }

    /// <summary>SQL that holds when the pupil's assignment <paramref name="sa"/> has a page handed in or a voice note of the child's.</summary>
    public static string ChildWorkOf(string sa) =>
        $"(EXISTS (SELECT 1 FROM submissions s WHERE s.student_assignment_id = {sa}.id)"
        + $" OR EXISTS (SELECT 1 FROM page_voice_notes n WHERE n.student_assignment_id = {sa}.id AND n.file_id IS NOT NULL))";

    /// <summary>
    /// Files the worksheet for the class and for every pupil in it; assigning again adds pupils
    /// who joined since and changes nothing else.
    /// </summary>
    public static int AssignTo(DbConnection db, DbTransaction tx,
        int worksheetId, int classId, int byAccount, long now)
    {
        // Runs in the caller's transaction and takes effect only when the caller commits. An
        // existing row is left alone, so assigning again changes neither its first assigner and
        // time nor its due day.
        SchoolDatabase.Exec(db,
            "INSERT INTO assignments(worksheet_id, class_id, assigned_by, assigned_at) VALUES(@w, @c, @by, @n) ON CONFLICT DO NOTHING", tx,
            ("@w", worksheetId), ("@c", classId), ("@by", byAccount), ("@n", now));
        // Read back by worksheet and class, since the insert above gives no new id when the row
        // was there before.
        var assignmentId = (int)SchoolDatabase.ScalarLong(db,
            "SELECT id FROM assignments WHERE worksheet_id = @w AND class_id = @c", tx, ("@w", worksheetId), ("@c", classId))!;
        // Pupils are taken from the class as it is now. A class without pupils still gets its
        // assignments row, and those who join later are added by the next call.
        SchoolDatabase.Exec(db,
            "INSERT INTO student_assignments(assignment_id, pupil_id) SELECT @a, id FROM pupils WHERE class_id = @c ON CONFLICT DO NOTHING", tx,
            ("@a", assignmentId), ("@c", classId));
        SchoolDatabase.Exec(db,
            "INSERT INTO worksheet_notices(pupil_id, worksheet_id, created_at) SELECT id, @w, @n FROM pupils WHERE class_id = @c ON CONFLICT DO NOTHING", tx,
            ("@w", worksheetId), ("@n", now), ("@c", classId));
        return assignmentId;
    }

    /// <summary>
    /// Lists the pupils who handed in at least one page, with their page counts.
    /// </summary>
    private static JsonObject SubmittedStudents(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        ctx.RequireTeaches(classId);
        WorksheetActions.RequireWorksheet(ctx, worksheetId);
        // The inner join on submissions leaves out pupils with no page, and the class condition on
        // pupils leaves out those now in another class. COUNT(s.mark) skips null marks: 3 pages
        // with 2 marked give submitted 3 and marked 2.
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT p.id AS pupil_id, p.name, sa.id AS student_assignment_id, COUNT(s.id) AS submitted, COUNT(s.mark) AS marked
            FROM assignments a
            JOIN student_assignments sa ON sa.assignment_id = a.id
            JOIN pupils p ON p.id = sa.pupil_id AND p.class_id = a.class_id
            JOIN submissions s ON s.student_assignment_id = sa.id
            WHERE a.class_id = @c AND a.worksheet_id = @w
            GROUP BY p.id, p.name, sa.id ORDER BY p.id
            """,
            r => (JsonNode)new JsonObject
            {
                // worksheet_assign_id carries the id of the pupil's own student_assignments row,
                // not the assignment_id that the assigning replies return.
                ["id"] = r.Int("pupil_id"), ["name"] = r.Text("name"), ["worksheet_assign_id"] = r.Int("student_assignment_id"),
                ["submitted_pages"] = r.Int("submitted"), ["marked_pages"] = r.Int("marked"),
            }, null, ("@c", classId), ("@w", worksheetId))));
    }

    /// <summary>
    /// Lists a child's unread notices in the order of their ids. Reading the list changes nothing,
    /// so a notice keeps coming back until MarkRead sets its read_at.
    /// </summary>
    private static JsonObject NewWorksheets(ActionContext ctx)
    {
        var studentId = ctx.Request.TopInt("id");
        ctx.RequireOwnChild(studentId);
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT w.id, w.category_id, w.level, w.unit, n.created_at FROM worksheet_notices n
            JOIN worksheets w ON w.id = n.worksheet_id
            WHERE n.pupil_id = @p AND n.read_at IS NULL ORDER BY n.id
            """,
            r => (JsonNode)new JsonObject
            {
                ["worksheet_id"] = r.Int("id"), ["category_id"] = r.Int("category_id"), ["level"] = r.Int("level"),
                ["unit"] = r.Int("unit"), ["created_at"] = r.Long("created_at"),
            }, null, ("@p", studentId))));
    }

    /// <summary>
    /// Marks notices read by category and level, not one by one. With 4 unread units in that
    /// category and level, updated is 4; a repeat gives 0, because rows with a read_at are skipped
    /// and keep their first reading time.
    /// </summary>
    private static JsonObject MarkRead(ActionContext ctx)
    {
        var category = ctx.Request.DataInt("category_id");
        var level = ctx.Request.DataInt("level");
        var studentId = ctx.Request.DataInt("student_id");
        ctx.RequireOwnChild(studentId);
        var updated = SchoolDatabase.Exec(ctx.Db,
            """
            UPDATE worksheet_notices SET read_at = @n
            WHERE pupil_id = @p AND read_at IS NULL
              AND worksheet_id IN (SELECT id FROM worksheets WHERE category_id = @cat AND level = @lv)
            """, null, ("@n", ctx.Server.UnixNow), ("@p", studentId), ("@cat", category), ("@lv", level));
        return ApiReply.Code(20000, new JsonObject { ["updated"] = updated });
    }
}
