/*
 * Lists the projects a caller may see and hands out signed links to one project's photos.
 * Visibility runs through classes: a parent sees the projects of the child's class, other callers
 * those of the classes they teach. Both actions embed the same SQL fragments, so the list and the
 * download check agree on what is visible.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Experiential projects of the caller's classes and the URLs of their photos.</summary>
internal static class ProjectActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetExperientialProjectList, ActionRoles.Anyone, ActionAccess.Reads, List),
        new(ActionKeys.GetExperientialProjectDownloadEntries, ActionRoles.Anyone, ActionAccess.Reads, DownloadEntries),
    ];

    internal const string VisibleToParent =
        "SELECT pc.project_id FROM project_classes pc JOIN pupils p ON p.class_id = pc.class_id WHERE p.id = @pupil";
    internal const string VisibleToStaff =
        "SELECT pc.project_id FROM project_classes pc JOIN class_teachers t ON t.class_id = pc.class_id WHERE t.account_id = @acct";

    private static JsonObject List(ActionContext ctx) =>
        ApiReply.Data(ApiReply.Array(SchoolDatabase.Query(ctx.Db,
            $"""
            SELECT id, name, level, unit, version, (SELECT COUNT(*) FROM project_photos WHERE project_id = projects.id) AS photos
            FROM projects WHERE id IN ({(ctx.Caller.IsParent ? VisibleToParent : VisibleToStaff)}) ORDER BY id
            """,
            r => (JsonNode)new JsonObject
            {
                ["id"] = r.Int("id"), ["name"] = r.Text("name"), ["level"] = r.Int("level"), ["unit"] = r.Int("unit"),
                ["version"] = r.Int("version"), ["pages"] = r.Int("photos"),
            }, null, ("@pupil", ctx.Caller.PupilId), ("@acct", ctx.Caller.AccountId))));

    /// <summary>
    /// An unknown project is reported as NotFound before visibility is tested, so NotYours is given
    /// only for a project that exists.
    /// </summary>
    private static JsonObject DownloadEntries(ActionContext ctx)
    {
        var projectId = ctx.Request.TopInt("id");
        if (SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM projects WHERE id = @p", null, ("@p", projectId)) is null)
            throw new ApiException(ReplyCodes.NotFound, "There is no such project.");
        // The SELECT has no table: it yields one row when the id is in the visible set and none
        // otherwise, which arrives as null.
        var visible = SchoolDatabase.ScalarLong(ctx.Db,
            $"SELECT 1 WHERE @p IN ({(ctx.Caller.IsParent ? VisibleToParent : VisibleToStaff)})", null,
            ("@p", projectId), ("@pupil", ctx.Caller.PupilId), ("@acct", ctx.Caller.AccountId));
        if (visible is null) throw new ApiException(ReplyCodes.NotYours, "This project belongs to another class.");
        var names = SchoolDatabase.Query(ctx.Db,
            "SELECT f.name FROM project_photos pp JOIN files f ON f.id = pp.file_id WHERE pp.project_id = @p ORDER BY pp.idx",
            r => r.Text("name"), null, ("@p", projectId));
        // The links carry no page number, so their place in the array, set by idx, is the only
        // sign of page order. A project without photos gives an empty array.
        return ApiReply.Data(ApiReply.Array(names.Select(n => (JsonNode?)FileLinks.Download(ctx, n))));
    }
}
