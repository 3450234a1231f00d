using System.Text.Json;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A page's link in the family's daily mail is opened from elsewhere (the mail app or a webmail
/// site): a browser the family signed in, by a mailed link or by the app's code, shows the page
/// at once rather than a sign-in page first.
/// </summary>
public sealed class PortalMailedPageLinkBrowserTests(MailSchool school) : IClassFixture<MailSchool>
{
    [Theory]
    [InlineData("app")]
    [InlineData("mail")]
    public async Task A_page_link_opened_from_another_site_shows_the_page_to_a_signed_in_family(string signedInBy)
    {
        var page = school.Host.Demo!.Assignments.SelectMany(a => school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, a.WorksheetId)).First();
        var target = new Uri(school.Host.PortalUrl, $"/portal/page/{page.SubmissionId}");
        await using var chromium = await HeadlessChromium.Start();
        await chromium.Resize(360, 800);
        if (signedInBy == "app") await SignIn(school, chromium, school.ParentA, await school.Api.Token(school.ParentA));
        else
        {
            await chromium.Navigate(await school.MailedLink(school.ParentA.Email));
            await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('use-link')", "the link's page did not open");
            await chromium.Tap("label.remember");
            await chromium.Tap("#use-link");
            await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('signed-in')", "the link did not sign in");
        }

        // A page of no site of the school's (a webmail's message, say) links to the page.
        await chromium.Navigate(new Uri("data:text/html," + Uri.EscapeDataString(
            $"<!doctype html><meta name=viewport content=\"width=device-width\"><a id=\"go\" href={JsonSerializer.Serialize(target.ToString())} style=\"display:block;padding:2rem\">See the page</a>")));
        await WaitFor(chromium, "!!document.getElementById('go')", "the mail's page did not open");
        await chromium.Tap("#go");
        await WaitFor(chromium, $"document.readyState === 'complete' && location.pathname === '/portal/page/{page.SubmissionId}' && !!document.querySelector('figure h1')",
            "the page's link opened from elsewhere did not show the page signed in");
        // At once: not a sign-in page that finds the browser signed in and loads the page again.
        Assert.True(await True(chromium, "!!document.getElementById('signed-in') && performance.getEntriesByType('navigation')[0].type === 'navigate'"),
            "the page came only after a sign-in page reloaded itself");
        if (signedInBy == "mail")
        {
            await Open(chromium, new Uri(school.Host.PortalUrl, "/portal/settings"), "!!document.getElementById('daily-mail')");
            await chromium.Screenshot("portal-family-settings-360", 360, 800);
        }
    }
}
