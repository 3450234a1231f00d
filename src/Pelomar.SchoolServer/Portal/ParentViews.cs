/*
 * Builds the HTML a signed-in family sees, working from the pupil of the caller rather than from
 * an id in the address. The worksheets list reads the child's sheets and handed-in pages once,
 * then filters, sorts and cuts them into list pages in memory, so that thumbnails and feedback are
 * fetched only for the pictures about to be drawn. WhereListed computes a link into that list by
 * repeating its order and page size, so the two must change together. Attendance compares the days
 * the class has records for with the child's own records. The instance holds only the server
 * context, and what belongs to one request stays in locals.
 */
using System.Globalization;
using System.Text;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Storage;
using static Pelomar.SchoolServer.Portal.PortalLayout;

namespace Pelomar.SchoolServer.Portal;

/// <summary>A family's pages: their own child's worksheets with every handed-in page and its mark, and the child's attendance.</summary>
internal sealed class ParentViews(ServerContext server)
{
    /// <summary>
    /// Title is already the worded name from WorksheetName, not the raw column. AssignedAt is in
    /// Unix seconds and stands in for the hand-in time while no page exists. Due is yyyy-MM-dd
    /// text, or null when no day was set.
    /// </summary>
    private sealed record Sheet(int Id, string Title, int Pages, long AssignedAt, int Category, string? Due = null);

    /// <summary>
    /// One submission with what its picture needs. Mark is null until the page is marked, and 1
    /// means it is to be done again. At and MarkedAt are Unix seconds.
    /// </summary>
    private sealed record HandedIn(int Worksheet, int Submission, int Index, int? Mark, int Redos, long At, Thumbnails.Source Source, long? MarkedAt = null);

    /// <summary>Pages marked within this many days are shown first, newest mark first.</summary>
    private static readonly TimeSpan Lately = TimeSpan.FromDays(7);

    /// <summary>
    /// Caps the "Newly marked" section, whose pages may appear again further down under their own
    /// worksheet.
    /// </summary>
    private const int LatelyShown = 4;

    /// <summary>Worksheets a page of the family's list holds.</summary>
    private const int PerPage = 6;

