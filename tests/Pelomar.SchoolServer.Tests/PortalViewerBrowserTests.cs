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

    /// <summary>A new class of one pupil who handed in three full-size pages, and the pupil's family with an app token.</summary>
    private async Task<(int ClassId, int Worksheet, int Pupil, IReadOnlyList<int> Pages, DemoAccount Family, string Token)> PupilWithThreePages(string className, int seed)
    {
        var worksheet = school.Host.Demo!.Assignments[0].WorksheetId;
        var (classId, pupils) = school.Host.Inspector.AddMarkingClass(school.Staff.AccountId, worksheet, [[1, 2, 3]], Uploads.PagePng(seed, 1520, 980), className);
        var pages = school.Host.Inspector.SubmittedPages(pupils[0], worksheet).OrderBy(p => p.WorksheetIndex).Select(p => p.SubmissionId).ToList();
        var email = $"family.{Guid.NewGuid():N}@example.com";
        school.Host.Inspector.CreateParentAccount(email, "class-family", pupils[0]);
        var family = new DemoAccount("parent", email, "class-family", 0, 0, 1, pupils[0], 0, className + " family");
        var token = (await school.Api.SignIn(email, "class-family"))["data"]!["access_token"]!.GetValue<string>();
        return (classId, worksheet, pupils[0], pages, family, token);
    }

    [Fact]
    public async Task A_page_fits_the_screen_leads_to_its_neighbours_and_a_phone_loads_the_small_picture()
    {
        var (_, _, _, pages, family, token) = await PupilWithThreePages("Viewer class", 9);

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
            "the phone loaded the full-size picture: " + (await chromium.Evaluate("(() => { const i = document.querySelector('figure img'); return [i.naturalWidth, i.currentSrc, i.srcset, i.sizes, devicePixelRatio, innerWidth]; })()"))?.ToJsonString());
        Assert.True(await True(chromium, "document.documentElement.scrollWidth <= innerWidth"), "the page is wider than the phone");
    }

    /// <summary>What every picture on the screen shows: the link it loaded, that picture's own width (read apart, as the page's width is scaled by the sizes it was chosen for) and the device pixels it is drawn on.</summary>
    private const string Pictures =
        "Promise.all([...document.querySelectorAll('main img')].filter(i => i.getBoundingClientRect().top < innerHeight)"
        + ".map(async i => { const own = new Image(); own.src = i.currentSrc; await own.decode();"
        + " return { src: i.currentSrc, natural: own.naturalWidth, needs: Math.round(i.getBoundingClientRect().width * devicePixelRatio) }; }))";

    [Fact]
    public async Task Every_picture_is_sharp_on_its_screen_and_only_a_large_screen_loads_the_full_png()
    {
        var (classId, worksheet, pupil, pages, parent, familyToken) = await PupilWithThreePages("Sharp class", 4);
        var page = pages[0];
        await using var family = await HeadlessChromium.Start();
        await SignIn(school, family, parent, familyToken);
        await using var teacher = await HeadlessChromium.Start();
        await SignIn(school, teacher, school.Staff, await school.Api.Token(school.Staff));

        foreach (var (browser, path, width, height, scale, fullPng) in new[]
                 {
                     (family, "/portal", 360, 800, 3.0, false),
                     (family, $"/portal/page/{page}", 360, 800, 3.0, false),
                     (family, $"/portal/page/{page}", 412, 915, 2.0, false),
                     (family, $"/portal/page/{page}", 1920, 1080, 1.0, true),
                     (teacher, $"/portal/class/{classId}/worksheet/{worksheet}", 1366, 768, 1.0, false),
                     (teacher, $"/portal/class/{classId}/worksheet/{worksheet}", 390, 844, 3.0, false),
                     (teacher, $"/portal/class/{classId}/pupil/{pupil}/worksheet/{worksheet}", 390, 844, 3.0, false),
                     (teacher, $"/portal/class/{classId}/marking", 390, 844, 2.0, false),
                 })
        {
            await browser.Resize(width, height, scale);
            await Open(browser, new Uri(school.Host.PortalUrl, path),
                "[...document.querySelectorAll('main img')].filter(i => i.getBoundingClientRect().top < innerHeight).every(i => i.complete && i.naturalWidth > 0)");
            var shown = (await browser.Evaluate(Pictures))!.AsArray();
            var at = $"{path} at {width} x {height}, {scale} device pixels a pixel: {shown.ToJsonString()}";
            Assert.NotEmpty(shown);
            foreach (var picture in shown)
            {
                // Sharp: as many pixels as the screen draws it on, or the whole page when it is drawn larger than that.
                Assert.True(picture!["natural"]!.GetValue<int>() >= Math.Min(1520, picture["needs"]!.GetValue<int>()), "a blurred picture on " + at);
                var png = picture["src"]!.GetValue<string>().Contains(".png?", StringComparison.Ordinal);
                Assert.True(fullPng || !png, "the full-size PNG on " + at);
            }
        }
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
