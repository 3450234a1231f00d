using System.Data.Common;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// How much one parent account may have on the way: a few open upload slots and a quota of
/// bytes of pages not handed in yet (and of replaced pages the store still holds), both per
/// signed-in device, so one account cannot fill the
/// school's disk while a family's tablets still send every page. A refusal answers "too many"
/// (42900), which the app's outbox takes as "try again later", so no page is given up.
/// </summary>
internal static class UploadAllowance
{
    public static void Check(ActionContext ctx, DbTransaction tx, long announced)
    {
        var options = ctx.Server.Options;
        var account = ctx.Caller.AccountId;
        var devices = Math.Max(1, SessionStore.ActiveCount(ctx.Server, ctx.Db, account, tx));
        var open = SchoolDatabase.ScalarLong(ctx.Db,
            "SELECT COUNT(*) FROM files WHERE owner_account_id = @a AND state = 'pending' AND generator IS NULL", tx, ("@a", account)) ?? 0;
        if (open >= (long)options.MaxOpenUploadsPerDevice * devices)
            throw new ApiException(ReplyCodes.TooManyAttempts,
                "Too many pages of this account are still being sent. The page will be sent once the others have arrived.");
        var unfiled = SchoolDatabase.ScalarLong(ctx.Db,
            """
            SELECT COALESCE(SUM(COALESCE(f.size, f.max_size)), 0) FROM files f
            WHERE f.owner_account_id = @a AND f.generator IS NULL AND f.usage_type IN (@u, @v) AND f.filed_at IS NULL
              AND NOT EXISTS (SELECT 1 FROM submissions s WHERE s.file_id = f.id)
            """, tx, ("@a", account), ("@u", FileKinds.UsageWorksheetPage), ("@v", VoiceNotes.FileUsage)) ?? 0;
        // Replaced pages whose blobs the store has not deleted yet still take room on its disk.
        unfiled += SchoolDatabase.ScalarLong(ctx.Db, "SELECT COALESCE(SUM(size), 0) FROM blob_deletions WHERE owner_account_id = @a", tx,
            ("@a", account)) ?? 0;
        if (unfiled + announced > options.UnfiledUploadBytesPerDevice * devices)
        {
            ctx.Server.Log($"upload slot refused for account {account}: {unfiled} bytes of pages not handed in");
            throw new ApiException(ReplyCodes.TooManyAttempts,
                "This account has too many pages that were sent but not handed in. The page will be sent once they are handed in.");
        }
    }
}
