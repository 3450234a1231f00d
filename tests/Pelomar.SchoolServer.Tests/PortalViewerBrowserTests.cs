using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The page viewer in a real chromium: a page fits the screen whole, leads to the pages before and
/// after it, a phone loads the small picture, and a project's photo opens in the same viewer.
/// </summary>
public sealed class PortalViewerBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    private const string Whole =
        "(() => { const i = document.querySelector('figure.fit img'); const r = i.getBoundingClientRect();"
        + " return i.complete && i.naturalWidth > 0 && r.top >= 0 && r.bottom <= innerHeight && r.width >= 0.5 * innerWidth"
        + " && document.documentElement.scrollHeight <= innerHeight && document.documentElement.scrollWidth <= innerWidth; })()";

    [Fact]
    public async Task A_page_fits_the_screen_leads_to_its_neighbours_and_a_phone_loads_the_small_picture()
    {
        var worksheet = school.Host.Demo!.Assignments[0].WorksheetId;
        var (_, pupils) = school.Host.Inspector.AddMarkingClass(school.Staff.AccountId, worksheet, [[1, 2, 3]], Uploads.PagePng(9, 1520, 980), "Viewer class");
        var pages = school.Host.Inspector.SubmittedPages(pupils[0], worksheet).OrderBy(p => p.WorksheetIndex).Select(p => p.SubmissionId).ToList();
        var email = $"viewer.family.{Guid.NewGuid():N}@example.com";
        school.Host.Inspector.CreateParentAccount(email, "viewer-family", pupils[0]);
        var family = new DemoAccount("parent", email, "viewer-family", 0, 0, 1, pupils[0], 0, "Viewer family");
        var token = (await school.Api.SignIn(email, "viewer-family"))["data"]!["access_token"]!.GetValue<string>();

        await using var chromium = await HeadlessChromium.Start();
        await SignIn(school, chromium, family, token, $"/portal/page/{pages[1]}");
        foreach (var (width, height) in new[] { (1920, 1080), (1366, 768) })
        {
            await chromium.Resize(width, height);
            await WaitFor(chromium, Whole, $"at {width} x {height} the page is not whole on the screen");
        }
        Assert.Equal($"/portal/page/{pages[0]} /portal/page/{pages[2]}",
            (await chromium.Evaluate("['prev', 'next'].map(r => document.querySelector(`a[rel=\"${r}\"]`)?.getAttribute('href')).join(' ')"))!.GetValue<string>());
        await chromium.Evaluate("document.querySelector('a[rel=\"next\"]').click()");
        await WaitFor(chromium, "document.readyState === 'complete' && document.querySelector('h1').textContent.startsWith('Page 3 of')", "next did not open page 3");
        Assert.False(await True(chromium, "!!document.querySelector('a[rel=\"next\"]')"), "the last page leads further");

        // A phone gets the 360-pixel picture, not the original.
        await chromium.Resize(360, 800);
        await Open(chromium, new Uri(school.Host.PortalUrl, $"/portal/page/{pages[1]}"), "(() => { const i = document.querySelector('figure img'); return !!i && i.complete && i.naturalWidth > 0; })()");
        Assert.True(await True(chromium, "(() => { const i = document.querySelector('figure img'); return i.naturalWidth === 360 && i.currentSrc !== i.src; })()"),
            "the phone loaded the full-size picture: " + (await chromium.Evaluate("document.querySelector('figure img').naturalWidth"))?.ToJsonString());
        Assert.True(await True(chromium, "document.documentElement.scrollWidth <= innerWidth"), "the page is wider than the phone");
    }

    [Fact]
    public async Task A_project_photo_opens_in_the_viewer_with_its_projects_name()
    {
        await using var chromium = await HeadlessChromium.Start();
        await SignIn(school, chromium, school.Staff, await school.Api.Token(school.Staff), "/portal/projects");
        await WaitFor(chromium, "!!document.querySelector('section .pages a.pic')", "the projects page shows no photo");
        var project = (await chromium.Evaluate("document.querySelector('section h2').textContent"))!.GetValue<string>();
        await chromium.Evaluate("document.querySelector('section .pages a.pic').click()");
        await WaitFor(chromium, "document.readyState === 'complete' && location.pathname.startsWith('/portal/photo/') && !!document.querySelector('figure img')?.complete",
            "the photo did not open in the viewer");
        Assert.StartsWith(project + ": photo 1 of", (await chromium.Evaluate("document.querySelector('h1').textContent"))!.GetValue<string>());
        await chromium.Resize(1366, 768);
        await WaitFor(chromium, Whole, "the photo is not whole on the screen");
        Assert.True(await True(chromium, "!!document.querySelector('a[rel=\"next\"]') && !document.querySelector('a[rel=\"prev\"]')"), "the first photo does not lead to the next");
    }
}
