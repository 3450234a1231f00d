/*
 * Drives the marking view in a headless browser: a new teacher gets a class of five pupils, signs
 * in, follows the class page's link and gives five marks by single key presses. The loop waits for
 * the expected page, checks layout and focus, presses the key and reads the stored mark through
 * the Inspector before it goes on. The scripts held as constants run inside the page; Shown tells
 * the loop which page is up, and so links the browser's state to the expected order.
 */
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A teacher marks a class in turn, in a real chromium: the next unmarked page of the class's
/// pupils (those with nothing handed in skipped), page and marks on one screen, one key per page.
/// </summary>
public sealed class PortalMarkingBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>The page on show is whole, its four marks are on the screen, and nothing scrolls.</summary>
    private const string OnOneScreen =
        "(() => { const i = document.querySelector('.marking img'); const r = i.getBoundingClientRect(); const b = [...document.querySelectorAll('.marking form button')].map(x => x.getBoundingClientRect());"
        + " return i.complete && i.naturalWidth > 0 && r.top >= 0 && r.bottom <= innerHeight && r.width >= 0.5 * innerWidth && b.length === 4 && b.every(x => x.top >= 0 && x.bottom <= innerHeight && x.right <= innerWidth)"
        + " && document.documentElement.scrollHeight <= innerHeight && document.documentElement.scrollWidth <= innerWidth; })()";

    /// <summary>
    /// Feeds the failure message only: rounded top, bottom and width of the picture, header and
    /// marks, beside the page's height and the screen's.
    /// </summary>
    private const string Layout =
        "(() => { const f = e => { const r = e.getBoundingClientRect(); return [Math.round(r.top), Math.round(r.bottom), Math.round(r.width)]; };"
        + " return { picture: f(document.querySelector('.marking img')), header: f(document.querySelector('header')), marks: f(document.querySelector('.marking fieldset')), page: document.documentElement.scrollHeight, screen: innerHeight }; })()";

    /// <summary>
    /// Gives submission, pupil and index as one string, such as "812 45 1", or '' when no page is
    /// up for marking, so callers can split or compare it during a page change.
    /// </summary>
    private const string Shown = "(() => { const s = document.querySelector('.marking[data-submission]'); return s ? [s.dataset.submission, s.dataset.pupil, s.dataset.index].join(' ') : ''; })()";

    [Fact]
    public async Task A_teacher_marks_the_pages_of_several_pupils_in_turn_with_one_key_each()
    {
        var worksheet = school.Host.Demo!.Assignments[0].WorksheetId;
        var email = $"marking.{Guid.NewGuid():N}@example.com";
        var teacherId = school.Host.Inspector.CreateStaffAccount(email, "secret-mark", []);
        // Pupils 2 and 5 have handed in nothing; the others a few pages each.
        var (classId, pupils) = school.Host.Inspector.AddMarkingClass(teacherId, worksheet, [[1, 2], [], [1, 3], [2], []], Uploads.PagePng(7, 1520, 980));
        (int Pupil, int Index)[] expected = [(pupils[0], 1), (pupils[0], 2), (pupils[2], 1), (pupils[2], 3), (pupils[3], 2)];
        // The account is new to the school, so its record is put together by hand for SignIn, with
        // the same address, password and class as above.
        var teacher = new DemoAccount("staff", email, "secret-mark", teacherId, 0, 1, 0, classId, "Marking teacher");
        var appToken = (await school.Api.SignIn(email, "secret-mark"))["data"]!["access_token"]!.GetValue<string>();

        await using var chromium = await HeadlessChromium.Start();
        await SignIn(school, chromium, teacher, appToken, $"/portal/class/{classId}");
        await chromium.Resize(1366, 768);
        // The class page leads to marking in turn.
        await chromium.Evaluate($"document.querySelector('a[href=\"/portal/class/{classId}/marking\"]').click()");
        // One key for each expected page, in order; the digit pressed is also the mark that must
        // be stored.
        var keys = new[] { "2", "3", "4", "1", "3" };
        for (var n = 0; n < expected.Length; n++)
        {
            // The space before the pupil's number matters: without it pupil 5 would also match a
            // string ending in "45 1".
            await WaitFor(chromium, $"document.readyState === 'complete' && {Shown}.endsWith(' {expected[n].Pupil} {expected[n].Index}')",
                $"page {expected[n].Index} of pupil {expected[n].Pupil} was not shown next ({n + 1} of {expected.Length})");
            var submission = int.Parse((await chromium.Evaluate(Shown))!.GetValue<string>().Split(' ')[0]);
            // The first page is measured on a large desktop screen and the others on a small
            // laptop's, to which the window returns after the first check.
            var (width, height) = n == 0 ? (1920, 1080) : (1366, 768);
            await chromium.Resize(width, height);
            if (!await True(chromium, OnOneScreen))
                Assert.Fail($"at {width} x {height} the page and its marks are not on one screen: " + (await chromium.Evaluate(Layout))?.ToJsonString());
            if (n == 0) await chromium.Resize(1366, 768);
            // The focus must be there without a click, since the test presses the key straight
            // away.
            Assert.True(await True(chromium, "document.activeElement?.matches('.marking form button') === true"), "the focus is not on the marks");
            if (n == 1) await chromium.Screenshot("portal-teacher-marking-page-1366", 1366, 768);
            await chromium.Press(keys[n]);
            // After the last page Shown gives '', whose first part also differs from the old
            // number, so the wait ends there too.
            await WaitFor(chromium, $"{Shown}.split(' ')[0] !== '{submission}'", "the key gave no mark");
            var stored = school.Host.Inspector.SubmittedPages(expected[n].Pupil, worksheet).Single(p => p.SubmissionId == submission).Mark;
            Assert.Equal(int.Parse(keys[n]), stored);
        }
        await WaitFor(chromium, "document.readyState === 'complete' && !!document.getElementById('all-marked')", "the end of the marking said nothing");
        // Pupils with nothing handed in pass, as Assert.All accepts an empty list.
        Assert.All(pupils, p => Assert.All(school.Host.Inspector.SubmittedPages(p, worksheet), page => Assert.NotNull(page.Mark)));
        await chromium.Screenshot("portal-teacher-marking-done-1366", 1366, 768);
    }
}
