using System.Globalization;
using System.Text;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// The families' daily mail: once a day, from <see cref="SchoolServerOptions.DigestTime"/> in the
/// school's time, every family with news of its child's pages (<see cref="FamilyNews"/>) since its
/// last mail, and with the mail on, gets one mail listing them, each with a link to its page.
/// Each family's mail is claimed in the records before it is spooled, so it goes once a day
/// however many nodes run; on a shared database one node at a time runs it while the others skip.
/// </summary>
internal static class FamilyDigest
{
    private sealed record Due(int Account, string Email, string Name, int Pupil, string? Day, long Seen);

    private sealed record News(long Id, int Submission, string Kind, int Index, int? Mark, string Worksheet);

    /// <summary>The school's day now (yyyy-MM-dd), and whether its mail time has come on it.</summary>
    private static (string Day, bool Time) Today(ServerContext server)
    {
        var local = TimeZoneInfo.ConvertTime(server.Now, server.Options.Clock.LocalTimeZone);
        return (local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), TimeOnly.FromDateTime(local.DateTime) >= server.Options.DigestTime);
    }

    /// <summary>The first mail time after <paramref name="after"/>, in the school's time zone.</summary>
    public static DateTimeOffset NextTime(ServerContext server, DateTimeOffset after)
    {
        var zone = server.Options.Clock.LocalTimeZone;
        var local = TimeZoneInfo.ConvertTime(after, zone).DateTime;
        var at = local.Date + server.Options.DigestTime.ToTimeSpan();
        if (at <= local) at = at.AddDays(1);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(at, DateTimeKind.Unspecified), zone), TimeSpan.Zero);
    }

    /// <summary>Sends the mails due now; gives how many went.</summary>
    public static async Task<int> RunAsync(ServerContext server)
    {
        var (day, time) = Today(server);
        var spool = server.Options.MailSpoolDirectory;
        if (!time || spool is null || server.Options.PublicUrl is not { } site) return 0;
        var root = new Uri(site.GetLeftPart(UriPartial.Authority) + "/");
        // On a shared database the run's lock lives with a transaction of its own; the families'
        // mails are claimed in theirs (a single SQLite server has no other node to wait for).
        using var holder = server.Db.Engine.Shared ? server.Db.Open() : null;
        using var turn = holder?.BeginTransaction();
        if (holder is not null && !server.Db.Engine.TryLockDigest(holder, turn!)) return 0;
        using var db = server.Db.Open();
        var since = server.UnixNow - (long)FamilyNews.Kept.TotalSeconds;
        var due = SchoolDatabase.Query(db,
            """
            SELECT a.id, a.email, a.name, a.pupil_id, a.digest_day, a.digest_news_seen FROM accounts a
            WHERE a.user_type_id = 5 AND a.digest_mail = 1 AND a.pelomar_access = 1 AND (a.digest_day IS NULL OR a.digest_day <> @d)
              AND EXISTS (SELECT 1 FROM family_news n WHERE n.pupil_id = a.pupil_id AND n.id > a.digest_news_seen AND n.created_at > @since)
            """, r => new Due(r.Int("id"), r.Text("email"), r.Text("name"), r.Int("pupil_id"), r.TextOrNull("digest_day"), r.Long("digest_news_seen")),
            null, ("@d", day), ("@since", since));
        var sent = 0;
        foreach (var family in due)
        {
            if (!MailSpool.IsSingleAddress(family.Email))
            {
                server.Log($"daily mail for account {family.Account} not sent: its e-mail address is not one plain address");
                continue;
            }
            var news = SchoolDatabase.Query(db,
                """
                SELECT n.id, n.submission_id, n.kind, s.worksheet_index, s.mark, w.title, w.category_id, w.level, w.unit
                FROM family_news n JOIN submissions s ON s.id = n.submission_id JOIN student_assignments sa ON sa.id = s.student_assignment_id
                JOIN assignments asg ON asg.id = sa.assignment_id JOIN worksheets w ON w.id = asg.worksheet_id
                WHERE n.pupil_id = @p AND n.id > @seen AND n.created_at > @since ORDER BY n.id
                """, r => new News(r.Long("id"), r.Int("submission_id"), r.Text("kind"), r.Int("worksheet_index"), r.IntOrNull("mark"),
                    PortalLayout.WorksheetName(r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Text("title"))),
                null, ("@p", family.Pupil), ("@seen", family.Seen), ("@since", since));
            if (news.Count == 0) continue;
            var seen = news.Max(n => n.Id);
            // The claim: only the run whose update finds the family's mail not yet sent today sends it.
            int claimed;
            using (await server.Db.Engine.EnterWriterAsync())
                claimed = SchoolDatabase.Exec(db,
                    "UPDATE accounts SET digest_day = @d, digest_news_seen = @seen WHERE id = @a AND (digest_day IS NULL OR digest_day <> @d) AND digest_news_seen = @was",
                    null, ("@d", day), ("@seen", seen), ("@a", family.Account), ("@was", family.Seen));
            if (claimed != 1) continue;
            var child = SchoolDatabase.Scalar(db, "SELECT name FROM pupils WHERE id = @p", null, ("@p", family.Pupil)) as string ?? "your child";
            try
            {
                MailSpool.Write(spool, family.Email, $"News of {child}'s work at school", root.Host, server.Now, Text(family.Name, child, news, root));
                sent++;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // Not spooled: the family gets it with the next run instead.
                using (await server.Db.Engine.EnterWriterAsync())
                    SchoolDatabase.Exec(db, "UPDATE accounts SET digest_day = @old, digest_news_seen = @was WHERE id = @a AND digest_day = @d", null,
                        ("@old", family.Day), ("@was", family.Seen), ("@a", family.Account), ("@d", day));
                server.Log($"daily mail for account {family.Account} could not be spooled ({error.GetType().Name}: {error.Message}); the next run tries again");
            }
        }
        if (sent > 0) server.Log($"daily mail: {sent} families' mails handed to the mail spool folder");
        return sent;
    }

    /// <summary>The mail's words: each page once, with what happened to it last, and how to stop the mail.</summary>
    private static string Text(string parent, string child, IReadOnlyList<News> news, Uri root)
    {
        var text = new StringBuilder()
            .Append("Hello ").Append(parent).Append(",\r\n\r\n")
            .Append("Here is the latest news of ").Append(child).Append("'s work at school:\r\n\r\n");
        foreach (var page in news.GroupBy(n => n.Submission).Select(g => (Last: g.LastOrDefault(n => n.Kind != FamilyNews.Feedback), Feedback: g.Any(n => n.Kind == FamilyNews.Feedback), First: g.First())))
        {
            var about = page.Last ?? page.First;
            var what = new List<string>();
            if (page.Last is not null && about.Mark is { } mark)
                what.Add(mark == 1 ? "the teacher would like this page done again" : $"marked {PortalLayout.MarkName(mark)}");
            if (page.Feedback) what.Add("the teacher left feedback on it");
            if (what.Count == 0) continue;
            text.Append("- ").Append(about.Worksheet).Append(", page ").Append(about.Index.ToString(CultureInfo.InvariantCulture)).Append(": ")
                .Append(string.Join(", and ", what)).Append(".\r\n  ").Append(new Uri(root, $"portal/page/{about.Submission}").AbsoluteUri).Append("\r\n\r\n");
        }
        return text
            .Append("Open a link to see the page. If you are not signed in to the school portal on this phone or computer, it asks you to sign in first ")
            .Append("(with the app's code, or with a link by e-mail) and then shows the page.\r\n\r\n")
            .Append("We send this mail at most once a day, and only on days with news. To stop it, turn off the daily mail on the portal's settings page:\r\n")
            .Append(new Uri(root, PortalPages.SettingsPath.TrimStart('/')).AbsoluteUri).Append("\r\n\r\n")
            .Append("Best wishes from your school\r\n")
            .ToString();
    }
}

/// <summary>
/// Runs the daily mail as soon as the server serves (a node that was down at mail time catches
/// up) and then at each mail time, waiting on the server's clock, so tests move it.
/// </summary>
internal sealed class DigestMailer : BackgroundLoop
{
    private readonly ServerContext server;

    public DigestMailer(ServerContext server)
    {
        this.server = server;
        Start();
    }

    protected override async Task Run(CancellationToken stopping)
    {
        while (true)
        {
            var started = server.Now;
            try
            {
                await FamilyDigest.RunAsync(server);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                server.Log($"daily mail failed: {error.GetType().Name}: {error.Message}");
            }
            server.DigestRan(started);
            // From when this run started, so a clock that moved on meanwhile never skips a day's run.
            var wait = FamilyDigest.NextTime(server, started) - server.Now;
            if (wait > TimeSpan.Zero) await Task.Delay(wait, server.Options.Clock, stopping);
            else stopping.ThrowIfCancellationRequested();
        }
    }
}
