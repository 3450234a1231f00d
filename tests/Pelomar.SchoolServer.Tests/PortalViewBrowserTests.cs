/*
 * Drives the signed-in portal in a headless browser and holds it against the app's own requests:
 * data goes in through one side and is read back on the other. SignIn reads the QR code off the
 * page and confirms it as the app would; Open and WaitFor then poll scripts in the page until a
 * condition holds, since pages and pictures load in their own time. The tests share one school
 * through the class fixture, so those that write use separate pages, pupils or classes.
 * Screenshots are taken along the way at phone and desktop width.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The signed-in portal in a real headless chromium: a family sees the pages their child handed in
/// through the app with the teacher's marks, a teacher marks and reads attendance, and nothing of
/// another child opens by editing a link.
/// </summary>
public sealed class PortalViewBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>
    /// The longest a single wait may take, not a whole test; both the QR wait and WaitFor use it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The demo's first assignment, from which the tests take a class and worksheet number that
    /// belong together.
    /// </summary>
    private DemoAssignment Numbers => school.Host.Demo!.Assignments[0];

    /// <summary>Opens <paramref name="path"/>, signs the page in by its QR code through the app's two requests, and waits for the signed-in page.</summary>
    private async Task SignIn(HeadlessChromium chromium, DemoAccount account, string appToken, string path = "/portal")
    {
        await chromium.Navigate(new Uri(school.Host.PortalUrl, path));
        string? src = null;
        await Wait.Until(async () =>
        {
            // The script gives null until the image has loaded with real pixels, so the decoding
            // below does not start on a missing or half-loaded code.
            src = (await chromium.Evaluate("(() => { const i = document.getElementById('qr'); return i && i.complete && i.naturalWidth > 0 ? i.src : null; })()"))?.GetValue<string>();
            return src is not null;
        }, Limit, "the portal showed no QR code");
        var lgtoken = QrImage.DecodeDataUrl(src!);
        // The app has one script for staff and one for families, and the token must go to the one
        // that fits the account's role.
        var script = account.Role == "staff" ? "staff_pm.php" : "student_parent_pm.php";
        // Two steps in the app's order, both with the token read from the code: first the scan is
        // reported, then the sign-in is confirmed. The browser is not navigated afterwards; the
        // open page has to turn signed-in by itself.
        Assert.Equal("20000", CodeText(await school.Api.Act(script, appToken, "update_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        Assert.Equal("20000", CodeText(await school.Api.Act(script, appToken, "confirm_qr_login", O(("data", O(("lgtoken", lgtoken)))))));
        await WaitFor(chromium, "document.getElementById('signed-in') !== null", "the portal did not turn signed-in");
    }

    /// <summary>
    /// A null result counts as not yet. Any other result must be a real boolean, as GetValue fails
    /// on a string or an object, which is why the conditions turn elements into booleans with !!.
    /// </summary>
    private static Task WaitFor(HeadlessChromium chromium, string condition, string what) =>
        Wait.Until(async () => (await chromium.Evaluate(condition))?.GetValue<bool>() == true, Limit, what);

    private static async Task Open(HeadlessChromium chromium, Uri url, string readyWhen)
    {
        await chromium.Navigate(url);
        // The address is compared so that the page being left cannot meet the condition, and so
        // that a redirect elsewhere ends in a timeout. Serialising it as JSON gives a correctly
        // quoted script string.
        await WaitFor(chromium, $"document.readyState === 'complete' && location.href === {JsonValue.Create(url.ToString())!.ToJsonString()} && ({readyWhen})", "page did not load: " + url);
    }

    /// <summary>True once the page's own style sheet is in force (it runs only with the page's nonce).</summary>
    private const string Styled = "getComputedStyle(document.querySelector('header')).backgroundColor === 'rgb(60, 64, 92)'";

    /// <summary>
    /// Also true for a page without any pictures, so callers that need at least one add a check on
    /// document.images.length.
    /// </summary>
    private const string AllPicturesLoaded = "[...document.images].every(i => i.complete && i.naturalWidth > 0)";

    [Fact]
    public async Task A_family_signed_in_by_qr_sees_the_page_the_child_handed_in_with_the_teachers_mark_until_the_app_signs_out()
    {
        var parentToken = await school.Api.Token(school.ParentA);
        // A hand-in is addressed by the pupil's own assignment number, which is looked up from the
        // pupil and the worksheet.
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, Numbers.WorksheetId);
        // The picture's width of 760 is what later tells the full-size page from its thumbnail.
        await Uploads.HandIn(school.Api, parentToken, assignId, 4, Uploads.PagePng(5, 760, 490));
        var page = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, Numbers.WorksheetId).Single(p => p.WorksheetIndex == 4);
        var staffToken = await school.Api.Token(school.Staff);
        Assert.Equal(20000, Int((await school.Api.Staff(staffToken, "mark_student_worksheet",
            O(("data", O(("worksheet_file_id", page.SubmissionId), ("mark", 4))))))["code"]));
        // The child is recorded present on one day, which the attendance page must later show as 1
        // of 1.
        var own = school.Host.Demo!.Classes[0];
        Assert.Equal("20029", CodeText(await school.Api.Staff(staffToken, "add_student_curriculum_level_attendance",
            O(("id", school.Host.Demo.CurriculumLevelIds[0]), ("class_id", own.Id), ("data", new JsonArray(school.ParentA.StudentId, own.PupilIds[5]))))));

        await using var chromium = await HeadlessChromium.Start();
        await SignIn(chromium, school.ParentA, parentToken);
        await WaitFor(chromium, Styled, "the page's style sheet did not apply");
        // Finds the list item by its label, taken from the picture's alt text or, when a
        // placeholder stands there, from its aria-label. With no such item the script gives
        // undefined, which the wait below treats as not yet.
        const string Page4 = "[...document.querySelectorAll('.pages li')].find(li => li.querySelector('img, .placeholder').getAttribute(li.querySelector('img') ? 'alt' : 'aria-label').startsWith('Page 4 of Math'))";
        await WaitFor(chromium, $"(() => {{ const li = {Page4}; const i = li && li.querySelector('img'); return !!i && i.complete && i.naturalWidth > 0 && li.textContent.includes('Excellent'); }})()",
            "the handed-in page 4 did not show as a picture marked Excellent");
        // Needed before the decodes are counted: a thumbnail still being made would raise the
        // count later and fail the comparison for the wrong reason.
        await WaitFor(chromium, AllPicturesLoaded, "not every picture of the page loaded");
        Assert.True((await chromium.Evaluate("[...document.images].every(i => i.alt.length > 0)"))!.GetValue<bool>());
        await chromium.Screenshot("portal-parent-worksheets-360", 360, 800);
        await chromium.Screenshot("portal-parent-worksheets-1920", 1920, 1080);

        // Once made, a thumbnail is served as it is: showing the page again decodes nothing.
        var decodes = school.Host.Inspector.ThumbnailDecodes;
        // Loads the same list a second time; the count of decodes must stay exactly where it was.
        await Open(chromium, school.Host.PortalUrl, AllPicturesLoaded);
        Assert.Equal(decodes, school.Host.Inspector.ThumbnailDecodes);

        // The thumbnail leads to the page at full size, and the back button returns to the list.
        await chromium.Evaluate($"({Page4}).querySelector('a').click()");
        // A natural width of 760 is that of the uploaded picture, so this is the original and not
        // an enlarged thumbnail.
        await WaitFor(chromium, "location.pathname.startsWith('/portal/page/') && !!document.querySelector('figure.full img') && document.querySelector('figure.full img').naturalWidth === 760",
            "the full-size page did not open");
        Assert.Contains("Excellent", (await chromium.Evaluate("document.querySelector('figure.full').textContent"))!.GetValue<string>());
        await chromium.Screenshot("portal-parent-page-360", 360, 800);
        await chromium.Screenshot("portal-parent-page-1920", 1920, 1080);
        await chromium.Evaluate("history.back()");
        await WaitFor(chromium, "location.pathname === '/portal' && document.querySelectorAll('.pages li').length > 0", "back did not return to the worksheets");

        await Open(chromium, new Uri(school.Host.PortalUrl, "/portal/attendance"), "!!document.querySelector('h1')");
        Assert.Contains("Present on 1 of 1 school days (100%)", (await chromium.Evaluate("document.querySelector('main').textContent"))!.GetValue<string>());
        await chromium.Screenshot("portal-parent-attendance-360", 360, 800);
        await chromium.Screenshot("portal-parent-attendance-1920", 1920, 1080);
        // The count is checked too, because the picture condition alone would accept a page that
        // shows none.
        await Open(chromium, new Uri(school.Host.PortalUrl, "/portal/projects"), AllPicturesLoaded + " && document.images.length > 0");
        await chromium.Screenshot("portal-parent-projects-360", 360, 800);
        await chromium.Screenshot("portal-parent-projects-1920", 1920, 1080);

        // The sign-out goes through the app while the portal page stays open, so the reload is the
        // first request that can notice it.
        Assert.Equal(20000, Int((await school.Api.Parent(parentToken, "logout"))["code"]));
        await chromium.Evaluate("location.reload()");
        await WaitFor(chromium, "document.getElementById('signed-out') !== null && document.getElementById('signed-in') === null",
            "the next request after the app signed out did not show the signed-out page");
        await chromium.Screenshot("portal-signed-out-360", 360, 800);
    }

    [Fact]
    public async Task A_mark_given_in_the_portal_is_the_mark_the_app_reads()
    {
        var pupil = school.Host.Demo!.Classes[0].PupilIds[1];
        var assignId = school.Host.Inspector.StudentAssignmentId(pupil, Numbers.WorksheetId);
        var staffToken = await school.Api.Token(school.Staff);
        var before = List(await school.Api.Staff(staffToken, "get_student_submited_worksheet_list", O(("id", assignId))));
        // Page 2 must be handed in, or Single throws, and still be unmarked, so that the 3 read at
        // the end can only come from the key press in the portal.
        Assert.Null(before.Single(p => Int(p!["worksheet_index"]) == 2)!["mark"]);

        await using var chromium = await HeadlessChromium.Start();
        await SignIn(chromium, school.Staff, staffToken);
        // The style sheet and the class link are awaited together, so the screenshots show the
        // finished page.
        await WaitFor(chromium, Styled + $" && !!document.querySelector('a[href=\"/portal/class/{Numbers.ClassId}\"]')", "the teacher's classes did not show");
        await chromium.Screenshot("portal-teacher-classes-360", 360, 800);
        await chromium.Screenshot("portal-teacher-classes-1920", 1920, 1080);
        await chromium.Evaluate($"document.querySelector('a[href=\"/portal/class/{Numbers.ClassId}\"]').click()");
        await WaitFor(chromium, "document.querySelectorAll('table td a').length > 0", "the class page shows no hand-ins");
        // The wide table scrolls in a named region that the keyboard reaches (a label on a plain box names nothing).
        Assert.True((await chromium.Evaluate("(() => { const r = document.querySelector('.scroll'); return r.tabIndex === 0 && r.getAttribute('role') === 'region' && r.getAttribute('aria-label').length > 0; })()"))!.GetValue<bool>(),
            "the table's scrolling box is not a named region the keyboard reaches");
        await chromium.Screenshot("portal-teacher-class-360", 360, 800);
        await chromium.Screenshot("portal-teacher-class-1920", 1920, 1080);
        await Open(chromium, new Uri(school.Host.PortalUrl, $"/portal/class/{Numbers.ClassId}/worksheet/{Numbers.WorksheetId}"), AllPicturesLoaded);
        // At least one pupil of the class must lack this worksheet, so the page has both pictures
        // and gaps to show.
        Assert.Contains("Not handed in yet", (await chromium.Evaluate("document.body.textContent"))!.GetValue<string>());
        Assert.True((await chromium.Evaluate("document.images.length > 0 && [...document.images].every(i => i.alt.length > 0)"))!.GetValue<bool>(), "a picture has no label");
        await chromium.Screenshot("portal-teacher-worksheet-360", 360, 800);
        await chromium.Screenshot("portal-teacher-worksheet-1920", 1920, 1080);

        // Reach the pupil's page 2 by keyboard-reachable links and press "Very Good".
        await chromium.Evaluate($"document.querySelector('section.pupil[data-pupil=\"{pupil}\"] h3 a').click()");
        // The button with value 3 on page 2 is "Very Good"; finding it shows that the right
        // pupil's form is open.
        await WaitFor(chromium, "!!document.querySelector('#page-2 form button[value=\"3\"]')", "the pupil's pages did not open");
        await WaitFor(chromium, AllPicturesLoaded, "the pupil's pages did not load");
        // A page and its four marks are on the screen together: beside it on a desktop, below it on a phone, and nothing wider than a phone.
        const string PageAndMarksOnScreen =
            "(() => { const s = document.getElementById('page-1'); s.scrollIntoView(); const p = s.querySelector('img').getBoundingClientRect(); const b = s.querySelector('button[value=\"4\"]').getBoundingClientRect();"
            + " return p.top >= 0 && p.bottom <= innerHeight && b.bottom <= innerHeight && b.right <= innerWidth && document.documentElement.scrollWidth <= innerWidth ? p.width : 0; })()";
        await chromium.Resize(1920, 1080);
        // The script gives the picture's width when everything fits and 0 when something does not,
        // so one number covers both rules. Here the page must take at least 1400 of 1920 pixels,
        // about 73% of the width.
        Assert.True((await chromium.Evaluate(PageAndMarksOnScreen))!.GetValue<double>() >= 1400, "at 1920 x 1080 the page and its marks are not on the screen together");
        await chromium.Resize(360, 800);
        // On the phone the page must take at least 300 of 360 pixels, about 83% of the width, with
        // the marks still in view.
        Assert.True((await chromium.Evaluate(PageAndMarksOnScreen))!.GetValue<double>() >= 300, "at 360 x 800 the page and its marks are not on the screen together");
        // The measuring script scrolled to page 1, so the view goes back to the top before the
        // screenshots.
        await chromium.Evaluate("window.scrollTo(0, 0)");
        await chromium.Screenshot("portal-teacher-marking-360", 360, 800);
        await chromium.Screenshot("portal-teacher-marking-1920", 1920, 1080);
        // The page works from the keyboard: Tab first reaches the skip link, and Enter on a focused mark button gives the mark.
        await chromium.Evaluate("document.activeElement?.blur(); window.scrollTo(0, 0)");
        await chromium.Press("Tab");
        await WaitFor(chromium, "document.activeElement?.classList.contains('skip') === true", "Tab did not reach the skip link first");
        // A script sets the focus, but Enter is pressed as a key, so the mark is given the way a
        // keyboard user gives it.
        await chromium.Evaluate("document.querySelector('#page-2 form button[value=\"3\"]').focus()");
        await chromium.Press("Enter");
        // The ?. lets the condition count as not yet while the page is being replaced and the
        // button is missing.
        await WaitFor(chromium, "document.readyState === 'complete' && document.querySelector('#page-2 button[value=\"3\"]')?.getAttribute('aria-pressed') === 'true'",
            "the mark did not show as given");

        // Read back through the app's list and not from the portal, which is the point of the
        // test.
        var after = List(await school.Api.Staff(staffToken, "get_student_submited_worksheet_list", O(("id", assignId))));
        Assert.Equal(3, Int(after.Single(p => Int(p!["worksheet_index"]) == 2)!["mark"]));

        // And the other way round: a mark the app gives is what the portal shows.
        var submission = Int(after.Single(p => Int(p!["worksheet_index"]) == 1)!["id"]);
        Assert.Equal(20000, Int((await school.Api.Staff(staffToken, "mark_student_worksheet", O(("data", O(("worksheet_file_id", submission), ("mark", 1))))))["code"]));
        // The open page still shows the marks it was loaded with, so it is reloaded before the
        // app's mark is looked for.
        await chromium.Evaluate("location.reload()");
        await WaitFor(chromium, "document.readyState === 'complete' && document.querySelector('#page-1 button[value=\"1\"]')?.getAttribute('aria-pressed') === 'true'",
            "the app's mark did not show in the portal");
    }

    [Fact]
    public async Task A_family_reads_the_due_day_the_teacher_set_and_a_late_arrival_with_its_reason()
    {
        var inspector = school.Host.Inspector;
        // A class of its own keeps the family's count of school days apart from attendance taken
        // in the demo classes; its single day gives the 1 of 1 below.
        var (classId, level, pupils) = inspector.AddAttendanceClass(school.Staff.AccountId, 2, "Family class");
        var accountId = inspector.CreateParentAccount("due.day@example.com", "due-day-1", pupils[0]);
        var family = new DemoAccount("parent", "due.day@example.com", "due-day-1", accountId, 5, 1, pupils[0], classId, "Pupil 01");
        var staffToken = await school.Api.Token(school.Staff);
        var today = inspector.Today;
        var worksheet = inspector.FindWorksheetId(4, 1, 3);
        // Only the first pupil gets the worksheet, due two days after the school's own today.
        Assert.Equal("20100", CodeText(await school.Api.Staff(staffToken, "assign_worksheet_to_students", O(("data", O(("class_id", classId), ("worksheet_id", worksheet),
            ("student_ids", new JsonArray(pupils[0])), ("due_date", today.AddDays(2).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))))))));
        // Status and reason are sent per pupil; the late one carries a reason and the present one
        // null.
        Assert.Equal("20029", CodeText(await school.Api.Staff(staffToken, "set_student_attendance", O(("id", level), ("class_id", classId),
            ("data", O(("date", today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("pupils", new JsonArray(
                O(("id", pupils[0]), ("status", "late"), ("reason", "holiday")), O(("id", pupils[1]), ("status", "present"), ("reason", null))))))))));

        await using var chromium = await HeadlessChromium.Start();
        await SignIn(chromium, family, await school.Api.Token(family));
        // Built with the invariant culture, so the expected words, such as "Due Friday 5 June.",
        // do not depend on the machine's language.
        var due = "Due " + today.AddDays(2).ToString("dddd d MMMM", CultureInfo.InvariantCulture) + ".";
        await WaitFor(chromium, $"!!document.querySelector('main') && document.querySelector('main').textContent.includes({JsonValue.Create(due)!.ToJsonString()})",
            "the worksheets page does not say the due day");
        await Open(chromium, new Uri(school.Host.PortalUrl, "/portal/attendance"), "!!document.querySelector('h1')");
        var text = (await chromium.Evaluate("document.querySelector('main').textContent"))!.GetValue<string>();
        // The child came late that day, and late counts as present: 1 of 1 is 100%.
        Assert.Contains("Present on 1 of 1 school days (100%)", text);
        Assert.Contains("late (holiday)", text);
    }

    [Fact]
    public async Task The_attendance_csv_matches_the_attendance_taken_in_the_app()
    {
        // Class and curriculum level are taken by the same index, 1, as the attendance request
        // needs both.
        var cls = school.Host.Demo!.Classes[1];
        var level = school.Host.Demo.CurriculumLevelIds[1];
        var staffToken = await school.Api.Token(school.Staff);
        int[] present = [cls.PupilIds[0], cls.PupilIds[3], cls.PupilIds[7]];
        // The first request carries just the numbers of pupils who are present; the second one
        // below changes some of them.
        Assert.Equal("20029", CodeText(await school.Api.Staff(staffToken, "add_student_curriculum_level_attendance",
            O(("id", level), ("class_id", cls.Id), ("data", new JsonArray(present.Select(p => (JsonNode)p).ToArray()))))));
        // The day comes from the school's clock, which a test can move, turned into local time,
        // and is written as the CSV writes it.
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(school.Clock.GetUtcNow(), TimeZoneInfo.Local).DateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The app on this school also records absent and late, with a reason: pupil 3 was ill after all, pupil 7 came late.
        Assert.Equal("20029", CodeText(await school.Api.Staff(staffToken, "set_student_attendance",
            O(("id", level), ("class_id", cls.Id), ("data", O(("date", today), ("pupils", new JsonArray(
                O(("id", cls.PupilIds[3]), ("status", "absent"), ("reason", "ill")),
                O(("id", cls.PupilIds[7]), ("status", "late"), ("reason", "other")),
                O(("id", cls.PupilIds[9]), ("status", "absent"), ("reason", null))))))))));
        // The expected list is set anew: pupil 3 is now absent and drops out, while pupil 7 is
        // late and still counts, which leaves two.
        present = [cls.PupilIds[0], cls.PupilIds[7]];

        await using var chromium = await HeadlessChromium.Start();
        // The QR page is opened at the attendance address, so signing in also has to lead to that
        // page and not to the portal's start.
        await SignIn(chromium, school.Staff, staffToken, $"/portal/class/{cls.Id}/attendance");
        await WaitFor(chromium, "!!document.getElementById('csv')", "the attendance page has no CSV link");
        Assert.Contains(AttendanceShare(present.Length, cls.PupilIds.Count), (await chromium.Evaluate("document.getElementById('month-summary').textContent"))!.GetValue<string>());
        // The table says what the app recorded, the reason with it.
        var cells = (await chromium.Evaluate("[...document.querySelectorAll('tbody tr')].map(r => r.cells[1].getAttribute('aria-label'))"))!.AsArray().Select(c => (string?)c).ToList();
        // The table's rows are expected in ascending order of pupil number, so a pupil's place in
        // this sorted list is also the row to read.
        var order = cls.PupilIds.Order().ToList();
        Assert.Equal("absent, ill", cells[order.IndexOf(cls.PupilIds[3])]);
        Assert.Equal("late, other", cells[order.IndexOf(cls.PupilIds[7])]);
        Assert.Equal("absent", cells[order.IndexOf(cls.PupilIds[9])]);
        Assert.Equal("present", cells[order.IndexOf(cls.PupilIds[0])]);
        // Joins the rel of all such links; exactly "prev" means there is a way back and none
        // forward.
        Assert.Equal("prev", (await chromium.Evaluate("[...document.querySelectorAll('a[rel]')].map(a => a.rel).join(' ')"))!.GetValue<string>());
        await chromium.Screenshot("portal-teacher-attendance-360", 360, 800);
        await chromium.Screenshot("portal-teacher-attendance-1920", 1920, 1080);

        // Fetched from inside the page, so the request goes out with the browser's signed-in
        // session.
        var csv = (await chromium.Evaluate("fetch(document.getElementById('csv').href).then(r => r.text())"))!.GetValue<string>();
        // Drops a byte order mark if there is one, then the heading row. Splitting on commas is
        // enough as long as no field holds a comma; the columns used are 0 for the day, 1 for the
        // pupil, 3 for present, 4 for the level, 5 for the status and 6 for the reason.
        var rows = csv.TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(r => r.Split(',')).ToList();
        Assert.All(rows, r => Assert.Equal(today, r[0]));
        // There must be exactly one row per pupil, including those with nothing recorded. Both
        // sides are sorted, so the order of the rows is not tested.
        Assert.Equal(cls.PupilIds.Order(), rows.Select(r => int.Parse(r[1], CultureInfo.InvariantCulture)).Order());
        // The "yes" rows include the late pupil, in line with the share shown on the page.
        Assert.Equal(present.Order(), rows.Where(r => r[3] == "yes").Select(r => int.Parse(r[1], CultureInfo.InvariantCulture)).Order());
        Assert.All(rows.Where(r => r[3] == "yes"), r => Assert.Equal("Level 1", r[4]));
        var noted = rows.ToDictionary(r => int.Parse(r[1], CultureInfo.InvariantCulture), r => (Status: r[5], Reason: r[6]));
        Assert.Equal(("absent", "ill"), noted[cls.PupilIds[3]]);
        Assert.Equal(("late", "other"), noted[cls.PupilIds[7]]);
        Assert.Equal(("absent", ""), noted[cls.PupilIds[9]]);
        Assert.Equal(("present", ""), noted[cls.PupilIds[0]]);
        // Nothing was recorded for this pupil, so both columns stay empty instead of saying
        // absent.
        Assert.Equal(("", ""), noted[cls.PupilIds[1]]);
    }

    /// <summary>
    /// The 100.0 makes this a division with decimals, and the "0" format rounds to a whole number:
    /// 2 of 12 is 16.67 and gives "17%".
    /// </summary>
    private static string AttendanceShare(int present, int pupils) => (100.0 * present / pupils).ToString("0", CultureInfo.InvariantCulture) + "%";

    [Fact]
    public async Task A_family_cannot_open_another_childs_work_by_changing_a_number_in_a_link()
    {
        var demo = school.Host.Demo!;
        var parentToken = await school.Api.Token(school.ParentA);
        await using var chromium = await HeadlessChromium.Start();
        await SignIn(chromium, school.ParentA, parentToken);
        await WaitFor(chromium, AllPicturesLoaded + " && document.images.length > 0", "the worksheets page shows no pictures");

        // Every number any other child's work could be reached by.
        var others = demo.Classes.SelectMany(c => c.PupilIds).Where(p => p != school.ParentA.StudentId).ToList();
        // Names of other children, looked for in the text of the answers, so a page that leaks one
        // fails even if its status looks right.
        var otherNames = new[] { "Ben Wong", "Chloe Lam", "Ruby Leung", "Zoe Kwan" };
        var otherPages = others.SelectMany(p => demo.Assignments.SelectMany(a => school.Host.Inspector.SubmittedPages(p, a.WorksheetId))).ToList();
        // Without pages of other children the loops below would have nothing worth trying.
        Assert.NotEmpty(otherPages);
        // Numbers of different kinds can coincide, so the child's own submissions are kept to tell
        // when a tried number is in fact theirs to open.
        var own = demo.Assignments.SelectMany(a => school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, a.WorksheetId)).Select(p => p.SubmissionId).ToHashSet();
        // All kinds of number go into one pool, because a number in a link may stand for a page, a
        // file, an assignment, a pupil, a class or a worksheet.
        var candidates = otherPages.SelectMany(p => new[] { p.SubmissionId, p.RemoteFileId, p.StudentAssignmentId })
            .Concat(others).Concat(demo.Classes.Select(c => c.Id)).Concat(demo.Assignments.Select(a => a.WorksheetId)).Distinct().ToList();

        // Takes the addresses as written in the page, from links and pictures alike, and keeps
        // those that start at the site's root.
        var links = (await chromium.Evaluate("[...document.querySelectorAll('a[href], img[src]')].map(e => e.getAttribute('href') ?? e.getAttribute('src'))"))!
            .AsArray().Select(l => l!.GetValue<string>()).Where(l => l.StartsWith('/')).Distinct().ToList();
        Assert.Contains(links, l => l.StartsWith("/portal/page/", StringComparison.Ordinal));
        // Addresses from the teacher's side, which a family's page need not link to. Each 0 is
        // just a place for the loops to put a number in.
        links.AddRange(["/portal/class/0", "/portal/class/0/attendance.csv", "/portal/class/0/pupil/0/worksheet/0", "/portal/class/0/worksheet/0"]);
        var tried = 0;
        foreach (var link in links)
            foreach (Match number in Regex.Matches(link, "[0-9]+"))
                foreach (var other in candidates)
                {
                    // Replaces one number and leaves the others: with 7 in the first place,
                    // /portal/class/0/pupil/0/worksheet/0 becomes
                    // /portal/class/7/pupil/0/worksheet/0.
                    var changed = link[..number.Index] + other.ToString(CultureInfo.InvariantCulture) + link[(number.Index + number.Length)..];
                    // An unchanged link is the family's own and may well open, so it is not
                    // counted as a try.
                    if (changed == link) continue;
                    // Runs in the page, so the family's session goes with the request. The body is
                    // read only for text types; a picture is judged by its type and status.
                    var answer = (await chromium.Evaluate(
                        $"fetch({JsonValue.Create(changed)!.ToJsonString()}).then(async r => ({{ status: r.status, type: r.headers.get('content-type') ?? '', text: r.headers.get('content-type')?.startsWith('text') ? await r.text() : '' }}))"))!;
                    tried++;
                    var status = Int(answer["status"]);
                    var type = answer["type"]!.GetValue<string>();
                    var text = answer["text"]!.GetValue<string>();
                    Assert.False(type.StartsWith("image/", StringComparison.Ordinal) && status == 200, $"{changed} served a picture");
                    Assert.DoesNotContain(otherNames, n => text.Contains(n, StringComparison.Ordinal));
                    // Class addresses must be refused whatever number was put in. A page address
                    // is held to that only when the number is another child's submission and not
                    // also one of the family's own; other answers just have to be free of names
                    // and pictures.
                    if (changed.StartsWith("/portal/class/", StringComparison.Ordinal)
                        || (changed == $"/portal/page/{other}" && otherPages.Any(p => p.SubmissionId == other) && !own.Contains(other)))
                        Assert.True(status is 403 or 404, $"{changed} answered {status}");
                }
        // Keeps the test from passing on next to nothing, should the page hold few links or
        // numbers.
        Assert.True(tried > 100, $"only {tried} changed links were tried");
    }

    [Fact]
    public async Task A_page_whose_picture_is_gone_shows_a_placeholder()
    {
        var parentToken = await school.Api.Token(school.ParentB);
        var assignment = school.Host.Demo!.Assignments[3];
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentB.StudentId, assignment.WorksheetId);
        var lostEarly = await Uploads.HandIn(school.Api, parentToken, assignId, 2, Uploads.PagePng(2));
        var lostLater = await Uploads.HandIn(school.Api, parentToken, assignId, 3, Uploads.PagePng(3));
        // Removed before a browser has opened the list, so page 2 has no thumbnail to fall back on
        // and must show the placeholder.
        await school.Host.Inspector.DeleteBlobAsync(school.Host.Inspector.FileName(lostEarly));

        await using var chromium = await HeadlessChromium.Start();
        await SignIn(chromium, school.ParentB, parentToken);
        await WaitFor(chromium, "[...document.querySelectorAll('.placeholder')].some(p => p.getAttribute('aria-label').startsWith('Page 2 of'))",
            "the missing page showed no placeholder");
        // A picture still loading is let through; one that has finished with no width is a broken
        // picture and fails.
        Assert.True((await chromium.Evaluate("[...document.images].every(i => !i.complete || i.naturalWidth > 0)"))!.GetValue<bool>());

        // Page 3's thumbnail was made before its original was lost: the list still shows it, and the page at full size says the original is gone.
        await WaitFor(chromium, AllPicturesLoaded + " && [...document.images].some(i => i.alt.startsWith('Page 3 of'))", "page 3 showed no thumbnail");
        // The order matters: the wait above makes sure page 3's thumbnail exists before its
        // original is deleted.
        await school.Host.Inspector.DeleteBlobAsync(school.Host.Inspector.FileName(lostLater));
        var submission = school.Host.Inspector.SubmittedPages(school.ParentB.StudentId, assignment.WorksheetId).Single(p => p.WorksheetIndex == 3).SubmissionId;
        // A second browser, so that the teacher and the family are signed in at the same time
        // without sharing a session.
        await using var teacher = await HeadlessChromium.Start();
        await SignIn(teacher, school.Staff, await school.Api.Token(school.Staff));
        // Checks the same lost page in both views that show it large, each with the element that
        // must hold the placeholder.
        foreach (var (browser, path, place) in new[]
                 {
                     (chromium, $"/portal/page/{submission}", "figure.full"),
                     (teacher, $"/portal/class/{assignment.ClassId}/pupil/{school.ParentB.StudentId}/worksheet/{assignment.WorksheetId}", "#page-3"),
                 })
        {
            await Open(browser, new Uri(school.Host.PortalUrl, path), $"!!document.querySelector('{place}')");
            // A failed picture also counts as complete, so this only waits for loading to end; the
            // natural width checked next tells a broken picture from a good one.
            await WaitFor(browser, "[...document.images].every(i => i.complete)", "the page did not finish loading: " + path);
            Assert.True((await browser.Evaluate($"!!document.querySelector('{place} .placeholder') && [...document.images].every(i => i.naturalWidth > 0)"))!.GetValue<bool>(),
                $"{path}: the lost page showed a broken picture instead of the placeholder");
        }
    }
}
