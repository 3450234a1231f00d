using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A family's worksheets at a busy child's size, on a phone in a real chromium: grouped into this
/// week and earlier, a few worksheets a page, filtered to the pages to re-do or to one category,
/// and every page dated. Its own school, as the test moves the clock.
/// </summary>
public sealed class PortalTimelineBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    private const string Sections = "[...document.querySelectorAll('main section[id^=\"worksheet-\"]')]";

    [Fact]
    public async Task A_busy_childs_worksheets_come_grouped_paged_filtered_and_dated()
    {
        var (_, worksheets) = school.Host.Inspector.AddBusyClass(school.Staff.AccountId, 1, 14, Uploads.PagePng(3));
        var pupil = school.Host.Inspector.Pupils().Where(p => p.ClassId != school.Staff.ClassId).Max(p => p.Id);
        var email = $"busy.parent.{Guid.NewGuid():N}@example.com";
        school.Host.Inspector.CreateParentAccount(email, "busy-family", pupil);
        var all = worksheets.SelectMany(w => school.Host.Inspector.SubmittedPages(pupil, w)).ToList();
        Assert.Contains(all, p => p.Mark == 1);

        // A week and a half later the child hands in a page again: that worksheet is this week's, the rest earlier.
        school.Clock.Advance(TimeSpan.FromDays(10));
        var appToken = (await school.Api.SignIn(email, "busy-family"))["data"]!["access_token"]!.GetValue<string>();
        await Uploads.HandIn(school.Api, appToken, school.Host.Inspector.StudentAssignmentId(pupil, worksheets[5]), 1, Uploads.PagePng(4), redo: true);
        var family = new DemoAccount("parent", email, "busy-family", 0, 0, 1, pupil, 0, "Busy family");

        await using var chromium = await HeadlessChromium.Start();
        await chromium.Resize(360, 800);
        await SignIn(school, chromium, family, appToken);
        await WaitFor(chromium, "!!document.getElementById('this-week')", "the worksheets were not grouped by week");
        Assert.Equal($"worksheet-{worksheets[5]}", (await chromium.Evaluate($"{Sections}[0].id"))!.GetValue<string>());
        Assert.True(await True(chromium, "!!(document.getElementById('this-week').compareDocumentPosition(document.getElementById('earlier')) & Node.DOCUMENT_POSITION_FOLLOWING)"),
            "earlier worksheets do not follow this week's");
        var firstPage = (await chromium.Evaluate($"{Sections}.length"))!.GetValue<int>();
        Assert.InRange(firstPage, 2, 10);
        // Every page shows the day it was handed in.
        const string Dated = "[...document.querySelectorAll('.pages li')].every(li => /Handed in on \\d{1,2} [A-Z][a-z]{2} \\d{4}/.test(li.textContent))";
        Assert.True(await True(chromium, Dated), "a page shows no date");

        // Older worksheets are a page further on, and the way back is there.
        var seen = new HashSet<string>((await chromium.Evaluate($"{Sections}.map(s => s.id)"))!.AsArray().Select(n => (string)n!));
        await chromium.Evaluate("document.querySelector('a[rel=\"next\"]').click()");
        await WaitFor(chromium, "document.readyState === 'complete' && location.search.includes('page=2') && !!document.querySelector('a[rel=\"prev\"]')", "the older worksheets did not open");
        var second = (await chromium.Evaluate($"{Sections}.map(s => s.id)"))!.AsArray().Select(n => (string)n!).ToList();
        Assert.NotEmpty(second);
        Assert.DoesNotContain(second, seen.Contains);
        Assert.True(await True(chromium, Dated), "a page further on shows no date");
        // A page opened from there leads back to the same place in the list.
        var section = (await chromium.Evaluate($"{Sections}.find(s => s.querySelector('a.pic')).id"))!.GetValue<string>();
        await chromium.Evaluate($"document.querySelector('#{section} a.pic').click()");
        await WaitFor(chromium, "document.readyState === 'complete' && location.pathname.startsWith('/portal/page/')", "the page did not open");
        Assert.Equal($"/portal?page=2#{section}", (await chromium.Evaluate("document.querySelector('.crumbs a').getAttribute('href')"))!.GetValue<string>());
        await chromium.Evaluate("history.back()");
        await WaitFor(chromium, "document.readyState === 'complete' && location.search.includes('page=2')", "the list did not come back");

        // "To re-do" shows just the pages the teacher asked to be done again.
        await chromium.Evaluate("document.querySelector('a[href=\"/portal?show=redo\"]').click()");
        await WaitFor(chromium, "document.readyState === 'complete' && location.search === '?show=redo' && !!document.querySelector('.pages li')", "the re-do filter showed nothing");
        var redo = all.Where(p => p.Mark == 1 && !(p.StudentAssignmentId == school.Host.Inspector.StudentAssignmentId(pupil, worksheets[5]) && p.WorksheetIndex == 1)).Count();
        Assert.Equal(redo, (await chromium.Evaluate("document.querySelectorAll('.pages li').length"))!.GetValue<int>());
        Assert.True(await True(chromium, "[...document.querySelectorAll('.pages li .mark')].every(m => m.textContent === 'Re-do')"), "the re-do filter shows other pages");

        // One category (that of a worksheet the child has): every worksheet shown is of it, and the others are not.
        string[] names = ["Theme", "Alphabet", "Math", "STEAM", "Chinese"];
        var shown = new Dictionary<int, int>();
        foreach (var (category, name) in names.Select((n, i) => (i + 1, n)))
        {
            await chromium.Evaluate($"document.querySelector('a[href=\"/portal?category={category}\"]').click()");
            await WaitFor(chromium, $"document.readyState === 'complete' && location.search === '?category={category}'", $"the {name} filter did not open");
            shown[category] = (await chromium.Evaluate($"{Sections}.length"))!.GetValue<int>();
            Assert.True(await True(chromium, $"{Sections}.every(s => s.querySelector('h3').textContent.startsWith('{name}'))"), $"the {name} filter shows other worksheets");
        }
        Assert.Contains(shown.Values, n => n > 0);
        await chromium.Screenshot("portal-family-timeline-360", 360, 800);
    }
}
