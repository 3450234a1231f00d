/*
 * Shows and records attendance, one row per pupil, curriculum level and day, with the day stored
 * as yyyy-MM-dd text. All three handlers check through RequireTeaches and RequireLevelOfClass
 * before they touch attendance rows. MarkPresent and SetAttendance then write all their pupils in
 * one transaction, so one pupil from outside the class undoes the whole request. They differ in
 * what they overwrite: MarkPresent changes an existing row only when it says absent, SetAttendance
 * replaces whatever is there. AttendanceList reads the rows of both back.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// A class's attendance for a curriculum level and a day, marking pupils present (today), and
/// recording pupils present, absent or late with a reason for a day of the last two weeks.
/// </summary>
internal static class AttendanceActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetStudentInClassAttendanceByClass, ActionRoles.Staff, ActionAccess.Reads, AttendanceList),
        new(ActionKeys.AddStudentCurriculumLevelAttendance, ActionRoles.Staff, ActionAccess.Writes, MarkPresent),
        new(ActionKeys.SetStudentAttendance, ActionRoles.Staff, ActionAccess.Writes, SetAttendance),
    ];

    /// <summary>Days back from today a teacher may still record: today and the 13 days before it.</summary>
    public const int DaysOpen = 14;

    /// <summary>
    /// Lists every pupil of the class for one level and day, including those with no attendance
    /// recorded. Unlike SetAttendance it sets no limit on how far the date lies back or ahead.
    /// </summary>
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
        // The level and day conditions sit in the join, not in WHERE. Moved there, they would drop
        // the pupils without a row, who must appear as not recorded.
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT p.id, p.name, a.marked_at, a.marked_by, a.status, a.reason FROM pupils p
            LEFT JOIN attendance a ON a.pupil_id = p.id AND a.curriculum_level_id = @l AND a.date = @d
            WHERE p.class_id = @c ORDER BY p.id
            """,
            r => (JsonNode)new JsonObject
            {
                // A null marked_at means no row was joined, as both writers always set it. No row
                // gives false with a null status, absent gives false with status absent, and late
                // gives an object like present does, with status late.
                ["id"] = r.Int("id"),
                ["name"] = r.Text("name"),
                // An app that knows only present or not reads an absent pupil as not present.
                ["attendance_info"] = r.IsNull("marked_at") || r.Text("status") == AttendanceStatus.Absent
                    ? false
                    : new JsonObject
                    {
                        ["date"] = day, ["curriculum_level_id"] = levelId,
                        ["marked_at"] = r.Long("marked_at"), ["marked_by"] = r.Int("marked_by"),
                    },
                ["attendance_status"] = r.IsNull("marked_at") ? null : r.Text("status"),
                ["absence_reason"] = r.IsNull("marked_at") ? null : r.TextOrNull("reason"),
            }, null, ("@c", classId), ("@l", levelId), ("@d", day))));
    }

    /// <summary>
    /// Marks pupils present for today. The top-level id is the curriculum level, and data is itself
    /// the array of pupil ids.
    /// </summary>
    private static JsonObject MarkPresent(ActionContext ctx)
    {
        var levelId = ctx.Request.TopInt("id");
        var classId = ctx.Request.TopInt("class_id");
        var items = ctx.Request.DataArray();
        var pupilIds = new List<int>();
        // All ids are parsed before anything is written, and one bad item refuses the request.
        foreach (var item in items)
        {
            if (!ApiRequest.TryInt(item, out var id))
                throw new ApiException(ReplyCodes.BadField, "The field \"data\" must list student ids as whole numbers.");
            pupilIds.Add(id);
        }
        ctx.RequireTeaches(classId);
        RequireLevelOfClass(ctx, classId, levelId);
        // Taken once, so all rows and the reply carry the same day even if midnight passes during
        // the work.
        var day = ctx.Server.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var added = 0;
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Distinct lets a repeated id be handled once.
            foreach (var pupilId in pupilIds.Distinct())
            {
                var inClass = SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM pupils WHERE id = @p AND class_id = @c", tx,
                    ("@p", pupilId), ("@c", classId));
                // Throwing leaves the using block without a commit, so pupils already handled in
                // this loop are rolled back as well.
                if (inClass is null)
                    throw new ApiException(ReplyCodes.NotYours, $"Student {pupilId} is not in this class; no attendance was recorded.");
                // A new row leaves status and reason to the column defaults. An existing row
                // changes only if it is absent, so a late mark and its reason survive. With 2
                // pupils unrecorded, 1 absent, 1 present and 1 late, added becomes 3.
                added += SchoolDatabase.Exec(ctx.Db,
                    """
                    INSERT INTO attendance(pupil_id, class_id, curriculum_level_id, date, marked_by, marked_at)
                    VALUES(@p, @c, @l, @d, @by, @at)
                    ON CONFLICT(pupil_id, curriculum_level_id, date) DO UPDATE SET status = 'present', reason = NULL,
                        marked_by = excluded.marked_by, marked_at = excluded.marked_at
                    WHERE attendance.status = 'absent'
                    """, tx, ("@p", pupilId), ("@c", classId), ("@l", levelId), ("@d", day),
                    ("@by", ctx.Caller.AccountId), ("@at", ctx.Server.UnixNow));
            }
            tx.Commit();
        }
        return ApiReply.Code(ReplyCodes.AttendanceAdded, new JsonObject { ["date"] = day, ["added"] = added });
    }

    /// <summary>
    /// Records a given status for each listed pupil on one open day. The whole request is validated
    /// first, and the database is written only after that.
    /// </summary>
    private static JsonObject SetAttendance(ActionContext ctx)
    {
        var levelId = ctx.Request.TopInt("id");
        var classId = ctx.Request.TopInt("class_id");
        var dateText = ctx.Request.DataString("date");
        if (!DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            throw new ApiException(ReplyCodes.BadField, "The field \"data.date\" must be a date written yyyy-MM-dd.");
        var today = ctx.Server.Today;
        // The lower bound is exclusive: if today is the 20th, today minus 14 is the 6th, so the
        // 7th to the 20th are open, which makes 14 days. Future days are refused.
        if (date > today || date <= today.AddDays(-DaysOpen))
            throw new ApiException(ReplyCodes.BadField, $"Attendance can be recorded for today and the {DaysOpen - 1} days before it only.");
        // An empty array passes this check and ends in a reply with saved 0.
        if (!ctx.Request.DataObject().TryGetPropertyValue("pupils", out var list) || list is not JsonArray pupils)
            throw new ApiException(ReplyCodes.BadField, "The field \"data.pupils\" must list the pupils.");
        var entries = new List<(int Id, string Status, string? Reason)>();
        foreach (var item in pupils)
        {
            if (item is not JsonObject o || !ApiRequest.TryInt(o["id"], out var id))
                throw new ApiException(ReplyCodes.BadField, "Each pupil needs an \"id\" as a whole number.");
            // A missing or non-string status becomes null and is left to IsKnown; the status!
            // further down relies on null being refused there.
            var status = o["status"] is JsonValue sv && sv.GetValueKind() == System.Text.Json.JsonValueKind.String ? sv.GetValue<string>() : null;
            if (!AttendanceStatus.IsKnown(status))
                throw new ApiException(ReplyCodes.BadField, "Each pupil's \"status\" must be \"present\", \"absent\" or \"late\".");
            // A missing or null reason stays null, so an absent or late pupil may be recorded
            // without one.
            string? reason = null;
            if (o["reason"] is JsonValue rv)
            {
                reason = rv.GetValueKind() == System.Text.Json.JsonValueKind.String ? rv.GetValue<string>() : null;
                if (!AbsenceReason.IsKnown(reason))
                    throw new ApiException(ReplyCodes.BadField, "A pupil's \"reason\" must be \"ill\", \"holiday\", \"other\" or null.");
            }
            // A present pupil has nothing to explain.
            entries.Add((id, status!, status == AttendanceStatus.Present ? null : reason));
        }
        ctx.RequireTeaches(classId);
        RequireLevelOfClass(ctx, classId, levelId);
        var day = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var saved = 0;
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Entries are written in the order listed, so if a pupil appears twice, the later
            // entry stands.
            foreach (var (pupilId, status, reason) in entries)
            {
                var inClass = SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM pupils WHERE id = @p AND class_id = @c", tx,
                    ("@p", pupilId), ("@c", classId));
                if (inClass is null)
                    throw new ApiException(ReplyCodes.NotYours, $"Student {pupilId} is not in this class; no attendance was recorded.");
                // There is no condition on the old status, unlike in MarkPresent: a correction
                // replaces status and reason, and the row then names the account and time of that
                // correction. A present entry arrives with a null reason, which clears an earlier
                // one.
                saved += SchoolDatabase.Exec(ctx.Db,
                    """
                    INSERT INTO attendance(pupil_id, class_id, curriculum_level_id, date, marked_by, marked_at, status, reason)
                    VALUES(@p, @c, @l, @d, @by, @at, @s, @r)
                    ON CONFLICT(pupil_id, curriculum_level_id, date) DO UPDATE SET status = excluded.status, reason = excluded.reason,
                        marked_by = excluded.marked_by, marked_at = excluded.marked_at
                    """, tx, ("@p", pupilId), ("@c", classId), ("@l", levelId), ("@d", day),
                    ("@by", ctx.Caller.AccountId), ("@at", ctx.Server.UnixNow), ("@s", status), ("@r", reason));
            }
            tx.Commit();
        }
        return ApiReply.Code(ReplyCodes.AttendanceAdded, new JsonObject { ["date"] = day, ["saved"] = saved });
    }

    /// <summary>
    /// Stops the request with NotFound unless the class is linked to the level. It runs outside any
    /// transaction, so the writers call it before they begin theirs.
    /// </summary>
    private static void RequireLevelOfClass(ActionContext ctx, int classId, int levelId)
    {
        var ok = SchoolDatabase.ScalarLong(ctx.Db,
            "SELECT 1 FROM class_curriculum_levels WHERE class_id = @c AND curriculum_level_id = @l", null,
            ("@c", classId), ("@l", levelId));
        if (ok is null) throw new ApiException(ReplyCodes.NotFound, "This curriculum level is not taught in this class.");
    }
}
