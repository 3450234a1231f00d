using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// When the portal cannot do what was asked it says so on a page of its own: a visit that ran out
/// of time, a mark pressed after that (kept for the teacher to give with one press after signing
/// in again), and an address that is no page. Its own school, as the test moves the clock.
/// </summary>
public sealed class PortalFailureBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    [Fact]
    public async Task A_mark_pressed_after_the_visit_ran_out_is_kept_through_signing_in_again_and_given_with_one_key()
    {
        var numbers = school.Host.Demo!.Assignments[0];
        var (pupil, target) = school.Host.Demo.Classes[0].PupilIds
            .Select(p => (p, Page: school.Host.Inspector.SubmittedPages(p, numbers.WorksheetId).FirstOrDefault(s => s.Mark is null)))
            .First(p => p.Page is not null);
        var path = $"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}";
        await using var chromium = await HeadlessChromium.Start();
        await SignIn(school, chromium, school.Staff, await school.Api.Token(school.Staff), path);
        var button = $"#page-{target!.WorksheetIndex} button[value=\"3\"]";
        await WaitFor(chromium, $"!!document.querySelector('{button}')", "the pupil's pages showed no marks");

        // The teacher leaves the page open overnight, then presses Very Good.
        school.Clock.Advance(TimeSpan.FromHours(13));
        await chromium.Evaluate($"document.querySelector('{button}').focus()");
        await chromium.Press("Enter");
        await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('signed-out') && !!document.getElementById('qr')",
            "the mark pressed after the visit ran out did not lead to the sign-in page");
        var said = (await chromium.Evaluate("document.getElementById('signed-out').textContent"))!.GetValue<string>();
        Assert.Contains("Your visit has ended", said);
        Assert.Contains("Very Good", said);
        Assert.Null(school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).Single(p => p.SubmissionId == target!.SubmissionId).Mark);

        // Signed in again, the page opens with the mark in the form and the key on it: one press gives it.
        await SignInShown(school, chromium, school.Staff, await school.Api.Token(school.Staff));
        await WaitFor(chromium, "document.activeElement?.matches('form[action=\"/portal/mark\"] button[value=\"3\"]') === true && !!document.getElementById('again')",
            "after signing in again the kept mark did not have the focus");
        await chromium.Press("Enter");
        await WaitFor(chromium, $"document.readyState === 'complete' && document.querySelector('{button}')?.getAttribute('aria-pressed') === 'true'",
            "the kept mark was not given");
        Assert.Equal(3, school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).Single(p => p.SubmissionId == target!.SubmissionId).Mark);

        // Reloading the signed-in page says nothing of an ended visit any more.
        await chromium.Evaluate("location.reload()");
        await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('signed-in')", "the page did not reload signed in");
        Assert.False(await True(chromium, "!!document.getElementById('signed-out')"));
    }

    [Fact]
    public async Task An_address_that_is_no_page_gets_the_portals_own_not_found_page_signed_in_or_not()
    {
        await using var chromium = await HeadlessChromium.Start();
        await Open(chromium, new Uri(school.Host.PortalUrl, "/portal/no-such-page"), "!!document.querySelector('h1')");
        static string Fetch(params string[] paths) =>
            $"Promise.all({System.Text.Json.JsonSerializer.Serialize(paths)}.map(p => fetch(p).then(async r => r.status + ' ' + r.headers.get('content-type') + ' ' + (await r.text()).includes('id=\"not-found\"')))).then(a => a.join('|'))";
        const string NotFound = "404 text/html; charset=utf-8 true";
        Assert.Equal($"{NotFound}|{NotFound}", (await chromium.Evaluate(Fetch("/portal/no-such-page", "/no-such-page")))!.GetValue<string>());
        Assert.True(await True(chromium, "!!document.querySelector('a[href=\"/portal\"]') && !document.getElementById('qr')"), "the not-found page leads nowhere");

        await SignIn(school, chromium, school.ParentA, await school.Api.Token(school.ParentA));
        Assert.Equal($"{NotFound}|{NotFound}|{NotFound}", (await chromium.Evaluate(Fetch("/portal/no-such-page", "/portal/page/99999999", "/no-such-page")))!.GetValue<string>());
        await Open(chromium, new Uri(school.Host.PortalUrl, "/portal/no-such-page"), "!!document.getElementById('not-found')");
        Assert.True(await True(chromium, "!!document.getElementById('signed-in') && !!document.querySelector('main a[href=\"/portal\"]')"), "the signed-in not-found page is not the portal's");
    }
}
