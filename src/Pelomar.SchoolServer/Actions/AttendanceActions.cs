using System.Globalization;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>A class's attendance for a curriculum level and a day, and marking pupils present.</summary>
internal static class AttendanceActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetStudentInClassAttendanceByClass, ActionRoles.Staff, ActionAccess.Reads, AttendanceList),
        new(ActionKeys.AddStudentCurriculumLevelAttendance, ActionRoles.Staff, ActionAccess.Writes, MarkPresent),
    ];

    private static JsonObject AttendanceList(ActionContext ctx)
    {
        var classId = ctx.Request.DataInt("class_id");
        var levelId = ctx.Request.DataInt("curriculum_level_id");
        var dateText = ctx.Request.DataString("date");
        if (!DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            throw new ApiException(ReplyCodes.BadField, "The field \"data.date\" must be a date written yyyy-MM-dd.");
        ctx.RequireTeaches(classId);
        RequireLevelOfClass(ctx, classId, levelId);
        var day = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT p.id, p.name, a.marked_at, a.marked_by FROM pupils p
            LEFT JOIN attendance a ON a.pupil_id = p.id AND a.curriculum_level_id = @l AND a.date = @d
            WHERE p.class_id = @c ORDER BY p.id
            """,
            r => (JsonNode)new JsonObject
            {
                ["id"] = r.Int("id"),
                ["name"] = r.Text("name"),
                ["attendance_info"] = r.IsNull("marked_at")
                    ? false
                    : new JsonObject
                    {
                        ["date"] = day, ["curriculum_level_id"] = levelId,
                        ["marked_at"] = r.Long("marked_at"), ["marked_by"] = r.Int("marked_by"),
                    },
            }, null, ("@c", classId), ("@l", levelId), ("@d", day))));
    }

    private static JsonObject MarkPresent(ActionContext ctx)
    {
        var levelId = ctx.Request.TopInt("id");
        var classId = ctx.Request.TopInt("class_id");
        var items = ctx.Request.DataArray();
        var pupilIds = new List<int>();
        foreach (var item in items)
        {
            if (!ApiRequest.TryInt(item, out var id))
                throw new ApiException(ReplyCodes.BadField, "The field \"data\" must list student ids as whole numbers.");
            pupilIds.Add(id);
        }
        ctx.RequireTeaches(classId);
        RequireLevelOfClass(ctx, classId, levelId);
        var day = ctx.Server.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var added = 0;
        using (var tx = ctx.Db.BeginTransaction())
        {
            foreach (var pupilId in pupilIds.Distinct())
            {
                var inClass = SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM pupils WHERE id = @p AND class_id = @c", tx,
                    ("@p", pupilId), ("@c", classId));
                if (inClass is null)
                    throw new ApiException(ReplyCodes.NotYours, $"Student {pupilId} is not in this class; no attendance was recorded.");
                added += SchoolDatabase.Exec(ctx.Db,
                    """
                    INSERT INTO attendance(pupil_id, class_id, curriculum_level_id, date, marked_by, marked_at)
                    VALUES(@p, @c, @l, @d, @by, @at) ON CONFLICT DO NOTHING
                    """, tx, ("@p", pupilId), ("@c", classId), ("@l", levelId), ("@d", day),
                    ("@by", ctx.Caller.AccountId), ("@at", ctx.Server.UnixNow));
            }
            tx.Commit();
        }
        return ApiReply.Code(ReplyCodes.AttendanceAdded, new JsonObject { ["date"] = day, ["added"] = added });
    }

    private static void RequireLevelOfClass(ActionContext ctx, int classId, int levelId)
    {
        var ok = SchoolDatabase.ScalarLong(ctx.Db,
            "SELECT 1 FROM class_curriculum_levels WHERE class_id = @c AND curriculum_level_id = @l", null,
            ("@c", classId), ("@l", levelId));
        if (ok is null) throw new ApiException(ReplyCodes.NotFound, "This curriculum level is not taught in this class.");
    }
}
