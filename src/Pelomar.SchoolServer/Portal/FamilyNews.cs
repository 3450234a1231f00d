using System.Data.Common;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// What happened to a child's handed-in page that the family hears of in its daily mail
/// (<see cref="FamilyDigest"/>). Every action that marks a page, asks for it again or gives
/// feedback on it calls <see cref="Record"/>, in its own transaction where it has one; nothing
/// else feeds the mail.
/// </summary>
internal static class FamilyNews
{
    /// <summary>The page was given a mark from Good up.</summary>
    public const string Marked = "marked";

    /// <summary>The teacher asked for the page to be done again.</summary>
    public const string Redo = "redo";

    /// <summary>The teacher left feedback on the page: a comment, a voice note or a stamp.</summary>
    public const string Feedback = "feedback";

    /// <summary>News is kept this long: a family whose mail is off, or that has none for longer, is not sent older news later.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(7);

    /// <summary>Records news of the handed-in page <paramref name="submissionId"/> for its child's family.</summary>
    public static void Record(DbConnection db, DbTransaction? tx, long now, int submissionId, string kind)
    {
        if (kind is not (Marked or Redo or Feedback)) throw new ArgumentException("unknown kind of news: " + kind, nameof(kind));
        SchoolDatabase.Exec(db,
            """
            INSERT INTO family_news(pupil_id, submission_id, kind, created_at)
            SELECT sa.pupil_id, s.id, @k, @n FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id WHERE s.id = @s
            """, tx, ("@k", kind), ("@n", now), ("@s", submissionId));
    }

    /// <summary>The news a mark brings: a Re-do asks for the page again, any other mark marks it.</summary>
    public static string OfMark(int mark) => mark == 1 ? Redo : Marked;
}
