using System.Net;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A family signs in to the portal by a link mailed to them: asked for as often as a reset link,
/// one-time, 15 minutes; a browser may be remembered for 30 days, is listed on the settings page
/// and can be removed there; every such visit ends with the password or the account's access.
/// </summary>
public sealed class PortalMailSignInTests(MailSchool school) : IClassFixture<MailSchool>
{
    private void NoLogLineCarries(string secret) =>
        Assert.DoesNotContain(school.LogLines, line => line.Contains(secret, StringComparison.Ordinal));

    [Fact]
    public async Task A_mailed_link_signs_in_once_within_fifteen_minutes_and_says_why_otherwise()
    {
        var email = school.NewParent("once").Email;
        var link = await school.MailedLink(email);
        var mail = school.MailsTo(email).Single();
        Assert.Contains("Subject: Your sign-in link for the Pelomar school portal", mail);
        Assert.Contains("It works once, within 15 minutes.", mail);

        using (var family = new MailedFamily(school.Host.PortalUrl))
        {
            var page = await family.Get(link.ToString());
            // Opening the link (as a mail scanner does) spends nothing: only the press does.
            Assert.Equal(HttpStatusCode.OK, page.Status);
            Assert.Equal(HttpStatusCode.OK, (await family.Get(link.ToString())).Status);
            var signedIn = await family.UseLink(link);
            Assert.Contains("id=\"signed-in\"", signedIn.Body);
        }
        using (var other = new MailedFamily(school.Host.PortalUrl))
        {
            var again = await other.UseLink(link);
            Assert.Equal(HttpStatusCode.Gone, again.Status);
            Assert.Contains("This sign-in link has already been used. Each link signs in once.", again.Body);
            Assert.Contains("action=\"/portal/mail-link\"", again.Body);
            Assert.False(await other.SignedIn());
        }

        // Just inside the quarter of an hour a link still signs in; just past it, it says it ran out.
        foreach (var (after, works) in new[] { (TimeSpan.FromMinutes(14.9), true), (TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(1), false) })
        {
            var fresh = await school.MailedLink(email);
            school.Clock.Advance(after);
            using var family = new MailedFamily(school.Host.PortalUrl);
            var used = await family.UseLink(fresh);
            Assert.True(works == used.Body.Contains("id=\"signed-in\"", StringComparison.Ordinal), used.Status + used.Body);
            if (!works)
            {
                Assert.Equal(HttpStatusCode.Gone, used.Status);
                Assert.Contains("This sign-in link has run out: a link works for 15 minutes", used.Body);
            }
            NoLogLineCarries(MailedFamily.Token(fresh));
        }
        NoLogLineCarries(MailedFamily.Token(link));
        Assert.Contains(school.LogLines, line => line.Contains("signed in by a mailed link", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Asking_for_links_is_limited_like_reset_links_and_too_many_asks_are_told_in_words()
    {
        var email = school.NewParent("asks").Email;
        using var family = new MailedFamily(school.Host.PortalUrl, "203.0.113.7");
        for (var i = 1; i <= 3; i++)
        {
            Assert.Contains("id=\"link-sent\"", (await family.AskForLink(email)).Body);
            await school.MailTo(email, i);
        }
        var fourth = await family.AskForLink(email);
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);
        Assert.Contains("You have asked for a sign-in link 3 times within the hour, so we sent no more.", fourth.Body);
        Assert.Contains("ask again in 60 minutes", fourth.Body);
        // The same words whether or not an account has the address, so they tell nothing about accounts.
        for (var i = 0; i < 3; i++) await family.AskForLink("nobody-" + email);
        Assert.Contains("so we sent no more", (await family.AskForLink("nobody-" + email)).Body);

        // The account itself gets at most 3 links an hour, whichever addresses ask: the rest are answered alike and send nothing.
        school.Clock.Advance(TimeSpan.FromMinutes(61));
        var (spread, account) = school.NewParent("spread");
        for (var i = 1; i <= 4; i++)
        {
            using var elsewhere = new MailedFamily(school.Host.PortalUrl, $"198.51.100.{i}");
            Assert.Contains("id=\"link-sent\"", (await elsewhere.AskForLink(spread)).Body);
        }
        // The four are made and spooled in the background in any order: a link refused may be
        // told before a link made earlier is in the spool, so the test waits for both.
        await Wait.Until(() => school.LogLines.Any(l => l.Contains($"account {account}; 3 links were sent within the hour", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(30), "the fourth ask for the account was never refused");
        await school.MailTo(spread, 3);

        // An hour on, the first address may ask again.
        Assert.Contains("id=\"link-sent\"", (await family.AskForLink(email)).Body);
        await school.MailTo(email, 4);
    }

    [Fact]
    public async Task A_remembered_browser_is_listed_stays_thirty_days_and_is_signed_out_when_removed()
    {
        var email = school.NewParent("remember").Email;
        using var phone = new MailedFamily(school.Host.PortalUrl);
        var remembered = await phone.UseLink(await school.MailedLink(email), remember: true);
        Assert.Contains(remembered.Cookies, c => c.StartsWith("pelomar_portal_signed_in=", StringComparison.Ordinal) && c.Contains("max-age=2592000", StringComparison.OrdinalIgnoreCase));
        using var library = new MailedFamily(school.Host.PortalUrl);
        await library.UseLink(await school.MailedLink(email));

        var settings = (await phone.Get("/portal/settings")).Body;
        Assert.Contains("Chrome on Android</strong> (this browser)", settings);
        Assert.Contains("Remembered until", settings);
        Assert.Equal(2, settings.Split("<li id=\"browser-").Length - 1);
        var libraryId = System.Text.RegularExpressions.Regex.Matches(settings, "<li id=\"browser-([0-9]+)\">").Single().Groups[1].Value;

        var removed = await phone.Post("/portal/browsers/remove", ("token", MailedFamily.Field(settings, "/portal/browsers/remove", "token")), ("browser", libraryId));
        Assert.Equal("/portal/settings?removed=1", removed.Location);
        var ended = (await library.Get("/portal")).Body;
        Assert.Contains("Your visit has ended", ended);
        Assert.DoesNotContain("id=\"signed-in\"", ended);
        Assert.Equal(1, (await phone.Get("/portal/settings")).Body.Split("<li id=\"browser-").Length - 1);

        // A visit not remembered ends after 12 hours; a remembered one lasts its 30 days.
        using var tablet = new MailedFamily(school.Host.PortalUrl);
        await tablet.UseLink(await school.MailedLink(email));
        school.Clock.Advance(TimeSpan.FromHours(13));
        Assert.False(await tablet.SignedIn());
        school.Clock.Advance(TimeSpan.FromDays(29) - TimeSpan.FromHours(13));
        Assert.True(await phone.SignedIn());
        school.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromHours(1));
        Assert.Contains("Your visit has ended", (await phone.Get("/portal")).Body);
    }

    [Theory]
    [InlineData("password")]
    [InlineData("access")]
    public async Task A_remembered_visit_ends_when_the_password_changes_or_access_is_withdrawn(string change)
    {
        var (email, account) = school.NewParent("ends-" + change);
        using var phone = new MailedFamily(school.Host.PortalUrl);
        await phone.UseLink(await school.MailedLink(email), remember: true);
        Assert.True(await phone.SignedIn());

        if (change == "password")
        {
            var asked = school.ResetMails.Count(m => m.Email == email);
            await ResetForm.Send(school.Host.PasswordResetUrl, [("email", email)]);
            await Wait.Until(() => school.ResetMails.Count(m => m.Email == email) > asked, TimeSpan.FromSeconds(30), "no reset link came");
            var reset = school.ResetMails.Last(m => m.Email == email).Link;
            var token = System.Web.HttpUtility.ParseQueryString(reset.Query)["token"]!;
            var (_, body) = await ResetForm.Send(school.Host.PasswordResetUrl, [("token", token), ("password", "brand-new-2"), ("password2", "brand-new-2")]);
            Assert.Contains("id=\"changed\"", body);
        }
        else school.Host.Inspector.SetAppAccess(account, false);

        var page = (await phone.Get("/portal")).Body;
        Assert.Contains("Your visit has ended", page);
        Assert.DoesNotContain("id=\"signed-in\"", page);
    }
}
