using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The portal keeps the web's conventions on every page, in a real chromium: Pelomar's colours and
/// owl, an icon (so no page asks for a missing one), compressed pages, and on a phone no control
/// smaller than a fingertip (44 CSS pixels).
/// </summary>
public sealed class PortalLookBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>Every link or button the page shows that is smaller than 44 by 44 CSS pixels, as "text (w x h)".</summary>
    private const string SmallTargets =
        "[...document.querySelectorAll('a[href], button')].filter(e => { const r = e.getBoundingClientRect(); return r.width > 0 && r.height > 0 && r.right > 0 && getComputedStyle(e).visibility !== 'hidden'; })"
        + ".filter(e => { const r = e.getBoundingClientRect(); return r.width < 44 || r.height < 44; })"
        + ".map(e => { const r = e.getBoundingClientRect(); return `${e.textContent.trim().slice(0, 30)} (${Math.round(r.width)} x ${Math.round(r.height)})`; })";

    /// <summary>The icon the page names and the one a browser asks for by itself, each as "status type".</summary>
    private const string Icons =
        "Promise.all([document.querySelector('link[rel=\"icon\"]')?.href ?? '/no-icon-named', '/favicon.ico'].map(u => fetch(u).then(r => r.status + ' ' + r.headers.get('content-type')))).then(a => a.join('|'))";

    private const string PageEncoding = "fetch(location.href).then(r => r.headers.get('content-encoding') ?? 'none')";

    /// <summary>The owl beside the portal's name (the header's, or the sign-in page's heading) is drawn from the owl picture, which loads.</summary>
    private const string Owl =
        "(() => { const e = document.querySelector('header .home') ?? document.querySelector('h1'); const m = /url\\(\"?([^\")]+)/.exec(getComputedStyle(e, '::before').backgroundImage);"
        + " if (!m || !m[1].endsWith('/portal/mascot.png')) return false; const i = new Image(); i.src = m[1]; return i.decode().then(() => i.naturalWidth > 0, () => false); })()";

    private async Task Check(HeadlessChromium chromium, string path, string readyWhen, bool signedIn = true)
    {
        await Open(chromium, new Uri(school.Host.PortalUrl, path), readyWhen);
        await WaitFor(chromium, Owl, path + ": the owl did not show");
        Assert.Equal("200 image/png|200 image/png", (await chromium.Evaluate(Icons))!.GetValue<string>());
        Assert.Equal("br", (await chromium.Evaluate(PageEncoding))!.GetValue<string>());
        if (signedIn)
            Assert.Equal("rgb(60, 64, 92)", (await chromium.Evaluate("getComputedStyle(document.querySelector('header')).backgroundColor"))!.GetValue<string>());
        await chromium.Resize(360, 800);
        var small = (await chromium.Evaluate(SmallTargets))!.AsArray().Select(n => (string)n!).ToList();
        Assert.True(small.Count == 0, $"{path} at 360 wide has targets under 44 px: {string.Join(", ", small)}");
        await chromium.Resize(1366, 768);
    }

    [Fact]
    public async Task Every_page_has_the_owl_an_icon_a_compressed_body_and_phone_sized_targets()
    {
        var demo = school.Host.Demo!;
        var numbers = demo.Assignments[0];
        var pupil = demo.Classes[0].PupilIds[0];
        var submission = school.Host.Inspector.SubmittedPages(pupil, numbers.WorksheetId).First().SubmissionId;
        await using var chromium = await HeadlessChromium.Start();
        await Check(chromium, "/portal", "!!document.getElementById('qr')", signedIn: false);

        await SignIn(school, chromium, school.Staff, await school.Api.Token(school.Staff));
        foreach (var (path, ready) in new[]
                 {
                     ("/portal", "!!document.querySelector('.classes a')"),
                     ($"/portal/class/{numbers.ClassId}", "!!document.querySelector('table td a')"),
                     ($"/portal/class/{numbers.ClassId}/worksheet/{numbers.WorksheetId}", "!!document.querySelector('section.pupil')"),
                     ($"/portal/class/{numbers.ClassId}/pupil/{pupil}/worksheet/{numbers.WorksheetId}", "!!document.querySelector('form button')"),
                     ($"/portal/page/{submission}", "!!document.querySelector('form button')"),
                     ($"/portal/class/{numbers.ClassId}/attendance", "!!document.getElementById('csv')"),
                     ("/portal/projects", "!!document.querySelector('h1')"),
                     ("/portal/no-such-page", "!!document.getElementById('not-found')"),
                 })
            await Check(chromium, path, ready);

        await using var family = await HeadlessChromium.Start();
        await SignIn(school, family, school.ParentA, await school.Api.Token(school.ParentA));
        var own = demo.Assignments.SelectMany(a => school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, a.WorksheetId)).First().SubmissionId;
        foreach (var (path, ready) in new[]
                 {
                     ("/portal", "!!document.querySelector('.pages li')"),
                     ($"/portal/page/{own}", "!!document.querySelector('figure')"),
                     ("/portal/attendance", "!!document.querySelector('h1')"),
                     ("/portal/projects", "!!document.querySelector('h1')"),
                     ("/portal/settings", "!!document.querySelector('#browsers + p + ul li form button')"),
                 })
            await Check(family, path, ready);
    }
}
