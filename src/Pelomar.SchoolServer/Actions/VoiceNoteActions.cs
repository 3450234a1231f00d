/*
 * Keeps what goes with a page beyond its picture: the child's voice note in page_voice_notes and
 * the teacher's comment, stamps and voice note in page_feedback. A voice file is uploaded and
 * registered through SubmissionActions first, then SetChildNote or SetFeedback attaches it under
 * the pupil's lock, which page hand-ins take as well. A file that loses its page is forgotten in
 * the same transaction, and its blob is queued for deletion after the commit. PageNotes joins both
 * tables with the submissions into one record per page, from which Read and the reply of
 * SetFeedback are built.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>
/// Voice notes, comments and stamps on a page: the child's own voice note (kept per page, the
/// one recorded last wins), the teacher's feedback beside the mark (the teacher of the class,
/// cleared with the mark when the page is handed in anew), and reading both back for the family
/// and the teachers. Voice files come through the page upload steps under their own file type.
/// </summary>
internal static class VoiceNoteActions
{
    /// <summary>
    /// Parents and staff both record voice notes, so the upload entry and the reading are open to
    /// any role; the handlers behind them check the caller's tie to the pupil. The size limit is a
    /// constant here, while pages take theirs from the server options.
    /// </summary>
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.GetVoiceNoteUploadEntry, ActionRoles.Anyone, ActionAccess.Writes,
            c => SubmissionActions.OpenSlot(c, VoiceNotes.FileUsage, VoiceNotes.ExtensionOgg, ".ogg", VoiceNotes.MaxBytes)),
        new(ActionKeys.SetPageVoiceNote, ActionRoles.Parent, ActionAccess.Writes, SetChildNote),
        new(ActionKeys.SetPageFeedback, ActionRoles.Staff, ActionAccess.Writes, SetFeedback),
        new(ActionKeys.GetPageFeedback, ActionRoles.Anyone, ActionAccess.Reads, Read),
    ];

    /// <summary>
    /// Keeps, replaces or removes the child's voice note on a page. A file id of 0 removes it, but
    /// the row stays with a null file and its recorded_at, so an older note that arrives late
    /// cannot bring a recording back.
    /// </summary>
    private static JsonObject SetChildNote(ActionContext ctx)
    {
        var assignId = ctx.Request.DataInt("assign_id");
        var index = ctx.Request.DataInt("file_index");
        var fileId = ctx.Request.DataInt("remote_file_id");
        // The time decides which of two notes wins, so it has no default and a request without it
        // is refused.
        var recordedAt = ctx.Request.OptionalDataLong("recorded_at")
            ?? throw new ApiException(ReplyCodes.BadField, "The field \"data.recorded_at\" must say when the note was recorded.");
        if (assignId == 0)
            throw new ApiException(ReplyCodes.NotFound, "This worksheet has not been assigned to your child, so the voice note cannot be kept.");
        // Checks the child and the page number but not whether the page was handed in, so a note
        // may arrive before its page.
        var target = SubmissionActions.RequireOwnPage(ctx, assignId, index);

        var now = ctx.Server.UnixNow;
        bool kept;
        List<string> gone;
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Without the lock, two devices could both read the same old row and the earlier
            // recording could overwrite the later one.
            ctx.Server.Db.Engine.LockOwner(ctx.Db, tx, "pupil", target.Pupil);
            // A null file, left by a removal, reads as 0 and so compares directly with the 0 a
            // removal request sends.
            var existing = SchoolDatabase.QuerySingle(ctx.Db,
                "SELECT file_id, recorded_at FROM page_voice_notes WHERE student_assignment_id = @s AND worksheet_index = @i",
                r => new { File = r.IntOrNull("file_id") ?? 0, RecordedAt = r.Long("recorded_at") }, tx, ("@s", assignId), ("@i", index));
            // Covers a repeated removal too: file 0 and the same time match the stored row.
            // Nothing has been written, so returning without a commit is enough.
            if (existing is not null && existing.File == fileId && existing.RecordedAt == recordedAt)
                return ChildNoteFiled(assignId, index, kept: true); // the same note sent again
            // With a note from 5000 kept, one from 4000 is dropped, while a different file from
            // 5000 or 6000 replaces it.
            if (existing is not null && existing.RecordedAt > recordedAt)
            {
                // A note recorded later is kept; this one is done with.
                kept = false;
                // The late file is dropped only if it is the caller's own and no page keeps it;
                // otherwise the list is empty and the file stays. The request still succeeds and
                // tells the app "kept": false.
                gone = fileId == 0 ? [] : BlobDeletions.Forget(ctx.Db, tx, OwnUnlinkedVoice(ctx, tx, fileId), now);
            }
            else
            {
                // Checked before the row is written, because afterwards the file would count as
                // linked through this very note.
                if (fileId != 0) RequireLinkable(ctx, tx, fileId);
                // One row per assignment and page: the first note inserts it and later ones
                // overwrite it in place, a removal with a null file.
                SchoolDatabase.Exec(ctx.Db,
                    """
                    INSERT INTO page_voice_notes(student_assignment_id, worksheet_index, file_id, recorded_at, filed_at)
                    VALUES(@s, @i, @f, @r, @n)
                    ON CONFLICT(student_assignment_id, worksheet_index) DO UPDATE SET file_id = @f, recorded_at = @r, filed_at = @n
                    """, tx, ("@s", assignId), ("@i", index), ("@f", fileId == 0 ? null : fileId), ("@r", recordedAt), ("@n", now));
                if (fileId != 0) MarkFiled(ctx, tx, fileId, now);
                kept = true;
                // Nothing to forget when there was no row or it held a removal. This cannot be the
                // new file, since RequireLinkable refuses a file that a page already keeps.
                gone = existing is { File: not 0 } ? BlobDeletions.Forget(ctx.Db, tx, [existing.File], now) : [];
            }
            tx.Commit();
        }
        ctx.QueuedBlobDeletions.AddRange(gone);
        return ChildNoteFiled(assignId, index, kept);
    }

    /// <summary>
    /// "kept" tells the app whether the page now holds the note it sent or one recorded later.
    /// </summary>
    private static JsonObject ChildNoteFiled(int assignId, int index, bool kept) =>
        ApiReply.Code(ReplyCodes.VoiceNoteFiled, new JsonObject { ["assign_id"] = assignId, ["file_index"] = index, ["kept"] = kept });

    /// <summary>
    /// Changes the teacher's feedback field by field: what the request leaves out stays as it is,
    /// and what it sends empty is removed. The submission must exist and belong to a pupil the
    /// caller teaches.
    /// </summary>
    private static JsonObject SetFeedback(ActionContext ctx)
    {
        var submissionId = ctx.Request.DataInt("worksheet_file_id");
        var data = ctx.Request.DataObject();
        // TryGetPropertyValue tells a missing field from one sent as null. Missing gives no Change
        // and keeps the old value; null gives a Change that clears it.
        var comment = data.TryGetPropertyValue("comment", out var c) ? new Change<string?>(Comment(c)) : null;
        var stamps = data.TryGetPropertyValue("stamps", out var st) ? new Change<string>(Stamps(st)) : null;
        // Here 0 is the value that removes the voice note, while a missing field keeps it.
        Change<int>? voice = data.ContainsKey("voice_file_id") ? new(ctx.Request.DataInt("voice_file_id")) : null;
        var pupil = SchoolDatabase.ScalarLong(ctx.Db,
            "SELECT sa.pupil_id FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id WHERE s.id = @s", null,
            ("@s", submissionId)) ?? throw new ApiException(ReplyCodes.NotFound, "There is no such submitted page.");
        ctx.RequireTeachesPupil((int)pupil);

        var now = ctx.Server.UnixNow;
        List<string> gone = [];
        using (var tx = ctx.Db.BeginTransaction())
        {
            // A hand-in of the page clears its feedback; the two must not pass each other.
            ctx.Server.Db.Engine.LockOwner(ctx.Db, tx, "pupil", pupil);
            // Read under the lock, because the values merged below are written back whole; a
            // change made in between would otherwise be lost.
            var old = SchoolDatabase.QuerySingle(ctx.Db, "SELECT comment, stamps, voice_file_id FROM page_feedback WHERE submission_id = @s",
                r => new { Comment = r.TextOrNull("comment"), Stamps = r.Text("stamps"), Voice = r.IntOrNull("voice_file_id") ?? 0 }, tx,
                ("@s", submissionId));
            // Not shortened to "comment?.Value ?? old?.Comment", since a cleared comment is a
            // Change holding null and the old text would come back.
            var newComment = comment is null ? old?.Comment : comment.Value;
            var newStamps = stamps?.Value ?? old?.Stamps ?? "[]";
            // With voice 12 kept, a request without the field gives 12, one with 0 gives 0 and one
            // with 15 gives 15.
            var newVoice = voice?.Value ?? old?.Voice ?? 0;
            var oldVoice = old?.Voice ?? 0;
            // A voice note that stays is not checked again: it is already linked, so
            // RequireLinkable would refuse it.
            if (newVoice != 0 && newVoice != oldVoice)
            {
                RequireLinkable(ctx, tx, newVoice);
                MarkFiled(ctx, tx, newVoice, now);
            }
            // Feedback with nothing left in it has no row, so readers see it as no feedback. The
            // text comparison works because Stamps writes an empty list as exactly "[]".
            if (newComment is null && newStamps == "[]" && newVoice == 0)
                SchoolDatabase.Exec(ctx.Db, "DELETE FROM page_feedback WHERE submission_id = @s", tx, ("@s", submissionId));
            else
                SchoolDatabase.Exec(ctx.Db,
                    """
                    INSERT INTO page_feedback(submission_id, comment, stamps, voice_file_id, given_by, given_at) VALUES(@s, @c, @t, @v, @by, @n)
                    ON CONFLICT(submission_id) DO UPDATE SET comment = @c, stamps = @t, voice_file_id = @v, given_by = @by, given_at = @n
                    """, tx, ("@s", submissionId), ("@c", newComment), ("@t", newStamps), ("@v", newVoice == 0 ? null : newVoice),
                    ("@by", ctx.Caller.AccountId), ("@n", now));
            // The family hears of new feedback in its daily mail; taking feedback back is no news.
            if (newComment is not null || newStamps != "[]" || newVoice != 0)
                Portal.FamilyNews.Record(ctx.Db, tx, now, submissionId, Portal.FamilyNews.Feedback);
            // Comes after the row has been written or deleted, when it no longer refers to the old
            // voice file.
            if (oldVoice != 0 && oldVoice != newVoice) gone = BlobDeletions.Forget(ctx.Db, tx, [oldVoice], now);
            tx.Commit();
        }
        ctx.QueuedBlobDeletions.AddRange(gone);
        // Read back after the commit so the answer shows what was stored. When the feedback was
        // taken back, the answer carries null.
        var page = PageNotes.OfSubmission(ctx.Db, submissionId);
        return ApiReply.Code(ReplyCodes.FeedbackSaved, page?.Feedback is { } f ? FeedbackJson(f, name => FileLinks.Download(ctx, name)) : null);
    }

    /// <summary>
    /// Wraps a value that was sent, so that "not sent" (no Change) and "sent as null" (a Change
    /// holding null) stay apart.
    /// </summary>
    private sealed record Change<T>(T Value);

    /// <summary>The comment as kept: trimmed, line breaks as "\n", null when empty; refused when too long or holding control characters.</summary>
    internal static string? Comment(JsonNode? node)
    {
        if (node is null) return null;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new ApiException(ReplyCodes.BadField, "The field \"data.comment\" must be text.");
        // The pair has to be replaced before the single "\r": "a\r\nb" becomes "a\nb", whereas the
        // other order would leave two line breaks.
        var text = v.GetValue<string>().Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Trim();
        if (text.Length == 0) return null;
        // Composes characters before they are counted, so an "e" followed by a combining acute
        // accent becomes one character and not two.
        if (!text.IsNormalized()) text = text.Normalize();
        var runes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // Counts Unicode characters, not UTF-16 units, so an emoji stored as a surrogate pair
            // counts once.
            runes++;
            // A line break is the one control character let through; a tab inside the text is
            // refused, while tabs at either end were trimmed off before.
            if (Rune.IsControl(rune) && rune.Value != '\n')
                throw new ApiException(ReplyCodes.BadField, "The comment holds a character that cannot be shown.");
        }
        if (runes > PageFeedback.MaxCommentLength)
            throw new ApiException(ReplyCodes.BadField, $"The comment may be at most {PageFeedback.MaxCommentLength} characters long.");
        return text;
    }

    /// <summary>The stamps as kept (JSON): known kinds at positions inside the page, at most a few.</summary>
    internal static string Stamps(JsonNode? node)
    {
        if (node is null) return "[]";
        if (node is not JsonArray list || list.Count > PageFeedback.MaxStamps)
            throw new ApiException(ReplyCodes.BadField, $"The field \"data.stamps\" must list at most {PageFeedback.MaxStamps} stamps.");
        // Built anew from the three known fields, so anything else the app sent with a stamp is
        // not stored.
        var kept = new JsonArray();
        foreach (var item in list)
        {
            // An item that is not an object, or has no text as its kind, gives null, and the check
            // below is left to refuse it.
            var kind = item is JsonObject o && o["kind"] is JsonValue k && k.GetValueKind() == JsonValueKind.String ? k.GetValue<string>() : null;
            if (!PageFeedback.IsKnownStamp(kind))
                throw new ApiException(ReplyCodes.BadField, $"A stamp's \"kind\" must be one of {string.Join(", ", PageFeedback.StampKinds)}.");
            // "item!" rests on the check above: a known kind can only have come from an object, so
            // item is not null here.
            kept.Add(new JsonObject { ["kind"] = kind, ["x"] = Fraction(item!["x"]), ["y"] = Fraction(item["y"]) });
        }
        return kept.ToJsonString();
    }

    private static double Fraction(JsonNode? node)
    {
        // Both ends count as on the page. 0.123456 is kept as 0.1235; a missing value, a text or
        // 1.01 is refused.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && d is >= 0 and <= 1)
            return Math.Round(d, 4);
        throw new ApiException(ReplyCodes.BadField, "A stamp's \"x\" and \"y\" must be fractions of the page from 0 to 1.");
    }

    /// <summary>A voice file the caller uploaded and registered, linked to no page yet (or throws).</summary>
    private static void RequireLinkable(ActionContext ctx, DbTransaction tx, int fileId)
    {
        // Only the caller's own voice files are found, so a page picture or another account's
        // recording is answered as not found.
        var state = SchoolDatabase.QuerySingle(ctx.Db, "SELECT state FROM files WHERE id = @f AND owner_account_id = @a AND usage_type = @u",
            r => r.Text("state"), tx, ("@f", fileId), ("@a", ctx.Caller.AccountId), ("@u", VoiceNotes.FileUsage))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such uploaded voice note.");
        if (state != "registered") throw new ApiException(ReplyCodes.Conflict, "The voice note has not been registered yet.");
        // A voice file belongs to one page. Replacing a note forgets its file, which would silence
        // any other page that shared it.
        if (IsLinked(ctx.Db, tx, fileId)) throw new ApiException(ReplyCodes.Conflict, "This voice note is already kept with a page.");
    }

    /// <summary>Whether a page keeps the voice file @f, as the child's note or in the teacher's feedback.</summary>
    internal const string KeptVoice = "SELECT 1 FROM page_voice_notes WHERE file_id = @f UNION ALL SELECT 1 FROM page_feedback WHERE voice_file_id = @f";

    /// <summary>
    /// The query looks in both tables, so a file used as a child's note cannot also become
    /// feedback, nor the other way round.
    /// </summary>
    private static bool IsLinked(DbConnection db, DbTransaction tx, int fileId) =>
        SchoolDatabase.ScalarLong(db, KeptVoice, tx, ("@f", fileId)) is not null;

    /// <summary>The caller's own voice file when no page keeps it (so it may be dropped), else nothing.</summary>
    private static int[] OwnUnlinkedVoice(ActionContext ctx, DbTransaction tx, int fileId)
    {
        var own = SchoolDatabase.ScalarLong(ctx.Db, "SELECT 1 FROM files WHERE id = @f AND owner_account_id = @a AND usage_type = @u", tx,
            ("@f", fileId), ("@a", ctx.Caller.AccountId), ("@u", VoiceNotes.FileUsage)) is not null;
        // The empty array lets the caller pass the result straight on without a test of its own.
        return own && !IsLinked(ctx.Db, tx, fileId) ? [fileId] : [];
    }

    /// <summary>
    /// Takes the voice file out of the account's sum of uploads not handed in, as filing does for a
    /// page, and keeps an earlier time if there is one.
    /// </summary>
    private static void MarkFiled(ActionContext ctx, DbTransaction tx, int fileId, long now) =>
        SchoolDatabase.Exec(ctx.Db, "UPDATE files SET filed_at = @n WHERE id = @f AND filed_at IS NULL", tx, ("@n", now), ("@f", fileId));

    /// <summary>Drops the teacher's feedback of a page being handed in anew; returns its voice file, if any, to be forgotten.</summary>
    public static int[] ClearFeedback(DbConnection db, DbTransaction tx, int submissionId) =>
        SchoolDatabase.Query(db, "DELETE FROM page_feedback WHERE submission_id = @s RETURNING voice_file_id", r => r.IntOrNull("voice_file_id"), tx,
            ("@s", submissionId)).OfType<int>().ToArray();

    /// <summary>
    /// Answers feedback and voice notes for each page of one pupil's assignment. Staff must teach
    /// the pupil and parents must own the child; the pupil is taken from the stored assignment.
    /// </summary>
    private static JsonObject Read(ActionContext ctx)
    {
        var assignId = ctx.Request.DataInt("assign_id");
        var pupil = SchoolDatabase.ScalarLong(ctx.Db, "SELECT pupil_id FROM student_assignments WHERE id = @s", null, ("@s", assignId))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such assignment.");
        if (ctx.Caller.IsStaff) ctx.RequireTeachesPupil((int)pupil);
        else ctx.RequireOwnChild((int)pupil);
        var link = (string name) => FileLinks.Download(ctx, name);
        var pages = PageNotes.OfAssignment(ctx.Db, assignId).Select(p => (JsonNode?)new JsonObject
        {
            // A page that has a voice note but was not handed in has null for both ids and for the
            // feedback.
            ["file_index"] = p.Index,
            ["worksheet_file_id"] = p.SubmissionId,
            ["remote_file_id"] = p.PageFileId,
            ["feedback"] = p.Feedback is { } f ? FeedbackJson(f, link) : null,
            ["child_voice"] = p.ChildVoice is { } v
                ? new JsonObject { ["url"] = link(v.Name), ["duration_ms"] = v.DurationMs, ["recorded_at"] = v.RecordedAt }
                : null,
        });
        return ApiReply.Data(new JsonObject { ["assign_id"] = assignId, ["pages"] = ApiReply.Array(pages) });
    }

    /// <summary>
    /// The stored stamps are parsed again so that the reply holds a JSON array and not a text with
    /// JSON in it.
    /// </summary>
    private static JsonObject FeedbackJson(PageNotes.Feedback f, Func<string, string> link) => new()
    {
        ["comment"] = f.Comment,
        ["stamps"] = JsonNode.Parse(f.StampsJson),
        ["voice"] = f.Voice is { } v ? new JsonObject { ["url"] = link(v.Name), ["duration_ms"] = v.DurationMs } : null,
        ["given_at"] = f.GivenAt,
        ["given_by"] = f.GivenBy,
    };
}

/// <summary>What the school keeps beside each page: the teacher's feedback and the child's voice note. Read by the API and the portal.</summary>
internal static class PageNotes
{
    /// <summary>
    /// Serves both kinds of voice note. RecordedAt is 0 in a teacher's feedback, and DurationMs is
    /// 0 when the file has no stored length.
    /// </summary>
    public sealed record Voice(string Name, int DurationMs, long RecordedAt);

    /// <summary>
    /// X and Y are fractions of the page from 0 to 1, so a stamp keeps its place at any display
    /// size.
    /// </summary>
    public sealed record Stamp(string Kind, double X, double Y);

    public sealed record Feedback(string? Comment, string StampsJson, Voice? Voice, long GivenAt, string GivenBy)
    {
        /// <summary>
        /// Parses the text at each access, so keep the result when using it more than once. It
        /// counts on each stamp having its kind, x and y, as VoiceNoteActions.Stamps writes them.
        /// </summary>
        public IReadOnlyList<Stamp> Stamps => JsonNode.Parse(StampsJson)!.AsArray()
            .Select(s => new Stamp(s!["kind"]!.GetValue<string>(), s["x"]!.GetValue<double>(), s["y"]!.GetValue<double>())).ToList();
    }

    /// <summary>
    /// SubmissionId and PageFileId are both set for a handed-in page and both null for a page that
    /// has just a voice note.
    /// </summary>
    public sealed record Page(int Index, int? SubmissionId, int? PageFileId, Feedback? Feedback, Voice? ChildVoice);

    /// <summary>The handed-in pages of a pupil's assignment (@s) with the teacher's feedback on each.</summary>
    internal const string FeedbackOfAssignment =
        """
        SELECT s.id, s.worksheet_index, s.file_id, pf.comment, pf.stamps, pf.given_at, a.name AS given_by, vf.name AS voice_name,
            vf.duration_ms AS voice_ms
        FROM submissions s LEFT JOIN page_feedback pf ON pf.submission_id = s.id LEFT JOIN accounts a ON a.id = pf.given_by
        LEFT JOIN files vf ON vf.id = pf.voice_file_id WHERE s.student_assignment_id = @s
        """;

    /// <summary>The child's voice notes on the pages of a pupil's assignment (@s).</summary>
    internal const string ChildNotesOfAssignment =
        """
        SELECT n.worksheet_index, f.name, f.duration_ms, n.recorded_at FROM page_voice_notes n JOIN files f ON f.id = n.file_id
        WHERE n.student_assignment_id = @s
        """;

    /// <summary>Every page of a pupil's assignment handed in or carrying the child's voice note, in page order.</summary>
    public static List<Page> OfAssignment(DbConnection db, int assignId)
    {
        // ToDictionary throws on a repeated page number, so this relies on one submission per
        // page, which the hand-in keeps by updating the existing row under the pupil's lock.
        var handedIn = SchoolDatabase.Query(db, FeedbackOfAssignment, ReadPage, null, ("@s", assignId)).ToDictionary(p => p.Index);
        // A removed note has no file, so the inner join leaves it out and it does not produce a
        // page here.
        var notes = SchoolDatabase.Query(db, ChildNotesOfAssignment, r => (Index: r.Int("worksheet_index"), Voice: new Voice(r.Text("name"), r.IntOrNull("duration_ms") ?? 0, r.Long("recorded_at"))),
            null, ("@s", assignId));
        // Adds the note to a handed-in page through a copy of its record, or creates a page with
        // nothing but the note.
        foreach (var (index, voice) in notes)
            handedIn[index] = handedIn.TryGetValue(index, out var page) ? page with { ChildVoice = voice } : new Page(index, null, null, null, voice);
        // A dictionary promises no order, and pages with only a note were added last, so the sort
        // is done here.
        return handedIn.Values.OrderBy(p => p.Index).ToList();
    }

    /// <summary>The handed-in page of a submission with what it carries, or null when there is no such submission.</summary>
    public static Page? OfSubmission(DbConnection db, int submissionId) => BySubmission(db, [submissionId]).GetValueOrDefault(submissionId);

    /// <summary>The handed-in pages of these submissions with what they carry, by submission.</summary>
    public static Dictionary<int, Page> BySubmission(DbConnection db, IEnumerable<int> submissionIds)
    {
        // The ids are gone through here and again for the set below, so pass a collection that can
        // be read twice.
        var (ids, args) = SchoolDatabase.InList("@s", submissionIds);
        if (args.Length == 0) return [];
        var assignments = SchoolDatabase.Query(db, $"SELECT DISTINCT student_assignment_id FROM submissions WHERE id IN ({ids})",
            r => r.Int("student_assignment_id"), null, args);
        var wanted = submissionIds.ToHashSet();
        // Loads each assignment whole and then picks the wanted submissions; pages with only a
        // voice note have no submission id and drop out. Ids that do not exist are simply missing
        // from the result.
        return assignments.SelectMany(a => OfAssignment(db, a))
            .Where(p => p.SubmissionId is { } s && wanted.Contains(s)).ToDictionary(p => p.SubmissionId!.Value);
    }

    /// <summary>
    /// Reads a row of FeedbackOfAssignment; the child's note is left null for OfAssignment to add.
    /// </summary>
    private static Page ReadPage(Row r)
    {
        Feedback? feedback = null;
        // SetFeedback writes given_at with each row, so a null here means that the left join found
        // no feedback for the page.
        if (r.LongOrNull("given_at") is { } givenAt)
        {
            var voice = r.TextOrNull("voice_name") is { } name ? new Voice(name, r.IntOrNull("voice_ms") ?? 0, 0) : null;
            // The name comes through a left join on accounts and becomes empty text when there is
            // none.
            feedback = new Feedback(r.TextOrNull("comment"), r.Text("stamps"), voice, givenAt, r.TextOrNull("given_by") ?? "");
        }
        return new Page(r.Int("worksheet_index"), r.Int("id"), r.Int("file_id"), feedback, null);
    }
}
