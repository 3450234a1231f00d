/*
 * Answers two read actions about worksheets: the catalogue for one category and level, and the
 * download links of one worksheet's page or sticker images. The router runs each handler with an
 * ActionContext, and a refusal thrown on the way becomes the failure reply. The catalogue handler
 * checks its fields and the caller's reach first, then picks the worksheets, gathers the child's
 * or class's state into lookups keyed by worksheet id, and joins the two in memory. Parents are
 * also held to the highest level open to their child in both actions.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>The worksheet catalogue of a category and level, and the URLs of a worksheet's images.</summary>
internal static class WorksheetActions
{
    /// <summary>
    /// Not a stored category to filter on: List answers it from unread notices. It is also the
    /// upper bound of the accepted range, whose refusal text spells out the 6.
    /// </summary>
    public const int CategoryNew = 6;

    /// <summary>
    /// Both actions are declared as Reads, so the router runs them without taking the writer's
    /// turn; a handler that starts writing must change its access too.
    /// </summary>
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetWorksheetList, ActionRoles.Anyone, ActionAccess.Reads, List),
        new(ActionKeys.GetWorksheetAppFileDownloadEntries, ActionRoles.Anyone, ActionAccess.Reads, DownloadEntries),
    ];

    private sealed record Sheet(int Id, string Title, int Category, int Level, int Unit, int Version, int Pages, int Stickers);

    private static JsonObject List(ActionContext ctx)
    {
        var category = ctx.Request.DataInt("type");
        var level = ctx.Request.DataInt("level");
        // Categories 1 to 5 select on category_id, and 6 is the new shelf. Both ranges are checked
        // before any query runs.
        if (category is < 1 or > CategoryNew) throw new ApiException(ReplyCodes.BadField, "The field \"data.type\" must be a worksheet category from 1 to 6.");
        if (level is < 0 or > 8) throw new ApiException(ReplyCodes.BadField, "The field \"data.level\" must be a level from 0 to 8.");

        // Zero means "not asked for". At most one of the two becomes non-zero, and the rest of the
        // method chooses its queries and reply fields by which one it is.
        int pupilId = 0, classId = 0;
        if (ctx.Caller.IsParent)
        {
            pupilId = ctx.Request.DataInt("student_id");
            ctx.RequireOwnChild(pupilId);
            // RequireLevelOpen reads the limit of the caller's own pupil, which the check above
            // has just matched to the requested one.
            RequireLevelOpen(ctx, level);
        }
        else
        {
            // The field is required even for the bare catalogue: staff send 0 for that, since a
            // missing class_id is refused. Another number must be a class they teach.
            classId = ctx.Request.DataInt("class_id");
            if (classId != 0) ctx.RequireTeaches(classId);
        }

        List<Sheet> sheets;
        // Notices belong to a pupil, so staff get an empty list here, whatever class they name.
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
        // Leaves before the id list is built, so the IN clauses below have at least one id to
        // match.
        if (sheets.Count == 0) return ApiReply.Data(ApiReply.Array(items));
        var (ids, idArgs) = SchoolDatabase.InList("@w", sheets.Select(s => s.Id));
        // The child's state, or the class's, of the whole list in a few queries rather than a few per worksheet.
        Dictionary<int, int> assignIds = [];
        Dictionary<int, string?> dues = [];
        HashSet<int> handedIn = [];
        HashSet<int> fresh = [];
        Dictionary<int, JsonArray> pages = [];
        HashSet<int> classHas = [];
        // Each page's instruction as words, where the school has them, for the app to read aloud.
        var instructions = SchoolDatabase.Query(ctx.Db,
                $"SELECT worksheet_id, idx, instruction FROM worksheet_files WHERE file_type = 1 AND instruction IS NOT NULL AND worksheet_id IN ({ids})",
                r => (Sheet: r.Int("worksheet_id"), Page: r.Int("idx"), Text: r.Text("instruction")), null, idArgs)
            .ToLookup(x => x.Sheet);
        // Without a pupil or a class, these collections stay empty and no state query runs.
        if (pupilId != 0)
        {
            // Grouping gives one row per worksheet even when the child was assigned it several
            // times, so the two ToDictionary calls below cannot meet a duplicate key. The highest
            // student assignment id stands for the worksheet.
            var mine = SchoolDatabase.Query(ctx.Db,
                $"""
                SELECT a.worksheet_id, MAX(sa.id) AS assign_id, MAX(a.due_date) AS due_date FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id
                WHERE sa.pupil_id = @p AND a.worksheet_id IN ({ids}) GROUP BY a.worksheet_id
                """, r => (Sheet: r.Int("worksheet_id"), Assign: r.Int("assign_id"), Due: r.TextOrNull("due_date")), null, [.. idArgs, ("@p", pupilId)]);
            assignIds = mine.ToDictionary(a => a.Sheet, a => a.Assign);
            dues = mine.ToDictionary(a => a.Sheet, a => a.Due);
            fresh = SchoolDatabase.Query(ctx.Db,
                $"SELECT worksheet_id FROM worksheet_notices WHERE pupil_id = @p AND read_at IS NULL AND worksheet_id IN ({ids})",
                r => r.Int("worksheet_id"), null, [.. idArgs, ("@p", pupilId)]).ToHashSet();
            pages = SubmissionActions.SubmissionEntries(ctx.Db, assignIds.Values);
        }
        else if (classId != 0)
        {
            // The class's assignments with their due days, and which of them have a page or a voice note handed in (those stay).
            var theirs = SchoolDatabase.Query(ctx.Db,
                $"""
                SELECT a.worksheet_id, a.due_date, CASE WHEN EXISTS(SELECT 1 FROM student_assignments sa
                    WHERE sa.assignment_id = a.id AND {AssignmentActions.ChildWorkOf("sa")}) THEN 1 ELSE 0 END AS handed_in
                FROM assignments a WHERE a.class_id = @c AND a.worksheet_id IN ({ids})
                """, r => (Sheet: r.Int("worksheet_id"), Due: r.TextOrNull("due_date"), HandedIn: r.Int("handed_in") != 0), null, [.. idArgs, ("@c", classId)]);
            classHas = theirs.Select(a => a.Sheet).ToHashSet();
            // ToDictionary throws on a repeated key, so this relies on a class having at most one
            // assignment per worksheet.
            dues = theirs.ToDictionary(a => a.Sheet, a => a.Due);
            handedIn = theirs.Where(a => a.HandedIn).Select(a => a.Sheet).ToHashSet();
        }
        foreach (var s in sheets)
        {
            // Both "type" and "category_id" carry the worksheet's own category, so a category 2
            // worksheet listed on the new shelf says 2, not 6.
            var entry = new JsonObject
            {
                ["id"] = s.Id, ["title"] = s.Title, ["type"] = s.Category, ["category_id"] = s.Category,
                ["level"] = s.Level, ["unit"] = s.Unit, ["version"] = s.Version, ["stickers"] = s.Stickers, ["pages"] = s.Pages,
            };
            if (instructions.Contains(s.Id))
            {
                // Needs idx to be unique among a worksheet's page rows, as a repeated page would
                // throw here.
                var said = instructions[s.Id].ToDictionary(x => x.Page, x => x.Text);
                // One slot per page, counted from 1, with null where no text is stored: 3 pages
                // with words for page 2 alone give [null, text, null]. The position tells the app
                // the page, so gaps must stay.
                entry[ReplyFields.Instructions] = ApiReply.Array(Enumerable.Range(1, s.Pages).Select(p => (JsonNode?)(said.TryGetValue(p, out var t) ? JsonValue.Create(t) : null)));
            }
            if (pupilId != 0)
            {
                // A worksheet never assigned to the child yields 0, which the next two fields
                // report as not assigned.
                var assignId = assignIds.GetValueOrDefault(s.Id);
                entry["assign_id"] = assignId;
                entry["assigned"] = assignId != 0;
                entry["is_new"] = fresh.Contains(s.Id);
                // A JSON node can have only one parent. Each student assignment leads to one
                // worksheet, so its array is attached once.
                if (pages.TryGetValue(assignId, out var files)) entry["file_list"] = files;
                entry["due_date"] = dues.GetValueOrDefault(s.Id);
            }
            else
            {
                // Assignment ids and notices are per pupil, so staff get fixed values. The class
                // fields appear only when a class was named.
                entry["assign_id"] = 0;
                entry["is_new"] = false;
                if (classId != 0)
                {
                    entry["assigned"] = classHas.Contains(s.Id);
                    entry["due_date"] = dues.GetValueOrDefault(s.Id);
                    // An assignment can be withdrawn until one pupil of the class has handed in
                    // work for it.
                    entry["can_withdraw"] = classHas.Contains(s.Id) && !handedIn.Contains(s.Id);
                }
            }
            items.Add(entry);
        }
        return ApiReply.Data(ApiReply.Array(items));
    }

    private static JsonObject DownloadEntries(ActionContext ctx)
    {
        var fileType = ctx.Request.DataInt("file_type");
        var worksheetId = ctx.Request.DataInt("worksheet_id");
        if (fileType is not (1 or 2)) throw new ApiException(ReplyCodes.BadField, "The field \"data.file_type\" must be 1 (pages) or 2 (stickers).");
        // The level comes from the worksheet's row, not from the request, so a parent cannot name
        // an open level to reach a closed worksheet.
        var level = RequireWorksheet(ctx, worksheetId);
        if (ctx.Caller.IsParent) RequireLevelOpen(ctx, level);
        // Links follow idx order; a worksheet with no files of this type gives an empty array.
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
        // A null max_level counts as 0, leaving only levels 0 and 8 open. With a maximum of 3,
        // level 3 passes and level 4 is refused.
        var max = SchoolDatabase.ScalarLong(ctx.Db, "SELECT max_level FROM pupils WHERE id = @p", null, ("@p", ctx.Caller.PupilId)) ?? 0;
        if (level > max) throw new ApiException(ReplyCodes.NotYours, "This level is not open to your child yet.");
    }

    /// <summary>
    /// Columns are read by name, so each query passed in must select all eight of them.
    /// </summary>
    private static List<Sheet> Sheets(ActionContext ctx, string sql, params (string, object?)[] args) =>
        SchoolDatabase.Query(ctx.Db, sql,
            r => new Sheet(r.Int("id"), r.Text("title"), r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Int("version"), r.Int("pages"), r.Int("stickers")),
            null, args);
}
