using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>The worksheet catalogue of a category and level, and the URLs of a worksheet's images.</summary>
internal static class WorksheetActions
{
    public const int CategoryNew = 6;

    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetWorksheetList, ActionRoles.Anyone, List),
        new(ActionKeys.GetWorksheetAppFileDownloadEntries, ActionRoles.Anyone, DownloadEntries),
    ];

    private sealed record Sheet(int Id, string Title, int Category, int Level, int Unit, int Version, int Pages, int Stickers);

    private static JsonObject List(ActionContext ctx)
    {
        var category = ctx.Request.DataInt("type");
        var level = ctx.Request.DataInt("level");
        if (category is < 1 or > CategoryNew) throw new ApiException(ReplyCodes.BadField, "The field \"data.type\" must be a worksheet category from 1 to 6.");
        if (level is < 0 or > 8) throw new ApiException(ReplyCodes.BadField, "The field \"data.level\" must be a level from 0 to 8.");

        int pupilId = 0, classId = 0;
        if (ctx.Caller.IsParent)
        {
            pupilId = ctx.Request.DataInt("student_id");
            ctx.RequireOwnChild(pupilId);
            RequireLevelOpen(ctx, level);
        }
        else
        {
            classId = ctx.Request.DataInt("class_id");
            if (classId != 0) ctx.RequireTeaches(classId);
        }

        List<Sheet> sheets;
        if (category == CategoryNew)
        {
            // The "new" shelf: worksheets with an unread notice for the child at this level.
            sheets = pupilId == 0 ? [] : Sheets(ctx,
                """
                SELECT w.id, w.title, w.category_id, w.level, w.unit, w.version, w.pages, w.stickers FROM worksheets w
                JOIN worksheet_notices n ON n.worksheet_id = w.id AND n.pupil_id = @p AND n.read_at IS NULL
                WHERE w.level = @l ORDER BY w.category_id, w.unit
                """, ("@p", pupilId), ("@l", level));
        }
        else
        {
            sheets = Sheets(ctx,
                "SELECT id, title, category_id, level, unit, version, pages, stickers FROM worksheets WHERE category_id = @c AND level = @l ORDER BY unit, id",
                ("@c", category), ("@l", level));
        }

        var items = new List<JsonNode?>();
        foreach (var s in sheets)
        {
            var entry = new JsonObject
            {
                ["id"] = s.Id, ["title"] = s.Title, ["type"] = s.Category, ["category_id"] = s.Category,
                ["level"] = s.Level, ["unit"] = s.Unit, ["version"] = s.Version, ["stickers"] = s.Stickers, ["pages"] = s.Pages,
            };
            if (pupilId != 0) AddChildState(ctx, entry, s.Id, pupilId);
            else
            {
                entry["assign_id"] = 0;
                entry["is_new"] = false;
                if (classId != 0)
                    entry["assigned"] = SchoolDatabase.ScalarLong(ctx.Db,
                        "SELECT 1 FROM assignments WHERE worksheet_id = @w AND class_id = @c", null, ("@w", s.Id), ("@c", classId)) is not null;
            }
            items.Add(entry);
        }
        return ApiReply.Data(ApiReply.Array(items));
    }

    private static void AddChildState(ActionContext ctx, JsonObject entry, int worksheetId, int pupilId)
    {
        var assignId = (int)(SchoolDatabase.ScalarLong(ctx.Db,
            """
            SELECT sa.id FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id
            WHERE a.worksheet_id = @w AND sa.pupil_id = @p ORDER BY sa.id DESC LIMIT 1
            """, null, ("@w", worksheetId), ("@p", pupilId)) ?? 0);
        entry["assign_id"] = assignId;
        entry["assigned"] = assignId != 0;
        entry["is_new"] = SchoolDatabase.ScalarLong(ctx.Db,
            "SELECT 1 FROM worksheet_notices WHERE worksheet_id = @w AND pupil_id = @p AND read_at IS NULL", null,
            ("@w", worksheetId), ("@p", pupilId)) is not null;
        if (assignId == 0) return;
        var files = SubmissionActions.SubmissionEntries(ctx.Db, assignId);
        if (files.Count > 0) entry["file_list"] = files;
    }

    private static JsonObject DownloadEntries(ActionContext ctx)
    {
        var fileType = ctx.Request.DataInt("file_type");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        if (fileType is not (1 or 2)) throw new ApiException(ReplyCodes.BadField, "The field \"data.file_type\" must be 1 (pages) or 2 (stickers).");
        var level = RequireWorksheet(ctx, worksheetId);
        if (ctx.Caller.IsParent) RequireLevelOpen(ctx, level);
        var names = SchoolDatabase.Query(ctx.Db,
            """
            SELECT f.name FROM worksheet_files wf JOIN files f ON f.id = wf.file_id
            WHERE wf.worksheet_id = @w AND wf.file_type = @t ORDER BY wf.idx
            """, r => r.Text("name"), null, ("@w", worksheetId), ("@t", fileType));
        return ApiReply.Data(ApiReply.Array(names.Select(n => (JsonNode?)FileLinks.Download(ctx, n))));
    }

    /// <summary>Checks the worksheet exists and returns its level.</summary>
    public static int RequireWorksheet(ActionContext ctx, int worksheetId) =>
        (int)(SchoolDatabase.ScalarLong(ctx.Db, "SELECT level FROM worksheets WHERE id = @w", null, ("@w", worksheetId))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such worksheet."));

    private static void RequireLevelOpen(ActionContext ctx, int level)
    {
        if (level == 8) return; // the projects shelf is not a curriculum level
        var max = SchoolDatabase.ScalarLong(ctx.Db, "SELECT max_level FROM pupils WHERE id = @p", null, ("@p", ctx.Caller.PupilId)) ?? 0;
        if (level > max) throw new ApiException(ReplyCodes.NotYours, "This level is not open to your child yet.");
    }

    private static List<Sheet> Sheets(ActionContext ctx, string sql, params (string, object?)[] args) =>
        SchoolDatabase.Query(ctx.Db, sql,
            r => new Sheet(r.Int("id"), r.Text("title"), r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Int("version"), r.Int("pages"), r.Int("stickers")),
            null, args);
}