    /// <summary>
    /// The child's worksheets, newest first, a few a page, under "This week" and "Earlier"; the
    /// family may show only the pages to re-do, or one category. Every page says when it was handed in.
    /// </summary>
    public async Task Worksheets(ActionContext ctx, PortalVisit visit)
    {
        // The child comes from the caller and is checked before any record is read, so nothing in
        // the query string can select another pupil.
        var child = ctx.Caller.PupilId;
        ctx.RequireOwnChild(child);
        var name = SchoolDatabase.Scalar(ctx.Db, "SELECT name FROM pupils WHERE id = @p", null, ("@p", child)) as string ?? "Your child";
        var sheets = SchoolDatabase.Query(ctx.Db,
            """
            SELECT w.id, w.title, w.category_id, w.level, w.unit, w.pages, a.assigned_at, a.due_date FROM student_assignments sa
            JOIN assignments a ON a.id = sa.assignment_id JOIN worksheets w ON w.id = a.worksheet_id WHERE sa.pupil_id = @p
            """, r => new Sheet(r.Int("id"), WorksheetName(r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Text("title")), r.Int("pages"), r.Long("assigned_at"),
                r.Int("category_id"), r.TextOrNull("due_date")),
            null, ("@p", child));
        // The left joins keep pages that have no thumbnail yet; an inner join would drop them from
        // the list and from the counts. The order by worksheet_index survives the lookups below,
        // which keep source order within each worksheet, so pages are drawn in page order.
        var pages = SchoolDatabase.Query(ctx.Db,
            """
            SELECT a.worksheet_id, s.id, s.worksheet_index, s.mark, s.marked_at, s.redo_count, s.submitted_at, s.file_id, f.name, f.generator, tf.name AS thumbnail
            FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id
            JOIN submissions s ON s.student_assignment_id = sa.id JOIN files f ON f.id = s.file_id
            LEFT JOIN page_thumbnails t ON t.file_id = s.file_id LEFT JOIN files tf ON tf.id = t.thumb_file_id
            WHERE sa.pupil_id = @p ORDER BY s.worksheet_index
            """,
            r => new HandedIn(r.Int("worksheet_id"), r.Int("id"), r.Int("worksheet_index"), r.IntOrNull("mark"), r.Int("redo_count"), r.Long("submitted_at"),
                new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail")), r.LongOrNull("marked_at")),
            null, ("@p", child));

        var query = ctx.Http.Request.Query;
        var redoOnly = query["show"].ToString() == "redo";
        // The re-do filter wins over a category, so the two are never active together. Text that
        // is not plain digits, or a number outside 1 to 5, gives null and shows all categories
        // instead of an error.
        int? category = !redoOnly && int.TryParse(query["category"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c is >= 1 and <= 5 ? c : null;
        var asked = int.TryParse(query["page"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : 1;
        // Holds all pages whatever the filter, for dates and counts, while the next lookup holds
        // only the pages to draw. A worksheet without pages gives an empty sequence, not an
        // exception.
        var latest = pages.ToLookup(p => p.Worksheet);
        var shown = (redoOnly ? pages.Where(p => p.Mark == 1) : pages).ToLookup(p => p.Worksheet);
        // Newest first: the latest hand-in, or the day the worksheet was given when nothing was handed in yet.
        long Latest(Sheet s) => latest[s.Id].Select(p => p.At).DefaultIfEmpty(s.AssignedAt).Max();
        // Sorting uses the unfiltered pages, so a worksheet keeps its relative place when only
        // re-do pages are shown. The id breaks ties, which keeps the cut between list pages steady
        // from one request to the next.
        var listed = sheets.Where(s => (category is null || s.Category == category) && (!redoOnly || shown.Contains(s.Id)))
            .OrderByDescending(Latest).ThenByDescending(s => s.Id).ToList();
        // Rounds up: 13 worksheets at 6 a page give (13 + 5) / 6 = 3. An empty list still counts
        // as one page, so the clamp below cannot give page 0.
        var pageCount = Math.Max(1, (listed.Count + PerPage - 1) / PerPage);
        // A page number past the end, as from an old link, shows the last page instead of an empty
        // one.
        var pageNo = Math.Min(asked, pageCount);
        var onPage = listed.Skip((pageNo - 1) * PerPage).Take(PerPage).ToList();
        // The start page opens with what the teacher marked lately, so a family finds it at once.
        var since = server.UnixNow - (long)Lately.TotalSeconds;
        // Only the first page of the unfiltered list has this section. A null MarkedAt fails the
        // comparison, so each page kept here has a mark time, and the drawing code below relies on
        // that.
        var lately = redoOnly || category is not null || pageNo > 1 ? []
            : pages.Where(p => p.Mark is not null && p.MarkedAt > since).OrderByDescending(p => p.MarkedAt).Take(LatelyShown).ToList();
        // One call covers both sections. A page can be in both, so the sources are reduced to one
        // per file first.
        var thumbs = await server.Thumbnails.Ensure(onPage.SelectMany(s => shown[s.Id]).Concat(lately).Select(p => p.Source).DistinctBy(p => p.FileId));

        // Leaves out whatever is the default, so the plain first page is just /portal. Category 3
        // on page 2 gives /portal?category=3&page=2, and without a filter the page number takes
        // the question mark itself.
        string Link(bool redo, int? cat, int page) =>
            "/portal" + (redo ? "?show=redo" : cat is { } k ? $"?category={k}" : "") + (page > 1 ? $"{(redo || cat is not null ? "&" : "?")}page={page}" : "");
        // Leads to page 1, since the current page number means nothing under another filter.
        string Filter(string words, bool redo, int? cat) =>
            $"<a href=\"{Enc(Link(redo, cat, 1))}\"{(redo == redoOnly && cat == category ? " aria-current=\"page\"" : "")}>{Enc(words)}</a>";
        var body = new StringBuilder($"<h1>{Enc(name)}'s worksheets</h1>");
        body.Append("<nav class=\"filters\" aria-label=\"Show\">")
            .Append(Filter("All worksheets", false, null))
            .Append(Filter($"To re-do ({pages.Count(p => p.Mark == 1)})", true, null));
        // Takes the label from the part of a worksheet name before the first " · ", so the filters
        // use the same words as the titles. The upper bound must match the range accepted for the
        // category above.
        for (var k = 1; k <= 5; k++) body.Append(Filter(WorksheetName(k, 1, 0, "").Split(" · ")[0], false, k));
        body.Append("</nav>");
        // Reads the notes for all the drawn pages together. A page without notes gives null, which
        // Summary turns into an empty string.
        var notes = PageNotes.BySubmission(ctx.Db, onPage.SelectMany(s => shown[s.Id]).Concat(lately).Select(p => p.Submission));
        string Heard(int submission) => PageFeedbackViews.Summary(notes.GetValueOrDefault(submission), name);
        if (lately.Count > 0)
        {
            // Built from all the child's sheets, because a page marked lately may belong to a
            // worksheet that falls on a later page of the list.
            var titles = sheets.ToDictionary(x => x.Id, x => x.Title);
            body.Append("<section id=\"lately\" aria-labelledby=\"lately-title\"><h2 id=\"lately-title\" class=\"group\">Newly marked</h2><ul class=\"pages\">");
            foreach (var page in lately)
            {
                var title = titles.GetValueOrDefault(page.Worksheet, "Worksheet");
                body.Append(CultureInfo.InvariantCulture,
                    $"<li>{Picture(server, thumbs.GetValueOrDefault(page.Source.FileId), $"Page {page.Index} of {title}, as {name} handed it in", $"/portal/page/{page.Submission}")}<p>Page {page.Index} {MarkBadge(page.Mark)}</p><p class=\"state\">{Enc(title)}</p><p class=\"when\">{Enc(MarkedWhen(page.MarkedAt!.Value))}</p>{Heard(page.Submission)}</li>");
            }
            body.Append("</ul></section>");
        }
        // Tells a class without any worksheets apart from a filter that matches none.
        if (sheets.Count == 0) body.Append("<p>No worksheets have been given to the class yet.</p>");
        else if (listed.Count == 0) body.Append(redoOnly ? "<p>No page is waiting to be done again.</p>" : "<p>No worksheets of this kind have been given yet.</p>");

        // This week starts on Monday, in the school's own time.
        var today = server.Today;
        // DayOfWeek counts from Sunday as 0, so the shift makes Monday 0 and Sunday 6: a Wednesday
        // (3) goes back (3 + 6) % 7 = 2 days, and a Sunday goes back 6.
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        // Takes the offset in force at Monday's midnight, not the present one, so a clock change
        // during the week does not move the boundary by an hour.
        var weekStart = new DateTimeOffset(monday.ToDateTime(TimeOnly.MinValue), server.Options.Clock.LocalTimeZone.GetUtcOffset(monday.ToDateTime(TimeOnly.MinValue))).ToUnixTimeSeconds();
        var group = "";
        foreach (var sheet in onPage)
        {
            var thisWeek = Latest(sheet) >= weekStart;
            // The sheets come sorted by the same Latest value, so the group changes at most once
            // and no heading is repeated. Each list page starts with no group and so prints its
            // own first heading.
            if (group != (thisWeek ? "this-week" : "earlier"))
            {
                group = thisWeek ? "this-week" : "earlier";
                body.Append(thisWeek ? "<h2 id=\"this-week\" class=\"group\">This week</h2>" : "<h2 id=\"earlier\" class=\"group\">Earlier</h2>");
            }
            // The sentence about progress counts all the pages handed in, even when the re-do
            // filter draws only some of them.
            var all = latest[sheet.Id].ToList();
            var handed = shown[sheet.Id].ToList();
            var meta = all.Count == 0
                ? "Nothing handed in yet."
                : $"{all.Count} of {sheet.Pages} pages handed in, the last on {Day(server, all.Max(p => p.At))}.";
            // The day the teacher wants it by, when she set one.
            if (sheet.Due is { } due && DateOnly.TryParseExact(due, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var by))
                meta += " Due " + by.ToString("dddd d MMMM", CultureInfo.InvariantCulture) + ".";
            body.Append(CultureInfo.InvariantCulture,
                $"<section id=\"worksheet-{sheet.Id}\" data-category=\"{sheet.Category}\" aria-labelledby=\"worksheet-{sheet.Id}-title\"><h3 id=\"worksheet-{sheet.Id}-title\">{Enc(sheet.Title)}</h3><p class=\"meta\">{Enc(meta)}</p>");
            if (handed.Count > 0)
            {
                body.Append("<ul class=\"pages\">");
                foreach (var page in handed)
                {
                    var alt = $"Page {page.Index} of {sheet.Title}, as {name} handed it in";
                    body.Append(CultureInfo.InvariantCulture,
                        $"<li>{Picture(server, thumbs.GetValueOrDefault(page.Source.FileId), alt, $"/portal/page/{page.Submission}")}<p>Page {page.Index} {MarkBadge(page.Mark)}</p><p class=\"state\">{Enc(PortalViews.State(page.Mark, page.Redos))}</p><p class=\"when\">Handed in on {Enc(Day(server, page.At))}</p>{Heard(page.Submission)}</li>");
                }
                body.Append("</ul>");
            }
            body.Append("</section>");
        }
        if (pageCount > 1)
        {
            body.Append("<nav class=\"pager\" aria-label=\"More worksheets\">");
            if (pageNo > 1) body.Append(CultureInfo.InvariantCulture, $"<a rel=\"prev\" href=\"{Enc(Link(redoOnly, category, pageNo - 1))}\">Newer worksheets</a>");
            body.Append(CultureInfo.InvariantCulture, $"<span>Page {pageNo} of {pageCount}</span>");
            if (pageNo < pageCount) body.Append(CultureInfo.InvariantCulture, $"<a rel=\"next\" href=\"{Enc(Link(redoOnly, category, pageNo + 1))}\">Older worksheets</a>");
            body.Append("</nav>");
        }
        await Write(ctx.Http, visit, ctx.Caller, $"{name}'s worksheets", body.ToString());
    }

    /// <summary>When a page was marked, as a family says it: today, yesterday, or the day.</summary>
    private string MarkedWhen(long at)
    {
        // Compares calendar days in the school's time zone, not elapsed hours: a page marked at
        // 23:50 and viewed at 00:10 reads "Marked yesterday".
        var day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(at), server.Options.Clock.LocalTimeZone).DateTime);
        var today = server.Today;
        return day == today ? "Marked today" : day == today.AddDays(-1) ? "Marked yesterday"
            : "Marked on " + day.ToString("dddd d MMMM", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Where the worksheets list shows a worksheet of the child: the list's page it falls on (in the
    /// unfiltered list's order) and its place there.
    /// </summary>
    public static string WhereListed(ActionContext ctx, int child, int worksheet)
    {
        // Must give the same order as Worksheets: latest hand-in, else the day assigned, then the
        // higher id first. Otherwise the link opens a list page that lacks the worksheet.
        var order = SchoolDatabase.Query(ctx.Db,
            """
            SELECT a.worksheet_id, a.assigned_at, (SELECT MAX(s.submitted_at) FROM submissions s WHERE s.student_assignment_id = sa.id) AS latest
            FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id WHERE sa.pupil_id = @p
            """, r => (Id: r.Int("worksheet_id"), Latest: r.LongOrNull("latest") ?? r.Long("assigned_at")), null, ("@p", child))
            .OrderByDescending(w => w.Latest).ThenByDescending(w => w.Id).Select(w => w.Id).ToList();
        // Positions 0 to 5 give page 1 and position 6 gives page 2. A worksheet not in the list
        // has index -1, which is raised to 0 and leads to the first page.
        var page = Math.Max(0, order.IndexOf(worksheet)) / PerPage + 1;
        // The fragment matches the section id that Worksheets writes for each sheet.
        return (page > 1 ? $"/portal?page={page}" : "/portal") + $"#worksheet-{worksheet}";
    }

    /// <summary>The child's days present, month by month, out of the days the class took attendance.</summary>
    public async Task Attendance(ActionContext ctx, PortalVisit visit)
    {
        var child = ctx.Caller.PupilId;
        ctx.RequireOwnChild(child);
        var pupil = SchoolDatabase.QuerySingle(ctx.Db, "SELECT name, class_id FROM pupils WHERE id = @p",
            r => new { Name = r.Text("name"), Class = r.Int("class_id") }, null, ("@p", child))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such student.");
        // The whole class's dates are what the child's presence is measured against, so a day with
        // no record for the child still counts as a school day.
        var taken = SchoolDatabase.Query(ctx.Db, "SELECT DISTINCT date FROM attendance WHERE class_id = @c ORDER BY date DESC",
            r => r.Text("date"), null, ("@c", pupil.Class));
        // Any status other than absent counts as present, so late days are included in the totals.
        var present = SchoolDatabase.Query(ctx.Db, "SELECT DISTINCT date FROM attendance WHERE pupil_id = @p AND status <> 'absent'", r => r.Text("date"), null, ("@p", child))
            .ToHashSet(StringComparer.Ordinal);
        // Late arrivals and absences the teacher noted, with the reason given.
        var noted = new Dictionary<string, (string Status, string? Reason)>(StringComparer.Ordinal);
        // When a day has several records, presence wins: an absence is noted only if no other
        // record shows the child there. A late record is noted in either case, so the day can be
        // worded as late.
        foreach (var (day, status, reason) in SchoolDatabase.Query(ctx.Db, "SELECT date, status, reason FROM attendance WHERE pupil_id = @p AND status <> 'present'",
            r => (r.Text("date"), r.Text("status"), r.TextOrNull("reason")), null, ("@p", child)))
            if (status == AttendanceStatus.Late || !present.Contains(day)) noted[day] = (status, reason);
        var body = new StringBuilder($"<h1>{Enc(pupil.Name)}'s attendance</h1>");
        if (taken.Count == 0) body.Append("<p>The class has no attendance recorded yet.</p>");
        // The first seven characters of a date are its year and month, as 2024-03 from 2024-03-15.
        // Groups keep the order in which their keys first occur, so the newest month comes first.
        foreach (var month in taken.GroupBy(d => d[..7]))
        {
            var days = month.ToList();
            // Counts over the class's days only, so the child's records on other dates cannot
            // raise the figure above the number of school days.
            var here = days.Count(present.Contains);
            var label = DateTime.ParseExact(month.Key, "yyyy-MM", CultureInfo.InvariantCulture).ToString("MMMM yyyy", CultureInfo.InvariantCulture);
            body.Append(CultureInfo.InvariantCulture,
                $"<section aria-labelledby=\"month-{month.Key}\"><h2 id=\"month-{month.Key}\">{label}</h2><p class=\"meta\">Present on {here} of {days.Count} school days ({AttendanceReport.Percent(here, days.Count)}).</p><ul>");
            foreach (var day in days)
            {
                // Dates must be stored exactly as yyyy-MM-dd; any other form throws here and the
                // page is not written.
                var shown = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).ToString("ddd d MMM", CultureInfo.InvariantCulture);
                var why = noted.TryGetValue(day, out var n) && n.Reason != null ? $" ({Enc(n.Reason)})" : "";
                // A day without any record for the child is shown as absent with no reason. A
                // present day found in noted is a late one, since other statuses are left out of
                // noted for such days.
                body.Append(present.Contains(day)
                    ? noted.TryGetValue(day, out var late) && late.Status == AttendanceStatus.Late
                        ? $"<li>{shown}: <span class=\"present\">late</span>{why}</li>"
                        : $"<li>{shown}: <span class=\"present\">present</span></li>"
                    : $"<li>{shown}: <span class=\"absent\">absent</span>{why}</li>");
            }
            body.Append("</ul></section>");
        }
        await Write(ctx.Http, visit, ctx.Caller, $"{pupil.Name}'s attendance", body.ToString());
    }
}
