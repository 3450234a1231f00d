/*
 * Serves the lists a client walks down to reach a class: years, then the programmes of a year, the
 * classes of a programme, and the pupils or curriculum levels of a class. Each step below the
 * years takes the id chosen in the step before as the top-level "id". Programmes and classes are
 * narrowed to the caller's own through class_teachers, while the last two lists call
 * RequireTeaches before they read anything.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Academic years, programmes, classes, pupils and the curriculum levels of a class.</summary>
internal static class RosterActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetAcaYearList, ActionRoles.Anyone, ActionAccess.Reads, AcademicYears),
        new(ActionKeys.GetProgramList, ActionRoles.Staff, ActionAccess.Reads, Programmes),
        new(ActionKeys.GetClassList, ActionRoles.Staff, ActionAccess.Reads, Classes),
        new(ActionKeys.GetStudentList, ActionRoles.Staff, ActionAccess.Reads, Students),
        new(ActionKeys.GetClassAssignedCurriculumLevel, ActionRoles.Staff, ActionAccess.Reads, CurriculumLevels),
    ];

    /// <summary>
    /// The years are not narrowed to the caller, since the action is open to parents as well as
    /// staff.
    /// </summary>
    private static JsonObject AcademicYears(ActionContext ctx) =>
        ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            "SELECT id, name, start_from_date, end_to_date FROM academic_years ORDER BY start_from_date",
            r => (JsonNode)new JsonObject
            {
                ["id"] = r.Int("id"), ["name"] = r.Text("name"),
                ["start_from_date"] = r.Text("start_from_date"), ["end_to_date"] = r.Text("end_to_date"),
            })));

    private static JsonObject Programmes(ActionContext ctx)
    {
        var yearId = ctx.Request.TopInt("id");
        // Separates an unknown year, which is an error, from a year in which the caller teaches
        // nothing, which gives an empty list.
        if (SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM academic_years WHERE id = @y", null, ("@y", yearId)) is null)
            throw new ApiException(ReplyCodes.NotFound, "There is no such academic year.");
        // The joins give one row per class taught, so DISTINCT is needed: a teacher with classes 3
        // and 4 in programme 2 would otherwise see programme 2 twice.
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT DISTINCT p.id, p.name FROM programmes p
            JOIN classes c ON c.programme_id = p.id
            JOIN class_teachers t ON t.class_id = c.id AND t.account_id = @a
            WHERE p.aca_year_id = @y ORDER BY p.id
            """,
            r => (JsonNode)new JsonObject { ["id"] = r.Int("id"), ["name"] = r.Text("name"), ["aca_year_id"] = yearId },
            null, ("@y", yearId), ("@a", ctx.Caller.AccountId))));
    }

    private static JsonObject Classes(ActionContext ctx)
    {
        var programmeId = ctx.Request.TopInt("id");
        if (SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM programmes WHERE id = @p", null, ("@p", programmeId)) is null)
            throw new ApiException(ReplyCodes.NotFound, "There is no such programme.");
        // The pupils are counted in a subquery rather than a join, so a class without pupils is
        // still listed, with a student_count of 0. The join to class_teachers drops classes the
        // caller does not teach, even within a programme that exists.
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT c.id, c.name, (SELECT COUNT(*) FROM pupils WHERE class_id = c.id) AS pupils FROM classes c
            JOIN class_teachers t ON t.class_id = c.id AND t.account_id = @a
            WHERE c.programme_id = @p ORDER BY c.id
            """,
            r => (JsonNode)new JsonObject
            {
                ["id"] = r.Int("id"), ["name"] = r.Text("name"), ["program_id"] = programmeId, ["student_count"] = r.Int("pupils"),
            }, null, ("@p", programmeId), ("@a", ctx.Caller.AccountId))));
    }

    private static JsonObject Students(ActionContext ctx)
    {
        var classId = ctx.Request.TopInt("id");
        // The result is not used, so a refusal can only come as an exception; the call must stay
        // ahead of the query, which does not itself look at the caller.
        ctx.RequireTeaches(classId);
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            "SELECT id, name FROM pupils WHERE class_id = @c ORDER BY id",
            r => (JsonNode)new JsonObject { ["id"] = r.Int("id"), ["name"] = r.Text("name"), ["class_id"] = classId },
            null, ("@c", classId))));
    }

    private static JsonObject CurriculumLevels(ActionContext ctx)
    {
        var classId = ctx.Request.TopInt("id");
        ctx.RequireTeaches(classId);
        // Ordering by id after level keeps the order steady when two levels share the same number.
        return ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            """
            SELECT l.id, l.name, l.level FROM curriculum_levels l
            JOIN class_curriculum_levels x ON x.curriculum_level_id = l.id
            WHERE x.class_id = @c ORDER BY l.level, l.id
            """,
            r => (JsonNode)new JsonObject { ["id"] = r.Int("id"), ["name"] = r.Text("name"), ["level"] = r.Int("level") },
            null, ("@c", classId))));
    }
}
