using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The families' daily mail: when pages are marked or asked for again, at most one mail a day
/// from the mail time on, naming each page with its link; a family turns it off and on in the
/// portal; the link leads through sign-in to the page; several nodes send it once. The test
/// moves the server's clock.
/// </summary>
public sealed class DailyMailTests(MailSchool school) : IClassFixture<MailSchool>
{
    private static readonly TimeOnly MailTime = new(17, 0);

    private SchoolServerInspector Inspector => school.Host.Inspector;

    private int Amy => school.Host.Demo!.Classes[0].PupilIds[0];

    private IReadOnlyList<SubmittedPage> AmysPages() =>
        Inspector.SubmittedPages(Amy, school.Host.Demo!.Assignments[0].WorksheetId).OrderBy(p => p.WorksheetIndex).ToList();

    private async Task Mark(int submission, int mark) =>
        Assert.Equal(20000, Int((await school.Api.Staff(await school.Api.Token(school.Staff), "mark_student_worksheet",
            O(("data", O(("worksheet_file_id", submission), ("mark", mark))))))["code"]));

    /// <summary>Waits for a run of the daily mail that began at the clock's time now or later, on each node given.</summary>
    private async Task RunFinished(params SchoolServerHost[] nodes)
    {
        var now = school.Clock.GetUtcNow();
        foreach (var node in nodes.DefaultIfEmpty(school.Host))
            await Wait.Until(() => node.Inspector.DigestRanAt >= now, TimeSpan.FromSeconds(30), "the daily mail did not run at its time");
    }

    private IReadOnlyList<string> Digests(string email) => school.MailsTo(email, MailSchool.DigestSubject);

    [Fact]
    public async Task A_family_gets_at_most_one_mail_a_day_naming_each_page_with_its_link()
    {
        var email = school.ParentA.Email;
        var (first, second, third) = (AmysPages()[0], AmysPages()[1], AmysPages()[2]);
        await RunFinished(); // the run at the start is over
        var before = Digests(email).Count;
        var others = Digests(school.ParentB.Email).Count;
        school.Clock.AdvanceTo(new TimeOnly(10, 0));
        await Mark(third.SubmissionId, 3);
        await Mark(second.SubmissionId, 1);

        school.Clock.AdvanceTo(MailTime);
        await RunFinished();
        var mail = Assert.Single(Digests(email).Skip(before));
        Assert.Contains("Subject: News of Amy Chen's work at school\r\n", mail);
        Assert.Contains("Hello Helen Chen,\r\n\r\nHere is the latest news of Amy Chen's work at school:\r\n", mail);
        Assert.Contains("Math · Level 1 · Unit 1: Numbers, page 3: marked Very Good.", mail);
        Assert.Contains("Math · Level 1 · Unit 1: Numbers, page 2: the teacher would like this page done again.", mail);
        Assert.Contains($"{school.Host.PortalUrl.GetLeftPart(UriPartial.Authority)}/portal/page/{third.SubmissionId}\r\n", mail);
        Assert.Contains($"{school.Host.PortalUrl.GetLeftPart(UriPartial.Authority)}/portal/settings\r\n", mail);
        Assert.Equal(others, Digests(school.ParentB.Email).Count);

        // More news the same evening waits for tomorrow, even on a node started again after the mail time.
        school.Clock.Advance(TimeSpan.FromMinutes(30));
        await Mark(first.SubmissionId, 2);
        await school.Host.RestartAsync();
        await RunFinished();
        Assert.Single(Digests(email).Skip(before));

        school.Clock.AdvanceTo(MailTime);
        await RunFinished();
        var next = Digests(email).Skip(before).ToList();
        Assert.Equal(2, next.Count);
        var tomorrow = next.Single(m => m != mail);
        Assert.Contains("page 1: marked Good.", tomorrow);
        Assert.DoesNotContain("page 3", tomorrow);

        // A day without news brings no mail.
        school.Clock.AdvanceTo(MailTime);
        await RunFinished();
        Assert.Equal(2, Digests(email).Skip(before).Count());
    }

    [Fact]
    public async Task Feedback_given_on_a_page_is_in_the_days_mail()
    {
        var ruby = school.ParentB;
        var page = school.Host.Demo!.Assignments.SelectMany(a => Inspector.SubmittedPages(ruby.StudentId, a.WorksheetId)).First();
        await RunFinished();
        var before = Digests(ruby.Email).Count;
        Assert.Equal("20103", CodeText(await school.Api.Staff(await school.Api.Token(school.Staff), "set_page_feedback",
            O(("data", O(("worksheet_file_id", page.SubmissionId), ("comment", "Lovely counting!")))))));
        school.Clock.AdvanceTo(MailTime);
        await RunFinished();
        var mail = Assert.Single(Digests(ruby.Email).Skip(before));
        Assert.Contains($"page {page.WorksheetIndex}: the teacher left feedback on it.", mail);
    }

