/*
 * Answers portrait requests with a signed download link, or with a bare code when there is nothing
 * new to fetch. ChildEntry serves parents and Entry serves staff; each checks the caller's right
 * or the target's existence before reading a portrait_file_id. Both then hand that id to Reply,
 * along with the file id the client says it holds.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Where to fetch a pupil's or a colleague's portrait, unless the caller already has it.</summary>
internal static class PortraitActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetPortraitEntry, ActionRoles.Staff, ActionAccess.Reads, Entry),
        new(ActionKeys.GetChildPortraitEntry, ActionRoles.Parent, ActionAccess.Reads, ChildEntry),
    ];

    /// <summary>A family's own child's portrait, for the home screen.</summary>
    private static JsonObject ChildEntry(ActionContext ctx)
    {
        var child = ctx.Request.TopInt("id");
        ctx.RequireOwnChild(child);
        var fileId = SchoolDatabase.ScalarLong(ctx.Db, "SELECT portrait_file_id FROM pupils WHERE id = @u", null, ("@u", child));
        return Reply(ctx, fileId, ctx.Request.DataInt("remote_file_id"));
    }

    private static JsonObject Entry(ActionContext ctx)
    {
        var userId = ctx.Request.DataInt("user_id");
        var userType = ctx.Request.DataInt("user_type_id");
        var held = ctx.Request.DataInt("remote_file_id");
        long? fileId;
        if (userType == ApiCaller.Pupil)
        {
            ctx.RequireTeachesPupil(userId);
            fileId = SchoolDatabase.ScalarLong(ctx.Db, "SELECT portrait_file_id FROM pupils WHERE id = @u", null, ("@u", userId));
        }
        else if (userType == ApiCaller.Staff)
        {
            // Existence is checked apart from the portrait, so an unknown or non-staff id gives
            // NotFound, while a colleague without a portrait falls through to the NoNewPortrait
            // reply.
            if (SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM accounts WHERE id = @u AND user_type_id = 4", null, ("@u", userId)) is null)
                throw new ApiException(ReplyCodes.NotFound, "There is no such staff member.");
            fileId = SchoolDatabase.ScalarLong(ctx.Db, "SELECT portrait_file_id FROM accounts WHERE id = @u", null, ("@u", userId));
        }
        else
        {
            throw new ApiException(ReplyCodes.BadField, "Portraits exist for students (user type 6) and staff (user type 4).");
        }
        return Reply(ctx, fileId, held);
    }

    private static JsonObject Reply(ActionContext ctx, long? fileId, int held)
    {
        // With 57 stored and 57 held only the code goes back; with 57 stored and 41 held the
        // client gets a link and the new id 57 to send next time. A null id, meaning no portrait,
        // ends here too, so the file lookup below has an id to work with.
        if (fileId is null || fileId == held) return ApiReply.CodeOnly(ReplyCodes.NoNewPortrait);
        var name = (string)SchoolDatabase.Scalar(ctx.Db, "SELECT name FROM files WHERE id = @f", null, ("@f", fileId))!;
        return ApiReply.Data(new JsonObject { ["data"] = FileLinks.Download(ctx, name), ["id"] = (int)fileId });
    }
}
