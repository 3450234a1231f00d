namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The queries on the hot paths (sign-in, the session check of every request, the worksheet list
/// and its entries, the four upload steps), written out with their parameters, so a test can check
/// every plan at the demo's size and tools/GrowthLoader can print the plans of a grown school.
/// </summary>
internal static class HotQueries
{
    public static readonly IReadOnlyList<string> All =
    [
        "SELECT sessions.id FROM sessions JOIN accounts ON accounts.id = sessions.account_id WHERE sessions.token_hash = @h AND sessions.revoked_at IS NULL",
        "SELECT COUNT(*) FROM sessions WHERE account_id = @a AND revoked_at IS NULL AND last_seen_at >= @n",
        "SELECT accounts.id FROM accounts LEFT JOIN pupils ON pupils.id = accounts.pupil_id WHERE accounts.email = @h",
        "SELECT id, title FROM worksheets WHERE category_id = @w AND level = @n ORDER BY unit, id",
        "SELECT a.worksheet_id, MAX(sa.id) AS assign_id FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id WHERE sa.pupil_id = @a AND a.worksheet_id IN (@w, @n) GROUP BY a.worksheet_id",
        "SELECT worksheet_id FROM worksheet_notices WHERE pupil_id = @a AND read_at IS NULL AND worksheet_id IN (@w, @n)",
        "SELECT student_assignment_id, id, worksheet_index, file_id, mark, submitted_at, marked_at FROM submissions WHERE student_assignment_id IN (@w, @n) ORDER BY student_assignment_id, worksheet_index",
        "SELECT worksheet_id FROM assignments WHERE class_id = @a AND worksheet_id IN (@w, @n)",
        "SELECT id FROM submissions WHERE student_assignment_id = @w AND worksheet_index = @n",
        "SELECT 1 FROM submissions WHERE file_id = @w",
        "DELETE FROM files WHERE owner_account_id = @a AND state = 'pending' AND upload_expires_at < @n",
        "SELECT id, state FROM files WHERE name = @h AND owner_account_id = @a AND usage_type = 6",
        "SELECT state FROM files WHERE id = @w AND owner_account_id = @a AND usage_type = 6",
        "SELECT COUNT(*) FROM files WHERE owner_account_id = @a AND state = 'pending'",
        "SELECT COALESCE(SUM(COALESCE(f.size, f.max_size)), 0) FROM files f WHERE f.owner_account_id = @a AND f.generator IS NULL AND f.usage_type IN (@w, @n) AND f.filed_at IS NULL AND NOT EXISTS (SELECT 1 FROM submissions s WHERE s.file_id = f.id)",
        "SELECT COALESCE(SUM(size), 0) FROM blob_deletions WHERE owner_account_id = @a",
        "SELECT pupils.id FROM pupils WHERE class_id = @w",
        "UPDATE files SET upload_claimed_until = @n WHERE name = @h AND max_size = @n AND state = 'pending' AND (upload_claimed_until IS NULL OR upload_claimed_until < @n)",
        "UPDATE files SET state = 'stored', size = @n, duration_ms = @n, upload_claimed_until = NULL WHERE name = @h AND state = 'pending'",
        // A page's feedback and voice notes, read each time a page opens, and whether a voice file is kept.
        Actions.PageNotes.FeedbackOfAssignment.Replace("@s", "@w", StringComparison.Ordinal),
        Actions.PageNotes.ChildNotesOfAssignment.Replace("@s", "@w", StringComparison.Ordinal),
        Actions.VoiceNoteActions.KeptVoice.Replace("@f", "@w", StringComparison.Ordinal),
    ];

    /// <summary>Parameter values for the plans (any value does: the plan does not depend on it).</summary>
    public static readonly (string, object?)[] Arguments = [("@a", 1), ("@w", 1), ("@n", 1L), ("@h", "x")];
}