    [Fact]
    public async Task A_family_turns_the_mail_off_and_on_in_the_portal_and_its_link_leads_through_sign_in_to_the_page()
    {
        var (email, _) = school.NewParent("daily");
        var page = AmysPages()[2];
        using var phone = new MailedFamily(school.Host.PortalUrl);
        await phone.UseLink(await school.MailedLink(email), remember: true);
        async Task<string> Switch(string on)
        {
            var settings = (await phone.Get("/portal/settings")).Body;
            Assert.Contains($"id=\"daily-mail\" data-on=\"{(on == "0" ? "true" : "false")}\"", settings);
            var turned = await phone.Post("/portal/daily-mail", ("token", MailedFamily.Field(settings, "/portal/daily-mail", "token")), ("on", on));
            Assert.Equal("/portal/settings#mail", turned.Location);
            return (await phone.Get("/portal/settings")).Body;
        }
        Assert.Contains("<strong>Off.</strong> We send you no mails about your child's pages.", await Switch("0"));

        await RunFinished();
        var others = Digests(school.ParentA.Email).Count;
        await Mark(page.SubmissionId, 4);
        school.Clock.AdvanceTo(MailTime);
        await RunFinished();
        Assert.Equal(others + 1, Digests(school.ParentA.Email).Count); // the day's mail went, but not to them
        Assert.Empty(Digests(email));

        Assert.Contains("<strong>On.</strong>", await Switch("1"));
        await Mark(page.SubmissionId, 3);
        school.Clock.AdvanceTo(MailTime);
        await RunFinished();
        var mail = Assert.Single(Digests(email));
        Assert.Contains("page 3: marked Very Good.", mail);

        // The mail's link, opened in a browser not signed in, asks to sign in and then shows the page.
        var link = new Uri(System.Text.RegularExpressions.Regex.Match(mail, @"http://\S+/portal/page/[0-9]+").Value);
        using var laptop = new MailedFamily(school.Host.PortalUrl);
        Assert.Contains("action=\"/portal/mail-link\"", (await laptop.Get(link.ToString())).Body);
        var seen = school.MailsTo(email);
        Assert.Contains("id=\"link-sent\"", (await laptop.AskForLink(email, link.AbsolutePath)).Body);
        var signIn = MailedFamily.LinkIn((await school.MailTo(email, seen.Count + 1)).Except(seen).Single());
        var shown = await laptop.UseLink(signIn);
        Assert.Contains("id=\"signed-in\"", shown.Body);
        Assert.Contains($"id=\"page-{page.WorksheetIndex}\"", shown.Body);
    }

    /// <summary>
    /// Both nodes run at the mail time while the test holds the family's row: a node that sends
    /// must wait there, so the other could only send too if nothing but timing kept them apart.
    /// </summary>
    [PostgresFact]
    public async Task Several_nodes_send_each_family_one_mail_a_day()
    {
        await RunFinished();
        await using var second = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret, S3 = school.S3,
            Clock = school.Clock, PasswordHashIterations = school.Iterations, PublicUrl = school.Host.PortalUrl, MailSpoolDirectory = school.Spool,
            DatabaseLockTimeout = TimeSpan.FromMinutes(5),
        });
        await RunFinished(school.Host, second);
        var before = Digests(school.ParentA.Email).Count;
        await Mark(AmysPages()[0].SubmissionId, 4);

        await using (var holder = new Npgsql.NpgsqlConnection(school.Database))
        {
            await holder.OpenAsync();
            await using var hold = await holder.BeginTransactionAsync();
            await using (var row = new Npgsql.NpgsqlCommand($"SELECT id FROM accounts WHERE email = '{school.ParentA.Email}' FOR UPDATE", holder, hold))
                await row.ExecuteScalarAsync();
            school.Clock.AdvanceTo(MailTime);
            var now = school.Clock.GetUtcNow();
            await using var watcher = new Npgsql.NpgsqlConnection(school.Database);
            await watcher.OpenAsync();
            await Wait.Until(async () =>
            {
                await using var waiting = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM pg_locks l JOIN pg_stat_activity a ON a.pid = l.pid WHERE NOT l.granted AND a.query LIKE 'UPDATE accounts SET digest_day%'", watcher);
                var blocked = Convert.ToInt32(await waiting.ExecuteScalarAsync());
                return blocked + new[] { school.Host, second }.Count(n => n.Inspector.DigestRanAt >= now) >= 2;
            }, TimeSpan.FromSeconds(30), "the nodes' daily mail runs neither waited for the family's row nor finished");
            await hold.RollbackAsync();
        }
        await RunFinished(school.Host, second);
        Assert.Equal(before + 1, Digests(school.ParentA.Email).Count);
    }
}
