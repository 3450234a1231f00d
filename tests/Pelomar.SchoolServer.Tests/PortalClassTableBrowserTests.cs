using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The class table on a phone in a real chromium: it comes first, its header row and pupil column
/// stay while it scrolls, each pupil's pages to mark are counted, a partial hand-in never shows a
/// full tick, and what each cell says is what a screen reader names it.
/// </summary>
public sealed class PortalClassTableBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>What a link shows on the screen: its text without the words only read out.</summary>
    private const string Seen = "const seen = a => { const c = a.cloneNode(true); c.querySelectorAll('.sr').forEach(s => s.remove()); return c.textContent.trim(); };";

    [Fact]
    public async Task The_class_table_comes_first_keeps_its_headers_counts_what_waits_and_says_what_it_shows()
    {
        var demo = school.Host.Demo!;
        var numbers = demo.Assignments[0].WorksheetId;
        // Twenty pupils: the first handed in page 1 only (marked), the second pages 1 and 2 (waiting), the rest nothing.
        var handedIn = Enumerable.Range(0, 20).Select(i => i switch { 0 => new[] { 1 }, 1 => [1, 2], _ => Array.Empty<int>() }).ToList();
        var (classId, pupils) = school.Host.Inspector.AddMarkingClass(school.Staff.AccountId, numbers, handedIn, Uploads.PagePng(2), "Table class");
        foreach (var other in demo.Assignments.Select(a => a.WorksheetId).Where(w => w != numbers).Distinct()) school.Host.Inspector.AssignToClassOf(other, pupils[0]);
        var staffToken = await school.Api.Token(school.Staff);
        var first = school.Host.Inspector.SubmittedPages(pupils[0], numbers).Single();
        Assert.Equal(20000, Int((await school.Api.Staff(staffToken, "mark_student_worksheet", O(("data", O(("worksheet_file_id", first.SubmissionId), ("mark", 3))))))["code"]));

        await using var chromium = await HeadlessChromium.Start();
        await chromium.Resize(360, 800);
        await SignIn(school, chromium, school.Staff, staffToken, $"/portal/class/{classId}");
        await WaitFor(chromium, "document.readyState === 'complete' && !!document.querySelector('.scroll table')", "the class page shows no table");
        Assert.True(await True(chromium, "!!(document.querySelector('.scroll').compareDocumentPosition(document.querySelector('ul.sheets')) & Node.DOCUMENT_POSITION_FOLLOWING)"),
            "the table does not come before the list of worksheets");

        // A partial hand-in, all of it marked, shows its pages and no tick; nothing shows a tick unless every page is in.
        var cell = $"a[href=\"/portal/class/{classId}/pupil/{pupils[0]}/worksheet/{numbers}\"]";
        var shown = (await chromium.Evaluate($"(() => {{ {Seen} return seen(document.querySelector('{cell}')); }})()"))!.GetValue<string>();
        Assert.StartsWith("1/", shown);
        Assert.DoesNotContain("✓", shown);
        Assert.Equal("", (await chromium.Evaluate(
            $"(() => {{ {Seen} return [...document.querySelectorAll('td a')].map(seen).filter(t => t.includes('✓') && !/^(\\d+)\\/\\1\\b/.test(t)).join('|'); }})()"))!.GetValue<string>());
        // Each pupil's pages to mark, in a column of their own.
        Assert.Equal("2", (await chromium.Evaluate($"[...document.querySelectorAll('tbody tr')][1].querySelector('td.waiting').innerText.trim()"))!.GetValue<string>());
        Assert.Equal("0", (await chromium.Evaluate($"[...document.querySelectorAll('tbody tr')][0].querySelector('td.waiting').innerText.trim()"))!.GetValue<string>());

        // What a cell shows is part of the name it is read out by, and that name says whose and which worksheet it is.
        var mismatched = (await chromium.Evaluate(
            $"(() => {{ {Seen} return [...document.querySelectorAll('td a')].filter(a => {{ const name = a.getAttribute('aria-label') ?? a.textContent; return !name.includes(seen(a)) || !name.includes(a.closest('tr').querySelector('th').innerText.trim()); }}).length; }})()"))!.GetValue<int>();
        Assert.Equal(0, mismatched);

        // Scrolled down and across, the header row stays on top and the pupils' names on the left.
        const string Stuck =
            "(() => { const r = document.querySelector('.scroll'); r.scrollTop = 400; r.scrollLeft = 300; const box = r.getBoundingClientRect();"
            + " const head = document.querySelector('thead th:nth-child(3)').getBoundingClientRect(); const row = [...document.querySelectorAll('tbody th')][12].getBoundingClientRect();"
            + " return r.scrollTop > 0 && r.scrollLeft > 0 && Math.abs(head.top - box.top) < 2 && Math.abs(row.left - box.left) < 2; })()";
        await WaitFor(chromium, Stuck, "the header row or the pupil column scrolled away");
        await chromium.Screenshot("portal-teacher-class-table-360", 360, 800);
    }
}
