/*
 * Drives the password-reset pages over HTTP and checks the effects through sign-ins, captured
 * mails and log lines. The usual path is to post an address, wait for the mail, take the token
 * from its link and post a new password. Ordinary posts go through ResetForm.Send, while tests of
 * refused forms build their requests by hand. The fixture's school and its mail list are shared by
 * the tests, so each uses its own address; tests that need other mail settings start a school of
 * their own.
 */
using System.Net;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The password-reset page: a one-time link by mail, a new password, every device signed out.</summary>
public sealed class PasswordResetTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>
    /// Redirects are not followed, so a test sees the server's own answer. Cookies are kept, unlike
    /// in the bare client used further down.
    /// </summary>
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });

    private Uri Page => school.Host.PasswordResetUrl;

    private static async Task<string> Post(Uri url, params (string, string)[] fields)
    {
        var (status, body) = await ResetForm.Send(url, fields);
        // A refused password or a used link is also answered with 200, so callers must look at the
        // text to tell success from refusal.
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    [Fact]
    public async Task A_reset_link_sets_a_new_password_once_and_signs_devices_out()
    {
        Assert.Contains("name=\"email\"", await http.GetStringAsync(Page));
        var id = school.Host.Inspector.CreateParentAccount("reset.me@example.com", "old-password", school.ParentA.StudentId);
        var oldToken = (await school.Api.SignIn("reset.me@example.com", "old-password"))["data"]!["access_token"]!.GetValue<string>();

        var answer = await Post(Page, ("email", "reset.me@example.com"));
        Assert.Contains("id=\"sent\"", answer);
        var link = await MailTo("reset.me@example.com");
        Assert.Contains("name=\"password2\"", await http.GetStringAsync(link));
        var token = Regex.Match(link.Query, "token=([0-9a-f]+)").Groups[1].Value;

        // The refused short password must not use up the link: the next post changes the password
        // with the same token.
        Assert.Contains("at least 8", await Post(Page, ("token", token), ("password", "short"), ("password2", "short")));
        Assert.Contains("id=\"changed\"", await Post(Page, ("token", token), ("password", "brand-new-1"), ("password2", "brand-new-1")));
        // The third post repeats the token after a successful change and must be turned away; the
        // sign-ins below show which password counts.
        Assert.Contains("not valid", await Post(Page, ("token", token), ("password", "again-new-2"), ("password2", "again-new-2")));

        IsFailure(await school.Api.SignIn("reset.me@example.com", "old-password"), 40101);
        Assert.NotNull((await school.Api.SignIn("reset.me@example.com", "brand-new-1"))["data"]!["access_token"]);
        IsFailure(await school.Api.Parent(oldToken, "get_aca_year_list"), 40100);
        // Only the sign-in with the new password is left. The session opened with the old one
        // ended with the reset.
        Assert.Equal(1, school.Host.Inspector.ActiveSessions(id));

        // An unknown address gets the same answer as a known one; the difference shows only in the
        // mails.
        var unknown = await Post(Page, ("email", "nobody.here@example.com"));
        Assert.Contains("id=\"sent\"", unknown);
        await MailTo("reset.me@example.com");
        Assert.DoesNotContain(school.ResetMails, m => m.Email == "nobody.here@example.com");
    }

    /// <summary>The link mailed to an address; mail leaves in the background, so this waits for it.</summary>
    private async Task<Uri> MailTo(string email)
    {
        // Returns at once if the address already has a mail, so it cannot be used to wait for a
        // second one.
        await Wait.Until(() => school.ResetMails.Any(m => m.Email == email), TimeSpan.FromSeconds(10), "no reset mail to " + email);
        return school.ResetMails.Last(m => m.Email == email).Link;
    }

    private static async Task<string> PostWithHost(Uri url, string host, params (string, string)[] fields)
    {
        var (status, body) = await ResetForm.Send(url, fields, host);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    [Fact]
    public async Task A_mail_service_that_fails_with_the_link_in_its_message_leaves_no_token_in_the_log()
    {
        await using var failing = new TestSchool
        {
            Configure = o => o with { SendPasswordResetLink = (email, link) => throw new InvalidOperationException($"relay refused mail to {email}: {link}") },
        };
        await failing.InitializeAsync();
        failing.Host.Inspector.CreateParentAccount("relay.down@example.com", "old-password", failing.ParentA.StudentId);
        Assert.Contains("id=\"sent\"", await Post(failing.Host.PasswordResetUrl, ("email", "relay.down@example.com")));
        await Wait.Until(() => failing.LogLines.Any(l => l.Contains("mail failed")), TimeSpan.FromSeconds(10), "no log line about the failed mail");
        var line = failing.LogLines.Single(l => l.Contains("mail failed"));
        Assert.Contains("InvalidOperationException", line);
        // Fails if anything but white space or an ellipsis follows "token=". A shortened "token=…"
        // passes, "token=ab12" does not.
        Assert.DoesNotMatch("token=[^\\s…]", line);
    }

    [Fact]
    public async Task Links_point_only_at_the_public_address_and_none_are_sent_without_one()
    {
        school.Host.Inspector.CreateParentAccount("host.trick@example.com", "old-password", school.ParentA.StudentId);
        // The request names a foreign host, yet the link must carry the server's own authority and
        // not the one the client sent.
        Assert.Contains("id=\"sent\"", await PostWithHost(Page, "evil.example", ("email", "host.trick@example.com")));
        var link = await MailTo("host.trick@example.com");
        Assert.Equal(school.Host.BaseUrl.Authority, link.Authority);

        await using var unconfigured = new TestSchool { Configure = o => o with { PublicUrl = null } };
        await unconfigured.InitializeAsync();
        unconfigured.Host.Inspector.CreateParentAccount("no.public@example.com", "old-password", unconfigured.ParentA.StudentId);
        // The page still says the mail was sent although no link can be built; the missing address
        // shows only in the log.
        Assert.Contains("id=\"sent\"", await PostWithHost(unconfigured.Host.PasswordResetUrl, "evil.example", ("email", "no.public@example.com")));
        // The mail step runs after the page has answered; wait for its log line, then check nothing was sent.
        await Wait.Until(() => unconfigured.LogLines.Any(l => l.Contains("public address")), TimeSpan.FromSeconds(10), "no log line about the missing public address");
        Assert.Empty(unconfigured.ResetMails);
    }

    [Fact]
    public async Task An_older_link_stops_working_once_the_password_changed_and_mails_per_account_are_limited()
    {
        school.Host.Inspector.CreateParentAccount("two.links@example.com", "old-password", school.ParentA.StudentId);
        // Five requests may produce only three mails. The page answers alike each time, so the
        // limit is visible only in the count below.
        for (var i = 0; i < 5; i++) await Post(Page, ("email", "two.links@example.com"));
        await Wait.Until(() => school.ResetMails.Count(m => m.Email == "two.links@example.com") >= 3, TimeSpan.FromSeconds(10), "too few reset mails");
        var links = school.ResetMails.Where(m => m.Email == "two.links@example.com").Select(m => Regex.Match(m.Link.Query, "token=([0-9a-f]+)").Groups[1].Value).ToList();
        Assert.Equal(3, links.Count);

        // Using the newest link must also end the two older ones; one is tried by opening the
        // page, the other by posting a password.
        Assert.Contains("id=\"changed\"", await Post(Page, ("token", links[2]), ("password", "brand-new-1"), ("password2", "brand-new-1")));
        Assert.Contains("not valid", await http.GetStringAsync(new Uri(Page, "?token=" + links[0])));
        Assert.Contains("not valid", await Post(Page, ("token", links[1]), ("password", "attacker-pw"), ("password2", "attacker-pw")));
        Assert.NotNull((await school.Api.SignIn("two.links@example.com", "brand-new-1"))["data"]!["access_token"]);
    }

    [Theory]
    [InlineData("Sec-Fetch-Site", "cross-site")]
    [InlineData("Sec-Fetch-Site", "same-site")]
    [InlineData("Origin", "https://evil.example")]
    public async Task A_form_sent_from_another_site_changes_nothing_and_mails_nothing(string header, string value)
    {
        var email = $"cross.site.{Guid.NewGuid():N}@example.com";
        school.Host.Inspector.CreateParentAccount(email, "old-password", school.ParentA.StudentId);
        // Sends the form with one header that marks it as coming from elsewhere. It carries no
        // csrf field, yet expects 403 and not the 400 of a missing token, so the origin of the
        // request decides here.
        async Task<HttpStatusCode> CrossSite(params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Page)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            request.Headers.TryAddWithoutValidation(header, value);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Forbidden, await CrossSite(("email", email)));
        // The same-site form still works, and its link cannot be used from another site either.
        Assert.Contains("id=\"sent\"", await Post(Page, ("email", email)));
        var token = Regex.Match((await MailTo(email)).Query, "token=([0-9a-f]+)").Groups[1].Value;
        Assert.Equal(HttpStatusCode.Forbidden, await CrossSite(("token", token), ("password", "attacker-pw"), ("password2", "attacker-pw")));
        // Mail leaves in the background, so an unwanted one could arrive late; the pause gives it
        // time before the count.
        await Task.Delay(300);
        Assert.Single(school.ResetMails, m => m.Email == email);
        IsFailure(await school.Api.SignIn(email, "attacker-pw"), 40101);
        // The refused cross-site post did not use up the token, so the account's owner can still
        // finish the reset.
        Assert.Contains("id=\"changed\"", await Post(Page, ("token", token), ("password", "brand-new-1"), ("password2", "brand-new-1")));
    }

    [Fact]
    public async Task A_form_without_the_token_of_the_page_it_came_from_mails_nothing_and_is_shown_again()
    {
        var email = $"no.token.{Guid.NewGuid():N}@example.com";
        school.Host.Inspector.CreateParentAccount(email, "old-password", school.ParentA.StudentId);
        // Neither a bare post nor one carrying another browser's token (without that browser's cookie) is taken.
        var other = await http.GetAsync(Page);
        var othersToken = Regex.Match(await other.Content.ReadAsStringAsync(), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.NotEqual("", othersToken);
        using var bare = new HttpClient(new HttpClientHandler { UseCookies = false });
        foreach (var fields in new[] { new[] { ("email", email) }, [("email", email), ("csrf", othersToken)] })
        {
            using var response = await bare.PostAsync(Page,
                new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            var page = await response.Content.ReadAsStringAsync();
            Assert.Contains("Please send it again", page);
            // The refusal page brings a new form with its own token, so a visitor can simply send
            // it again.
            Assert.Contains("name=\"csrf\"", page);
        }
        await Task.Delay(300);
        Assert.DoesNotContain(school.ResetMails, m => m.Email == email);
        // A proper post for the same account does send a mail, which shows that the refusals above
        // were due to the token alone.
        Assert.Contains("id=\"sent\"", await Post(Page, ("email", email)));
        await MailTo(email);
    }

    [Fact]
    public async Task Without_a_mail_callback_the_link_is_written_to_the_spool_folder_owner_only()
    {
        var spool = Path.Combine(Path.GetTempPath(), "pelomar-spool-" + Guid.NewGuid().ToString("N"));
        await using var spooling = new TestSchool { Configure = o => o with { SendPasswordResetLink = null, MailSpoolDirectory = spool } };
        await spooling.InitializeAsync();
        try
        {
            spooling.Host.Inspector.CreateParentAccount("spooled@example.com", "old-password", spooling.ParentA.StudentId);
            await PostWithHost(spooling.Host.PasswordResetUrl, "evil.example", ("email", "spooled@example.com"));
            string? mail = null;
            // The folder may not exist until the first mail is written, so a missing folder counts
            // as not yet. More than one mail makes SingleOrDefault throw.
            await Wait.Until(() => (mail = Directory.Exists(spool) ? Directory.EnumerateFiles(spool, "*.eml").SingleOrDefault() : null) is not null,
                TimeSpan.FromSeconds(10), "no mail was spooled");
            var text = await File.ReadAllTextAsync(mail!);
            Assert.Contains("To: spooled@example.com", text);
            Assert.Contains(spooling.Host.PasswordResetUrl.GetLeftPart(UriPartial.Authority) + "/qdx-forget-password/?token=", text);
            Assert.DoesNotContain("evil.example", text);
            // Exactly read and write for the owner, nothing for group or others, because the file
            // holds a working reset link.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(mail!));
        }
        finally
        {
            if (Directory.Exists(spool)) Directory.Delete(spool, true);
        }
    }

    [Fact]
    public async Task The_answer_does_not_wait_for_the_account_lookup_or_the_mail()
    {
        var release = new ManualResetEventSlim();
        var entered = new ManualResetEventSlim();
        await using var slowMail = new TestSchool
        {
            Configure = o => o with { SendPasswordResetLink = (_, _) => { entered.Set(); release.Wait(TimeSpan.FromSeconds(20)); } },
        };
        await slowMail.InitializeAsync();
        try
        {
            var answer = ResetForm.Send(slowMail.Host.PasswordResetUrl, [("email", slowMail.ParentA.Email)]);
            // WhenAny returns whichever task ends first. If that is the delay, the page was
            // waiting for the callback.
            Assert.True(await Task.WhenAny(answer, Task.Delay(TimeSpan.FromSeconds(5))) == answer, "the page waited for the mail");
            Assert.Contains("id=\"sent\"", (await answer).Body);
            Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the mail was never sent");
        }
        finally
        {
            // Runs before slowMail is disposed, even when an assertion failed, so the blocked
            // callback does not hold up the shutdown.
            release.Set();
        }
    }
}
