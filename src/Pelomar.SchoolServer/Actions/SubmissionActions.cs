/*
 * Carries a worksheet page from upload to mark. OpenSlot adds a pending files row and answers a
 * signed link, Register turns the stored row into a registered one, and File ties it to a
 * submissions row for one page of a pupil's assignment; File refuses a file that skipped a step,
 * so the order matters. The reading and marking methods work from those submissions rows and check
 * the caller's tie to the pupil before they answer. Writers collect the names of files to delete
 * inside the transaction and hand them to ctx.QueuedBlobDeletions after the commit. Voice notes
 * share OpenSlot, Register and RequireOwnPage.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Data.Common;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// The page hand-in sequence (upload entry, register the stored file, file it under the pupil's
/// assignment or replace it as a re-do) and the teacher's side: submitted pages, their images, marks.
/// </summary>
internal static class SubmissionActions
{
    /// <summary>
    /// Ties each action key to the role it needs, its read or write access and its handler. Handing
    /// in and trying again run the same File method and differ in the redo flag. Registering is
    /// open to any role because staff register voice notes there; Register itself turns a staff
    /// worksheet page away.
    /// </summary>
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetWorksheetFileUploadEntry, ActionRoles.Parent, ActionAccess.Writes, UploadEntry),
        new(ActionKeys.OnFileUploaded, ActionRoles.Anyone, ActionAccess.Writes, Register),
        new(ActionKeys.CompleteUploadedWorksheetFileInfo, ActionRoles.Parent, ActionAccess.Writes, c => File(c, redo: false)),
        new(ActionKeys.RedoWorksheet, ActionRoles.Parent, ActionAccess.Writes, c => File(c, redo: true)),
        new(ActionKeys.GetStudentSubmitedWorksheetList, ActionRoles.Staff, ActionAccess.Reads, SubmittedList),
        new(ActionKeys.GetUserFileDownloadEntry, ActionRoles.Staff, ActionAccess.Reads, StaffDownload),
        new(ActionKeys.GetChildsFileDownloadEntry, ActionRoles.Parent, ActionAccess.Reads, ChildDownload),
        new(ActionKeys.MarkStudentWorksheet, ActionRoles.Staff, ActionAccess.Writes, Mark),
        new(ActionKeys.GetChildHandedInPages, ActionRoles.Parent, ActionAccess.Reads, ChildHandedIn),
    ];

    /// <summary>The child's handed-in pages across every worksheet, newest first, each with its worksheet, mark and a link to the page.</summary>
    private static JsonObject ChildHandedIn(ActionContext ctx)
    {
        // The id comes from the request, and the query below filters by nothing else, so the
        // ownership check has to come first.
        var child = ctx.Request.TopInt("id");
        ctx.RequireOwnChild(child);
        // Inner joins leave out assignments without a submission, so a child who handed in nothing
        // gets an empty list. A page handed in again gets a new submitted_at under its old id and
        // moves to the front; equal times are settled by the higher id.
        var rows = SchoolDatabase.Query(ctx.Db,
            $"""
            SELECT s.id, s.worksheet_index, s.file_id, s.mark, s.submitted_at, s.marked_at, f.name,
                   w.id AS worksheet_id, w.title, w.category_id, w.level, w.unit, w.pages
            FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id JOIN worksheets w ON w.id = a.worksheet_id
            JOIN submissions s ON s.student_assignment_id = sa.id JOIN files f ON f.id = s.file_id
            WHERE sa.pupil_id = @p ORDER BY s.submitted_at DESC, s.id DESC LIMIT {ListLimits.HandedInPages}
            """,
            r => (JsonNode?)new JsonObject
            {
                // "id" is the submission, the number Mark expects as "worksheet_file_id", while
                // "remote_file_id" is the row in files. The mark and its time are null until a
                // teacher marks the page, and again after a replacement.
                ["id"] = r.Int("id"), ["worksheet_id"] = r.Int("worksheet_id"), ["title"] = r.Text("title"),
                ["category_id"] = r.Int("category_id"), ["level"] = r.Int("level"), ["unit"] = r.Int("unit"), ["pages"] = r.Int("pages"),
                ["worksheet_index"] = r.Int("worksheet_index"), ["remote_file_id"] = r.Int("file_id"), ["mark"] = r.IntOrNull("mark"),
                ["submitted_at"] = r.Long("submitted_at"), ["marked_at"] = r.LongOrNull("marked_at"),
                ["url"] = FileLinks.Download(ctx, r.Text("name")),
            }, null, ("@p", child));
        return ApiReply.Data(ApiReply.Array(rows));
    }

    /// <summary>
    /// The size limit for pages comes from the server options; the kind, extension and suffix are
    /// fixed here, so the request chooses nothing but the size.
    /// </summary>
    private static JsonObject UploadEntry(ActionContext ctx) => OpenSlot(ctx, FileKinds.UsageWorksheetPage, FileKinds.ExtensionPng, ".png", ctx.Server.Options.MaxUploadBytes);

    /// <summary>
    /// Opens an upload slot of the announced "data.file_size" (at most <paramref name="max"/>) for a
    /// file of this kind, under the account's allowance, and answers its signed PUT link.
    /// </summary>
    public static JsonObject OpenSlot(ActionContext ctx, int usage, int extension, string suffix, long max)
    {
        // The announced size is what the allowance counts and what the row keeps as max_size. With
        // a limit of 1000, sizes 1 and 1000 pass, while 0 and 1001 are refused.
        var size = ctx.Request.DataInt("file_size");
        if (size < 1 || size > max)
            throw new ApiException(ReplyCodes.BadField, $"The field \"data.file_size\" must be between 1 and {max} bytes.");
        // Unix seconds; the cast drops any part of a second. With now at 1000 and a lifetime of 15
        // minutes, the slot expires at 1900.
        var now = ctx.Server.UnixNow;
        var expires = now + (long)ctx.Server.Options.UploadUrlLifetime.TotalSeconds;
        // The server picks the name, and the app sends it back to Register as "data.file_name" to
        // find the row again.
        var name = SecretTokens.NewFileName(suffix);
        // Expired slots go first so that they no longer count in the allowance check. If that
        // check throws, the transaction ends without a commit and the dropping is undone with it.
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Announced uploads that were never sent are dropped once their URL has expired.
            var expired = BlobDeletions.Drop(ctx.Db, tx, "owner_account_id = @a AND state = 'pending' AND upload_expires_at < @n", now,
                ("@a", ctx.Caller.AccountId), ("@n", now));
            // Two nodes announcing uploads for one account must not both pass the quota.
            ctx.Server.Db.Engine.LockOwner(ctx.Db, tx, "account", ctx.Caller.AccountId);
            // Has to run after the lock and before the insert: it sums the rows already there and
            // adds this size itself, so the new row must not be among them yet.
            UploadAllowance.Check(ctx, tx, size);
            // max_size takes the announced size, not the general limit. filed_at stays null, which
            // makes the row count as not handed in until a later step files it.
            SchoolDatabase.Exec(ctx.Db,
                """
                INSERT INTO files(name, usage_type, extension_id, max_size, state, owner_account_id, created_at, upload_expires_at)
                VALUES(@name, @u, @x, @max, 'pending', @a, @n, @e)
                """, tx, ("@name", name), ("@u", usage), ("@x", extension), ("@max", size),
                ("@a", ctx.Caller.AccountId), ("@n", now), ("@e", expires));
            tx.Commit();
            // Queued after the commit because a rollback would bring the rows back, and their
            // blobs must then still exist.
            ctx.QueuedBlobDeletions.AddRange(expired);
        }
        return ApiReply.Data(new JsonObject
        {
            ["url"] = FileLinks.Upload(ctx, name, size, expires), ["file_name"] = name, ["max_size"] = size, ["expires_at"] = expires,
        });
    }

    /// <summary>
    /// Confirms that an announced file has arrived and answers its id. Sending the request again is
    /// harmless: a row already registered is left as it is and gives the same id.
    /// </summary>
    private static JsonObject Register(ActionContext ctx)
    {
        var usage = ctx.Request.DataInt("file_usage_type");
        var extension = ctx.Request.DataInt("extension_id");
        // A missing field and a JSON null both come out as null here; the type check further down
        // refuses them along with numbers and objects.
        var nameNode = ctx.Request.DataObject()["file_name"];
        // Pages (PNG) and voice notes (Ogg) are registered here; a staff account only uploads voice notes.
        if (usage == VoiceNotes.FileUsage)
        {
            if (extension != VoiceNotes.ExtensionOgg) throw new ApiException(ReplyCodes.BadField, "Voice notes are Ogg files (extension id 9).");
        }
        else
        {
            if (usage != FileKinds.UsageWorksheetPage || ctx.Caller.IsStaff)
                throw new ApiException(ReplyCodes.BadField, "Only worksheet pages (file usage type 6) and voice notes (8) can be uploaded here.");
            if (extension != FileKinds.ExtensionPng) throw new ApiException(ReplyCodes.BadField, "Only PNG pages (extension id 4) can be uploaded here.");
        }
        // Testing the kind before GetValue turns a wrong type into a BadField answer instead of an
        // unexpected exception.
        if (nameNode is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new ApiException(ReplyCodes.BadField, "The field \"data.file_name\" must name the uploaded file.");
        var name = v.GetValue<string>();
        // Owner and usage type are part of the lookup, so another account's file, or a voice note
        // announced as a page, gets the same answer as a name that does not exist.
        var row = SchoolDatabase.QuerySingle(ctx.Db,
            "SELECT id, state FROM files WHERE name = @n AND owner_account_id = @a AND usage_type = @u",
            r => new { Id = r.Int("id"), State = r.Text("state") }, null,
            ("@n", name), ("@a", ctx.Caller.AccountId), ("@u", usage));
        if (row is null) throw new ApiException(ReplyCodes.NotFound, "There is no such uploaded file.");
        if (row.State == "pending") throw new ApiException(ReplyCodes.Conflict, "The file has not been uploaded yet.");
        // The state is tested again in the WHERE clause, so if two requests arrive together the
        // second update changes nothing and both still answer the id.
        if (row.State == "stored")
            SchoolDatabase.Exec(ctx.Db, "UPDATE files SET state = 'registered' WHERE id = @id AND state = 'stored'", null, ("@id", row.Id));
        // The app sends this id back as "data.remote_file_id" when it hands the page in or
        // attaches the voice note.
        return ApiReply.Code(ReplyCodes.UploadStepOk, row.Id);
    }

    /// <summary>
    /// Files a registered page under a pupil's assignment, or replaces the page kept there. With
    /// redo the page may replace a marked one and redo_count goes up by 1: a page filed at count 0
    /// and marked ends at count 1 with no mark after Try Again.
    /// </summary>
    private static JsonObject File(ActionContext ctx, bool redo)
    {
        var assignId = ctx.Request.DataInt("assign_id");
        var fileId = ctx.Request.DataInt("remote_file_id");
        var index = ctx.Request.DataInt("file_index");
        // Newer apps say when the page was drawn and what it was drawn over; older ones say neither.
        var drawnAt = ctx.Request.OptionalDataLong(RequestFields.DrawnAt);
        // Names the file the new drawing was made over. Without it 0 is used, which names no kept
        // page, so the drawing times alone decide below.
        var basedOn = ctx.Request.OptionalDataLong(RequestFields.BasedOn) ?? 0;
        if (assignId == 0)
        {
            // A page of a worksheet the pupil was not given is not filed here (the app keeps it on
            // the device). Its upload no longer counts against the account's allowance of pages
            // sent but not handed in; the sweep removes it with the other uploads never handed in.
            SchoolDatabase.Exec(ctx.Db, "UPDATE files SET filed_at = @n WHERE id = @f AND owner_account_id = @a AND usage_type = @u AND filed_at IS NULL", null,
                ("@n", ctx.Server.UnixNow), ("@f", fileId), ("@a", ctx.Caller.AccountId), ("@u", FileKinds.UsageWorksheetPage));
            // The update above runs outside a transaction, so it stays in force although the
            // request ends in an error here.
            throw new ApiException(ReplyCodes.NotFound, "This worksheet has not been assigned to your child, so the page cannot be handed in.");
        }
        // Runs before the transaction because it yields the pupil whose lock is taken there, and
        // it refuses a foreign child or a page number out of range before anything is written.
        var target = RequireOwnPage(ctx, assignId, index);

        var now = ctx.Server.UnixNow;
        int submissionId;
        List<string> replaced = [];
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Two hand-ins of the same child's page on two nodes must not both see "no page yet".
            ctx.Server.Db.Engine.LockOwner(ctx.Db, tx, "pupil", target.Pupil);
            // Read under the lock and limited to the caller's own worksheet pages, so a voice
            // note's id or another account's file is answered as not found.
            var file = SchoolDatabase.QuerySingle(ctx.Db,
                "SELECT state FROM files WHERE id = @f AND owner_account_id = @a AND usage_type = @u",
                r => r.Text("state"), tx, ("@f", fileId), ("@a", ctx.Caller.AccountId), ("@u", FileKinds.UsageWorksheetPage))
                ?? throw new ApiException(ReplyCodes.NotFound, "There is no such uploaded file.");
            // Filing a page does not change this state, so a hand-in sent a second time still
            // passes here and reaches the same-file test below.
            if (file != "registered") throw new ApiException(ReplyCodes.Conflict, "The uploaded file has not been registered yet.");

            // drawn_at is in milliseconds and submitted_at in seconds, hence the factor: a page
            // submitted at 1700000000 counts as drawn at 1700000000000.
            var existing = SchoolDatabase.QuerySingle(ctx.Db,
                "SELECT id, file_id, mark, drawn_at, submitted_at FROM submissions WHERE student_assignment_id = @s AND worksheet_index = @i",
                r => new
                {
                    Id = r.Int("id"), File = r.Int("file_id"), Marked = !r.IsNull("mark"),
                    // A page handed in by an older app is taken as drawn when it arrived.
                    DrawnAt = r.LongOrNull("drawn_at") ?? r.Long("submitted_at") * 1000,
                }, tx, ("@s", assignId), ("@i", index));
            // Must come before the search for other uses of the file, which would find this very
            // submission and refuse a plain retry. Nothing has been written yet, so leaving
            // without a commit loses nothing.
            if (existing is not null && existing.File == fileId)
                return Filed(existing.Id, index); // the same hand-in sent again
            // One file belongs to at most one submission. If two shared it, replacing the page of
            // one would delete the picture of the other.
            var usedElsewhere = SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM submissions WHERE file_id = @f", tx, ("@f", fileId));
            if (usedElsewhere is not null) throw new ApiException(ReplyCodes.Conflict, "This uploaded file has already been handed in.");

            if (existing is null)
            {
                // A re-do with no page kept yet is taken as a first hand-in, but its redo_count
                // starts at 1.
                submissionId = SchoolDatabase.Insert(ctx.Db,
                    "INSERT INTO submissions(student_assignment_id, worksheet_index, file_id, submitted_at, redo_count, drawn_at) VALUES(@s, @i, @f, @n, @r, @d)",
                    tx, ("@s", assignId), ("@i", index), ("@f", fileId), ("@n", now), ("@r", redo ? 1 : 0), ("@d", drawnAt));
            }
            else
            {
                // A page not yet marked may be replaced by a plain hand-in, which leaves
                // redo_count as it was. Once marked, it takes a re-do to clear the mark.
                if (!redo && existing.Marked)
                    throw new ApiException(ReplyCodes.Conflict, "This page has already been marked; use Try Again to hand in a new version.");
                // The newest drawing of a page is kept whatever order hand-ins arrive in: one drawn
                // over the kept page follows it; any other must have been drawn later.
                if (drawnAt is { } drawn && basedOn != existing.File && drawn <= existing.DrawnAt)
                {
                    // Say file 40, drawn at 5000, is kept. A page based on 40 is taken whatever
                    // its time; one based on another file is refused at 4000 or 5000 and taken at
                    // 5001. A hand-in without a drawing time skips this test.
                    ctx.Server.Log($"hand-in of page {index} of pupil assignment {assignId} refused: a newer drawing of it is kept");
                    throw new ApiException(ReplyCodes.NewerPageKept,
                        "A newer drawing of this page was already handed in from another device, so this one was not kept.");
                }
                // The row keeps its id, so the page stays the same submission with a new file. The
                // mark is cleared because it judged the old drawing. A null drawn_at overwrites
                // the old one too; the next comparison then falls back to submitted_at.
                SchoolDatabase.Exec(ctx.Db,
                    """
                    UPDATE submissions SET file_id = @f, submitted_at = @n, mark = NULL, marked_by = NULL, marked_at = NULL,
                        redo_count = redo_count + @r, drawn_at = @d WHERE id = @id
                    """, tx, ("@f", fileId), ("@n", now), ("@r", redo ? 1 : 0), ("@d", drawnAt), ("@id", existing.Id));
                submissionId = existing.Id;
                // The school keeps one picture a page: the one replaced goes, with its thumbnail, and
                // its bytes count against the account's allowance until the store has deleted them.
                // The teacher's feedback was about the replaced drawing, so it goes with its mark.
                var feedbackVoice = VoiceNoteActions.ClearFeedback(ctx.Db, tx, submissionId);
                // Runs after the submission points to the new file and the feedback row is gone,
                // so neither refers to the files being forgotten. The returned names wait in a
                // local list until the commit.
                replaced = BlobDeletions.Forget(ctx.Db, tx, [existing.File, .. feedbackVoice], now);
            }
            // Takes the file out of the account's sum of pages not handed in. The first filing
            // time is kept if one is already set.
            SchoolDatabase.Exec(ctx.Db, "UPDATE files SET filed_at = @n WHERE id = @f AND filed_at IS NULL", tx, ("@n", now), ("@f", fileId));
            // Handing in one page settles every unread notice this pupil has about the worksheet,
            // whichever of its pages the hand-in was for.
            SchoolDatabase.Exec(ctx.Db, "UPDATE worksheet_notices SET read_at = @n WHERE pupil_id = @p AND worksheet_id = @w AND read_at IS NULL",
                tx, ("@n", now), ("@p", target.Pupil), ("@w", target.Worksheet));
            tx.Commit();
        }
        ctx.QueuedBlobDeletions.AddRange(replaced);
        return Filed(submissionId, index);
    }

    /// <summary>
    /// What callers need after the check: the pupil is the key of the lock, and the worksheet
    /// selects the notices to settle.
    /// </summary>
    public sealed record OwnPage(int Pupil, int Worksheet);

    /// <summary>A page of the caller's own child's assignment (or throws): whose it is and of which worksheet.</summary>
    public static OwnPage RequireOwnPage(ActionContext ctx, int assignId, int index)
    {
        // assignId is the pupil's own row in student_assignments, not the class-wide assignments
        // row it points to.
        var target = SchoolDatabase.QuerySingle(ctx.Db,
            """
            SELECT sa.pupil_id, w.pages, w.id FROM student_assignments sa
            JOIN assignments a ON a.id = sa.assignment_id JOIN worksheets w ON w.id = a.worksheet_id
            WHERE sa.id = @s
            """, r => new { Pupil = r.Int("pupil_id"), Pages = r.Int("pages"), Worksheet = r.Int("id") }, null, ("@s", assignId))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such assignment.");
        // Ownership is tested before the page number, so the page count in the message below
        // reaches the child's own account and no other.
        ctx.RequireOwnChild(target.Pupil);
        // Pages count from 1: a worksheet of 4 pages takes 1 to 4 and refuses 0 and 5.
        if (index < 1 || index > target.Pages)
            throw new ApiException(ReplyCodes.BadField, $"The field \"data.file_index\" must be a page from 1 to {target.Pages}.");
        return new OwnPage(target.Pupil, target.Worksheet);
    }

    /// <summary>
    /// The first hand-in and a repeated one share this answer, so the app need not tell them apart.
    /// </summary>
    private static JsonObject Filed(int submissionId, int index) =>
        ApiReply.Code(ReplyCodes.UploadStepOk, new JsonObject { ["id"] = submissionId, ["worksheet_index"] = index });

    private static JsonObject SubmittedList(ActionContext ctx)
    {
        var assignId = ctx.Request.TopInt("id");
        // The pupil is read from the database, not from the request, because the teacher's right
        // to look depends on whose assignment it is.
        var pupil = SchoolDatabase.ScalarLong(ctx.Db, "SELECT pupil_id FROM student_assignments WHERE id = @s", null, ("@s", assignId))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such assignment.");
        ctx.RequireTeachesPupil((int)pupil);
        // An assignment without submissions has no key in the dictionary, so the missing value
        // becomes an empty list and not an error.
        return ApiReply.Data(SubmissionEntries(ctx.Db, [assignId]).GetValueOrDefault(assignId) ?? []);
    }

    /// <summary>The submission entries of each pupil's assignment named (those with any), in page order, in one query.</summary>
    public static Dictionary<int, JsonArray> SubmissionEntries(DbConnection db, IEnumerable<int> studentAssignmentIds)
    {
        var (ids, args) = SchoolDatabase.InList("@s", studentAssignmentIds);
        // Without this an empty input would give "IN ()", which standard SQL does not accept.
        if (args.Length == 0) return [];
        // GroupBy keeps the rows of a group in the order they arrive, so the ORDER BY carries page
        // order through to each array.
        return SchoolDatabase.Query(db,
            $"""
            SELECT student_assignment_id, id, worksheet_index, file_id, mark, submitted_at, marked_at FROM submissions
            WHERE student_assignment_id IN ({ids}) ORDER BY student_assignment_id, worksheet_index
            """,
            r => (Assignment: r.Int("student_assignment_id"), Entry: new JsonObject
            {
                ["id"] = r.Int("id"), ["worksheet_index"] = r.Int("worksheet_index"), ["remote_file_id"] = r.Int("file_id"),
                ["mark"] = r.IntOrNull("mark"), ["submitted_at"] = r.Long("submitted_at"),
                ["marked_at"] = r.LongOrNull("marked_at"),
            }), null, args)
            .GroupBy(e => e.Assignment)
            .ToDictionary(g => g.Key, g => ApiReply.Array(g.Select(e => (JsonNode?)e.Entry)));
    }

    private static JsonObject StaffDownload(ActionContext ctx)
    {
        // The file's owner has to be looked up before the access check, since the request names
        // the file but not the pupil.
        var fileId = RequirePageFileRequest(ctx);
        var owner = SubmittedFileOwner(ctx, fileId);
        ctx.RequireTeachesPupil(owner.Pupil);
        return ApiReply.Data(FileLinks.Download(ctx, owner.Name));
    }

    private static JsonObject ChildDownload(ActionContext ctx)
    {
        var studentId = ctx.Request.TopInt("id");
        ctx.RequireOwnChild(studentId);
        var fileId = RequirePageFileRequest(ctx);
        var owner = SubmittedFileOwner(ctx, fileId);
        // The check above covers the child named in the request, not the file. Without this
        // comparison a parent could name their own child together with the file of another.
        if (owner.Pupil != studentId) throw new ApiException(ReplyCodes.NotYours, "This account can only see its own child's work.");
        return ApiReply.Data(FileLinks.Download(ctx, owner.Name));
    }

    /// <summary>
    /// Shared check of both download actions; ids sent under the voice note type are refused here.
    /// </summary>
    private static int RequirePageFileRequest(ActionContext ctx)
    {
        var usage = ctx.Request.DataInt("file_usage_type");
        var fileId = ctx.Request.DataInt("remote_file_id");
        if (usage != FileKinds.UsageWorksheetPage) throw new ApiException(ReplyCodes.BadField, "Only worksheet pages (file usage type 6) can be fetched here.");
        return fileId;
    }

    private sealed record FileOwner(int Pupil, string Name);

    /// <summary>
    /// Goes through submissions and not straight to files, so a page that was uploaded but not
    /// handed in, or has since been replaced, is not found.
    /// </summary>
    private static FileOwner SubmittedFileOwner(ActionContext ctx, int fileId) =>
        SchoolDatabase.QuerySingle(ctx.Db,
            """
            SELECT sa.pupil_id, f.name FROM submissions s
            JOIN student_assignments sa ON sa.id = s.student_assignment_id JOIN files f ON f.id = s.file_id
            WHERE s.file_id = @f LIMIT 1
            """, r => new FileOwner(r.Int("pupil_id"), r.Text("name")), null, ("@f", fileId))
        ?? throw new ApiException(ReplyCodes.NotFound, "There is no such submitted page.");

    /// <summary>
    /// Sets or changes the mark of a handed-in page. Marking again overwrites the earlier mark, its
    /// teacher and its time. The "worksheet_file_id" in the request is the submission's id, not the
    /// file's.
    /// </summary>
    private static JsonObject Mark(ActionContext ctx)
    {
        var submissionId = ctx.Request.DataInt("worksheet_file_id");
        var mark = ctx.Request.DataInt("mark");
        if (mark is < 1 or > 4) throw new ApiException(ReplyCodes.BadField, "The field \"data.mark\" must be a reward from 1 (Re-do) to 4 (Excellent).");
        var pupil = SchoolDatabase.ScalarLong(ctx.Db,
            "SELECT sa.pupil_id FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id WHERE s.id = @s", null,
            ("@s", submissionId)) ?? throw new ApiException(ReplyCodes.NotFound, "There is no such submitted page.");
        ctx.RequireTeachesPupil((int)pupil);
        // The mark and the news entry share one transaction, so the family is not told of a mark
        // that failed to save, nor is a saved mark left without its entry.
        using (var tx = ctx.Db.BeginTransaction())
        {
            SchoolDatabase.Exec(ctx.Db, "UPDATE submissions SET mark = @m, marked_by = @by, marked_at = @n WHERE id = @s", tx,
                ("@m", mark), ("@by", ctx.Caller.AccountId), ("@n", ctx.Server.UnixNow), ("@s", submissionId));
            // The family hears of it in its daily mail.
            Portal.FamilyNews.Record(ctx.Db, tx, ctx.Server.UnixNow, submissionId, Portal.FamilyNews.OfMark(mark));
            tx.Commit();
        }
        return ApiReply.Code(ReplyCodes.MarkOk, new JsonObject { ["id"] = submissionId, ["mark"] = mark });
    }
}
