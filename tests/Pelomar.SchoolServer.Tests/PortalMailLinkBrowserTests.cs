/*
 * Walks one family's path in a phone-sized Chromium against a running school server: staff mark a
 * page through the API, the clock moves on a day, and the parent asks for a sign-in link, opens it
 * from the mail and reaches the marked page. The submission picked at the start ties the steps
 * together, since its id appears in the marking call, the link tapped and the final address. Each
 * step waits for the page it needs before the next tap.
 */
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>A parent with only a phone: a sign-in link by mail, and the page the teacher marked yesterday two taps on.</summary>
public sealed class PortalMailLinkBrowserTests(MailSchool school) : IClassFixture<MailSchool>
{
    [Fact]
    public async Task A_parent_signs_in_by_mail_link_on_a_phone_and_finds_the_page_marked_yesterday_in_two_taps()
    {
        var demo = school.Host.Demo!;
        var pupil = demo.Classes[0].PupilIds[0];
        // Single fails unless this pupil has exactly one unmarked page on the worksheet, so the
        // mark below can't land on another.
        var page = school.Host.Inspector.SubmittedPages(pupil, demo.Assignments[0].WorksheetId).Single(p => p.Mark is null);
        Assert.Equal(20000, Int((await school.Api.Staff(await school.Api.Token(school.Staff), "mark_student_worksheet",
            O(("data", O(("worksheet_file_id", page.SubmissionId), ("mark", 3))))))["code"]));
        // The clock must move after the marking, so that it counts as yesterday, and before the
        // link is requested, as a day's jump would outlast a mailed link.
        school.Clock.Advance(TimeSpan.FromDays(1));

        await using var chromium = await HeadlessChromium.Start();
        await chromium.Resize(360, 800);
        await Open(chromium, school.Host.PortalUrl, "!!document.getElementById('mail-address')");
        Assert.True((await chromium.Evaluate("document.getElementById('mail-address').getBoundingClientRect().height"))!.GetValue<double>() >= 44,
            "the e-mail box is smaller than a fingertip");
        await chromium.Screenshot("portal-family-sign-in-360", 360, 800);
        var email = school.ParentA.Email;
        // Serialising the address yields a quoted, escaped JavaScript string literal.
        await chromium.Evaluate($"document.getElementById('mail-address').value = {System.Text.Json.JsonSerializer.Serialize(email)}");
        AtLeastAFingertip(await chromium.Tap("form[action=\"/portal/mail-link\"] button"));
        await WaitFor(chromium, "!!document.getElementById('link-sent')", "asking for a link did not say a mail was sent");

        // The phone's mail app opens the link; from there, two taps.
        await chromium.Navigate(MailedFamily.LinkIn((await school.MailTo(email)).Single()));
        await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('use-link')", "the link's page did not open");
        await chromium.Screenshot("portal-family-mail-link-360", 360, 800);
        AtLeastAFingertip(await chromium.Tap("#use-link"));
        await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('signed-in')", "the link did not sign in");
        // A missing section reads as empty text, so the assertion fails on the wording and not on
        // a null.
        Assert.Contains("Marked yesterday", (await chromium.Evaluate("document.getElementById('lately')?.textContent ?? ''"))!.GetValue<string>());
        await chromium.Screenshot("portal-family-newly-marked-360", 360, 800);
        AtLeastAFingertip(await chromium.Tap($"#lately a.pic[href=\"/portal/page/{page.SubmissionId}\"]"));
        // The path is checked as well because the page being left is also complete; m3 matches the
        // mark of 3 given above.
        await WaitFor(chromium, $"document.readyState === 'complete' && location.pathname === '/portal/page/{page.SubmissionId}' && !!document.querySelector('figure .mark.m3')",
            "the marked page did not open with its mark");
        Assert.StartsWith($"Page {page.WorksheetIndex} of", (await chromium.Evaluate("document.querySelector('figure h1').textContent"))!.GetValue<string>());
    }

    /// <summary>
    /// Takes the size that Tap returns, so it judges a target already tapped. Both sides must reach
    /// 44: 44 x 44 passes, 200 x 43 fails.
    /// </summary>
    private static void AtLeastAFingertip((double Width, double Height) size) =>
        Assert.True(size.Width >= 44 && size.Height >= 44, $"a target of {size.Width} x {size.Height} CSS px is smaller than a fingertip");
}
