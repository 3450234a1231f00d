using System.Data.Common;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// Assigning a worksheet to a class (which files one assignment per pupil and a new-worksheet
/// notice for each), the pupils who submitted it, and a parent's unread notices.
/// </summary>
internal static class AssignmentActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.AssignWorksheet, ActionRoles.Staff, ActionAccess.Writes, Assign),
        new(ActionKeys.GetWorksheetStudentList, ActionRoles.Staff, ActionAccess.Reads, SubmittedStudents),
        new(ActionKeys.GetNewWorksheets, ActionRoles.Parent, ActionAccess.Reads, NewWorksheets),
        new(ActionKeys.SetNewWorksheetsAsRead, ActionRoles.Parent, ActionAccess.Writes, MarkRead),
    ];

    private static JsonObject Assign(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        if (classId == 0) throw new ApiException(ReplyCodes.BadField, "Choose a class before assigning a worksheet.");
        ctx.RequireTeaches(classId);
        WorksheetActions.RequireWorksheet(ctx, worksheetId);
        int assignmentId, pupils;
        using (var tx = ctx.Db.BeginTransaction())
        {
            assignmentId = AssignTo(ctx.Db, tx, worksheetId, classId, ctx.Caller.AccountId, ctx.Server.UnixNow);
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
    /// Files the worksheet for the class and for every pupil in it; assigning again adds pupils
    /// who joined since and changes nothing else.
    /// </summary>
    public static int AssignTo(DbConnection db, DbTransaction tx,
        int worksheetId, int classId, int byAccount, long now)
    {
        SchoolDatabase.Exec(db,
            "INSERT INTO assignments(worksheet_id, class_id, assigned_by, assigned_at) VALUES(@w, @c, @by, @n) ON CONFLICT DO NOTHING", tx,
            ("@w", worksheetId), ("@c", classId), ("@by", byAccount), ("@n", now));
        var assignmentId = (int)SchoolDatabase.ScalarLong(db,
            "SELECT id FROM assignments WHERE worksheet_id = @w AND class_id = @c", tx, ("@w", worksheetId), ("@c", classId))!;
        SchoolDatabase.Exec(db,
            "INSERT INTO student_assignments(assignment_id, pupil_id) SELECT @a, id FROM pupils WHERE class_id = @c ON CONFLICT DO NOTHING", tx,
            ("@a", assignmentId), ("@c", classId));
        SchoolDatabase.Exec(db,
            "INSERT INTO worksheet_notices(pupil_id, worksheet_id, created_at) SELECT id, @w, @n FROM pupils WHERE class_id = @c ON CONFLICT DO NOTHING", tx,
            ("@w", worksheetId), ("@n", now), ("@c", classId));
        return assignmentId;
    }

    private static JsonObject SubmittedStudents(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        ctx.RequireTeaches(classId);
        WorksheetActions.RequireWorksheet(ctx, worksheetId);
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
                ["id"] = r.Int("pupil_id"), ["name"] = r.Text("name"), ["worksheet_assign_id"] = r.Int("student_assignment_id"),
                ["submitted_pages"] = r.Int("submitted"), ["marked_pages"] = r.Int("marked"),
            }, null, ("@c", classId), ("@w", worksheetId))));
    }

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
