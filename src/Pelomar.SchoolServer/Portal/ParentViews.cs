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
    private sealed record Sheet(int Id, string Title, int Pages, long AssignedAt, string? Due = null);

    private sealed record HandedIn(int Worksheet, int Submission, int Index, int? Mark, int Redos, long At, Thumbnails.Source Source);

    public async Task Worksheets(ActionContext ctx, PortalVisit visit)
    {
        var child = ctx.Caller.PupilId;
        ctx.RequireOwnChild(child);
        var name = SchoolDatabase.Scalar(ctx.Db, "SELECT name FROM pupils WHERE id = @p", null, ("@p", child)) as string ?? "Your child";
        var sheets = SchoolDatabase.Query(ctx.Db,
            """
            SELECT w.id, w.title, w.category_id, w.level, w.unit, w.pages, a.assigned_at, a.due_date FROM student_assignments sa
            JOIN assignments a ON a.id = sa.assignment_id JOIN worksheets w ON w.id = a.worksheet_id WHERE sa.pupil_id = @p
            """, r => new Sheet(r.Int("id"), WorksheetName(r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Text("title")), r.Int("pages"), r.Long("assigned_at"),
                r.TextOrNull("due_date")),
            null, ("@p", child));
        var pages = SchoolDatabase.Query(ctx.Db,
            """
            SELECT a.worksheet_id, s.id, s.worksheet_index, s.mark, s.redo_count, s.submitted_at, s.file_id, f.name, f.generator, tf.name AS thumbnail
            FROM student_assignments sa JOIN assignments a ON a.id = sa.assignment_id
            JOIN submissions s ON s.student_assignment_id = sa.id JOIN files f ON f.id = s.file_id
            LEFT JOIN page_thumbnails t ON t.file_id = s.file_id LEFT JOIN files tf ON tf.id = t.thumb_file_id
            WHERE sa.pupil_id = @p ORDER BY s.worksheet_index
            """,
            r => new HandedIn(r.Int("worksheet_id"), r.Int("id"), r.Int("worksheet_index"), r.IntOrNull("mark"), r.Int("redo_count"), r.Long("submitted_at"),
                new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail"))),
            null, ("@p", child));
        var thumbs = await server.Thumbnails.Ensure(pages.Select(p => p.Source));
        var byWorksheet = pages.ToLookup(p => p.Worksheet);

        var body = new StringBuilder($"<h1>{Enc(name)}'s worksheets</h1>");
        if (sheets.Count == 0) body.Append("<p>No worksheets have been given to the class yet.</p>");
        // Newest first: the latest hand-in, or the day the worksheet was given when nothing was handed in yet.
        foreach (var sheet in sheets.OrderByDescending(s => byWorksheet[s.Id].Select(p => p.At).DefaultIfEmpty(s.AssignedAt).Max()).ThenByDescending(s => s.Id))
        {
            var handed = byWorksheet[sheet.Id].ToList();
            var meta = handed.Count == 0
                ? "Nothing handed in yet."
                : $"{handed.Count} of {sheet.Pages} pages handed in, the last on {Day(server, handed.Max(p => p.At))}.";
            // The day the teacher wants it by, when she set one.
            if (sheet.Due is { } due && DateOnly.TryParseExact(due, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var by))
                meta += " Due " + by.ToString("dddd d MMMM", CultureInfo.InvariantCulture) + ".";
            body.Append(CultureInfo.InvariantCulture,
                $"<section id=\"worksheet-{sheet.Id}\" aria-labelledby=\"worksheet-{sheet.Id}-title\"><h2 id=\"worksheet-{sheet.Id}-title\">{Enc(sheet.Title)}</h2><p class=\"meta\">{Enc(meta)}</p>");
            if (handed.Count > 0)
            {
                body.Append("<ul class=\"pages\">");
                foreach (var page in handed)
                {
                    var alt = $"Page {page.Index} of {sheet.Title}, as {name} handed it in";
                    var thumb = thumbs.TryGetValue(page.Source.FileId, out var t) ? FileLinks.Relative(server, t) : null;
                    body.Append(CultureInfo.InvariantCulture,
                        $"<li>{Picture(thumb, alt, $"/portal/page/{page.Submission}")}<p>Page {page.Index} {MarkBadge(page.Mark)}</p><p class=\"state\">{Enc(PortalViews.State(page.Mark, page.Redos))}</p></li>");
                }
                body.Append("</ul>");
            }
            body.Append("</section>");
        }
        await Write(ctx.Http, visit, ctx.Caller, $"{name}'s worksheets", body.ToString());
    }

    /// <summary>The child's days present, month by month, out of the days the class took attendance.</summary>
    public async Task Attendance(ActionContext ctx, PortalVisit visit)
    {
        var child = ctx.Caller.PupilId;
        ctx.RequireOwnChild(child);
        var pupil = SchoolDatabase.QuerySingle(ctx.Db, "SELECT name, class_id FROM pupils WHERE id = @p",
            r => new { Name = r.Text("name"), Class = r.Int("class_id") }, null, ("@p", child))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such student.");
        var taken = SchoolDatabase.Query(ctx.Db, "SELECT DISTINCT date FROM attendance WHERE class_id = @c ORDER BY date DESC",
            r => r.Text("date"), null, ("@c", pupil.Class));
        var present = SchoolDatabase.Query(ctx.Db, "SELECT DISTINCT date FROM attendance WHERE pupil_id = @p AND status <> 'absent'", r => r.Text("date"), null, ("@p", child))
            .ToHashSet(StringComparer.Ordinal);
        // Late arrivals and absences the teacher noted, with the reason given.
        var noted = new Dictionary<string, (string Status, string? Reason)>(StringComparer.Ordinal);
        foreach (var (day, status, reason) in SchoolDatabase.Query(ctx.Db, "SELECT date, status, reason FROM attendance WHERE pupil_id = @p AND status <> 'present'",
            r => (r.Text("date"), r.Text("status"), r.TextOrNull("reason")), null, ("@p", child)))
            if (status == AttendanceStatus.Late || !present.Contains(day)) noted[day] = (status, reason);
        var body = new StringBuilder($"<h1>{Enc(pupil.Name)}'s attendance</h1>");
        if (taken.Count == 0) body.Append("<p>The class has no attendance recorded yet.</p>");
        foreach (var month in taken.GroupBy(d => d[..7]))
        {
            var days = month.ToList();
            var here = days.Count(present.Contains);
            var label = DateTime.ParseExact(month.Key, "yyyy-MM", CultureInfo.InvariantCulture).ToString("MMMM yyyy", CultureInfo.InvariantCulture);
            body.Append(CultureInfo.InvariantCulture,
                $"<section aria-labelledby=\"month-{month.Key}\"><h2 id=\"month-{month.Key}\">{label}</h2><p class=\"meta\">Present on {here} of {days.Count} school days ({AttendanceReport.Percent(here, days.Count)}).</p><ul>");
            foreach (var day in days)
            {
                var shown = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).ToString("ddd d MMM", CultureInfo.InvariantCulture);
                var why = noted.TryGetValue(day, out var n) && n.Reason != null ? $" ({Enc(n.Reason)})" : "";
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
