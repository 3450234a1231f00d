/*
 * Serves the pages on which a teacher follows, marks and exports the work of their classes. Each
 * public method for one class first calls RequireTeaches, then reads through the shared query
 * helpers, builds HTML in memory and hands it to Write; only the attendance CSV goes straight to
 * the response. Links lead from the class list to the class table, and on to a worksheet, a
 * pupil's work, marking in turn or attendance. No progress is held between requests: the marking
 * queue is whatever submissions still lack a mark, and the address names the class, pupil,
 * worksheet, month or last marked page.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Storage;
using static Pelomar.SchoolServer.Portal.PortalLayout;

namespace Pelomar.SchoolServer.Portal;

/// <summary>A teacher's pages: the classes they teach, each class at a glance, a worksheet's hand-ins, a pupil's pages to mark, attendance.</summary>
internal sealed class TeacherViews(ServerContext server)
{
    /// <summary>
    /// Title is the name built by WorksheetName. Short is a compact label that starts with one
    /// letter of "TAMSC", picked by category: category 2, level 3, unit 4 gives index 1 and so
    /// "A3.4" before the title. The clamp keeps the index within the five letters, so a category of
    /// 0 reads as 1 and one of 9 as 5.
    /// </summary>
    private sealed record Sheet(int Id, string Title, string Short, int Pages);

    /// <summary>
    /// Counts for one pupil on one worksheet. Pages is every submission, ToMark those whose mark is
    /// null, Redo those marked 1, so three pages with marks null, 1 and 3 give (3, 1, 1).
    /// </summary>
    private sealed record Tally(int Pages, int ToMark, int Redo);

    /// <summary>
    /// Needs no RequireTeaches, because the query starts from the class_teachers rows of the
    /// caller's own account and so finds only classes they teach.
    /// </summary>
    public async Task Classes(ActionContext ctx, PortalVisit visit)
    {
        // The pupil count is a subquery rather than a join, so a class without pupils is still
        // listed, with 0.
        var classes = SchoolDatabase.Query(ctx.Db,
            """
            SELECT c.id, c.name, p.name AS programme, y.name AS year, (SELECT COUNT(*) FROM pupils x WHERE x.class_id = c.id) AS pupils
            FROM class_teachers t JOIN classes c ON c.id = t.class_id JOIN programmes p ON p.id = c.programme_id
            JOIN academic_years y ON y.id = p.aca_year_id WHERE t.account_id = @a ORDER BY y.start_from_date DESC, c.name
            """, r => new { Id = r.Int("id"), Name = r.Text("name"), Programme = r.Text("programme"), Year = r.Text("year"), Pupils = r.Int("pupils") },
            null, ("@a", ctx.Caller.AccountId));
        var body = new StringBuilder("<h1>My classes</h1>");
        if (classes.Count == 0) body.Append("<p>You do not teach any classes yet.</p>");
        // GroupBy yields groups in the order their first row appears, so the query's ORDER BY
        // decides both the order of the years, latest start first, and the order by name within a
        // year.
        foreach (var year in classes.GroupBy(c => c.Year))
        {
            body.Append(CultureInfo.InvariantCulture, $"<h2>{Enc(year.Key)}</h2><ul class=\"sheets classes\">");
            foreach (var c in year)
                body.Append(CultureInfo.InvariantCulture,
                    $"<li><a class=\"class\" href=\"/portal/class/{c.Id}\">{Enc(c.Name)}</a><span class=\"meta\">{Enc(c.Programme)} · {c.Pupils} {(c.Pupils == 1 ? "pupil" : "pupils")}</span><a href=\"/portal/class/{c.Id}/attendance\">Attendance of {Enc(c.Name)}</a></li>");
            body.Append("</ul>");
        }
        await Write(ctx.Http, visit, ctx.Caller, "My classes", body.ToString());
    }

    /// <summary>
    /// Falls back to the word "Class" when no row matches or the name is null, so headings and
    /// links have some text.
    /// </summary>
    private static string ClassName(ActionContext ctx, int classId) =>
        SchoolDatabase.Scalar(ctx.Db, "SELECT name FROM classes WHERE id = @c", null, ("@c", classId)) as string ?? "Class";

    /// <summary>
    /// The order by id is relied on beyond this query: it sets the rows of the class table and the
    /// previous and next pupil in PupilWork, and the marking queue sorts by pupil id to agree with
    /// it.
    /// </summary>
    private static List<(int Id, string Name)> Pupils(ActionContext ctx, int classId) =>
        SchoolDatabase.Query(ctx.Db, "SELECT id, name FROM pupils WHERE class_id = @c ORDER BY id", r => (r.Int("id"), r.Text("name")), null, ("@c", classId));

    // A null parameter has no type PostgreSQL could infer, so "one worksheet" and "all" are two queries.
    private static List<Sheet> Sheets(ActionContext ctx, int classId, int? worksheet = null) =>
        SchoolDatabase.Query(ctx.Db,
            $"""
            SELECT w.id, w.title, w.category_id, w.level, w.unit, w.pages FROM assignments a JOIN worksheets w ON w.id = a.worksheet_id
            WHERE a.class_id = @c{(worksheet is null ? "" : " AND w.id = @w")} ORDER BY a.assigned_at DESC, a.id DESC
            """,
            r => new Sheet(r.Int("id"), WorksheetName(r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Text("title")),
                $"{"TAMSC"[Math.Clamp(r.Int("category_id"), 1, 5) - 1]}{r.Int("level")}.{r.Int("unit")} {r.Text("title")}", r.Int("pages")),
            null, ("@c", classId), ("@w", worksheet ?? 0));

    /// <summary>The class at a glance: every worksheet given, and for each pupil how many pages are in and how many wait for a mark.</summary>
    public async Task Class(ActionContext ctx, PortalVisit visit, int classId)
    {
        // The class id comes from the address, so this check stands before any query about the
        // class. The other methods for one class keep the same order.
        ctx.RequireTeaches(classId);
        var pupils = Pupils(ctx, classId);
        var sheets = Sheets(ctx, classId);
        // The inner joins leave out a pupil and worksheet with no submissions, so a missing key
        // means nothing was handed in, and the lookups below use TryGetValue for that reason.
        // COUNT skips nulls, which is how each CASE without an ELSE counts only the rows it
        // matches. GROUP BY makes each pair unique, as ToDictionary requires.
        var tallies = SchoolDatabase.Query(ctx.Db,
            """
            SELECT sa.pupil_id, a.worksheet_id, COUNT(*) AS pages, COUNT(CASE WHEN s.mark IS NULL THEN 1 END) AS unmarked, COUNT(CASE WHEN s.mark = 1 THEN 1 END) AS redo
            FROM assignments a JOIN student_assignments sa ON sa.assignment_id = a.id JOIN submissions s ON s.student_assignment_id = sa.id
            WHERE a.class_id = @c GROUP BY sa.pupil_id, a.worksheet_id
            """, r => (Pupil: r.Int("pupil_id"), Sheet: r.Int("worksheet_id"), Tally: new Tally(r.Int("pages"), r.Int("unmarked"), r.Int("redo"))),
            null, ("@c", classId)).ToDictionary(t => (t.Pupil, t.Sheet), t => t.Tally);
        var name = ClassName(ctx, classId);
        var waiting = tallies.Values.Sum(t => t.ToMark);
        var body = new StringBuilder(
            $"<p class=\"crumbs\"><a href=\"/portal\">My classes</a></p><h1>{Enc(name)}</h1><p class=\"meta\">{pupils.Count} pupils · <a href=\"/portal/class/{classId}/attendance\">Attendance</a></p>"
            + $"<p><a class=\"go\" href=\"/portal/class/{classId}/marking\">Mark in turn: {waiting} {(waiting == 1 ? "page" : "pages")} to mark</a></p>");
        if (sheets.Count == 0) body.Append("<p>No worksheets have been given to this class yet.</p>");
        // The table first: who handed in what, and what waits for a mark.
        if (sheets.Count > 0 && pupils.Count > 0)
        {
            body.Append("<h2>Pages handed in</h2><div class=\"scroll table\" role=\"region\" tabindex=\"0\" aria-label=\"Pages handed in, by pupil and worksheet\"><table><thead><tr><th scope=\"col\">Pupil</th><th scope=\"col\">To mark</th>");
            foreach (var sheet in sheets) body.Append(CultureInfo.InvariantCulture, $"<th scope=\"col\">{Enc(sheet.Title)}</th>");
            body.Append("</tr></thead><tbody>");
            foreach (var (id, pupil) in pupils)
            {
                // Adds up one pupil's row over the listed worksheets; a pair without a tally
                // counts as 0.
                var waits = sheets.Sum(sheet => tallies.TryGetValue((id, sheet.Id), out var t) ? t.ToMark : 0);
                body.Append(CultureInfo.InvariantCulture, $"<tr><th scope=\"row\">{Enc(pupil)}</th><td class=\"waiting\">{waits}</td>");
                foreach (var sheet in sheets)
                {
                    var link = $"/portal/class/{classId}/pupil/{id}/worksheet/{sheet.Id}";
                    // The link is named by what it shows, after whose and which worksheet it is (read out, not shown).
                    var whose = $"<span class=\"sr\">{Enc(pupil)}, {Enc(sheet.Title)}: </span>";
                    // An absent tally still gets a link, since PupilWork can show a worksheet with
                    // no pages in. The dash is the visible text, and the hidden spans say whose
                    // cell it is and what the dash means.
                    if (!tallies.TryGetValue((id, sheet.Id), out var t))
                    {
                        body.Append(CultureInfo.InvariantCulture, $"<td class=\"none\"><a href=\"{link}\">{whose}–<span class=\"sr\"> nothing handed in</span></a></td>");
                        continue;
                    }
                    // Complete speaks only of the number of pages, not of their marks, so it has
                    // to be weighed together with ToMark below.
                    var complete = t.Pages >= sheet.Pages;
                    // The most pressing state wins: a page to redo, then a page to mark, then
                    // complete or partial. With 5 of 5 pages in, one unmarked and one to redo, the
                    // cell is "redo" and reads "5/5 pages · 1 to mark · 1 re-do"; with 3 of 5 in,
                    // all marked above 1, it is "partial" and reads "3/5 pages marked".
                    var css = t.Redo > 0 ? "redo" : t.ToMark > 0 ? "tomark" : complete ? "done" : "partial";
                    // A full tick only for a worksheet handed in whole and marked.
                    var shown = $"{t.Pages}/{sheet.Pages} pages{(t.ToMark > 0 ? $" · {t.ToMark} to mark" : complete ? " ✓" : " marked")}{(t.Redo > 0 ? $" · {t.Redo} re-do" : "")}";
                    body.Append(CultureInfo.InvariantCulture, $"<td class=\"{css}\"><a href=\"{link}\">{whose}{Enc(shown)}</a></td>");
                }
                body.Append("</tr>");
            }
            body.Append("</tbody></table></div>");
        }
        body.Append("<h2>Worksheets</h2><ul class=\"sheets\">");
        foreach (var sheet in sheets)
        {
            // A pupil counts as having handed in from the first page on, because a tally exists as
            // soon as there is one submission.
            var handedIn = pupils.Count(p => tallies.ContainsKey((p.Id, sheet.Id)));
            var toMark = pupils.Sum(p => tallies.TryGetValue((p.Id, sheet.Id), out var t) ? t.ToMark : 0);
            body.Append(CultureInfo.InvariantCulture,
                $"<li><a href=\"/portal/class/{classId}/worksheet/{sheet.Id}\">{Enc(sheet.Title)}</a><br><span class=\"meta\">{handedIn} of {pupils.Count} pupils handed in · {toMark} pages to mark</span></li>");
        }
        body.Append("</ul>");
        await Write(ctx.Http, visit, ctx.Caller, name, body.ToString());
    }

    /// <summary>
    /// One submission as the worksheet and pupil pages need it. Index is the page number within the
    /// worksheet, counted from 1, and a null Mark means the page still waits for one. Source
    /// carries what server.Thumbnails needs to find the picture, and its FileId is the key to look
    /// the result up by.
    /// </summary>
    private sealed record Page(int Pupil, int Submission, int Index, int? Mark, int Redos, long At, Thumbnails.Source Source);

    /// <summary>What marking in turn shows: one unmarked page with its pupil and worksheet.</summary>
    private sealed record Waiting(int Submission, int Pupil, string PupilName, int Index, int Pages, string Title, int Redos, long At, Thumbnails.Source Source);

    // Pages wait in the order the class page lists them: the newest worksheet first, then pupil by pupil, page by page.
    private const string WaitingPages =
        """
        FROM assignments a JOIN student_assignments sa ON sa.assignment_id = a.id JOIN pupils p ON p.id = sa.pupil_id AND p.class_id = a.class_id
        JOIN submissions s ON s.student_assignment_id = sa.id JOIN worksheets w ON w.id = a.worksheet_id JOIN files f ON f.id = s.file_id
        LEFT JOIN page_thumbnails t ON t.file_id = s.file_id LEFT JOIN files tf ON tf.id = t.thumb_file_id
        WHERE a.class_id = @c AND s.mark IS NULL
        """;

    /// <summary>
    /// Marking in turn: the class's next page that waits for a mark, large, with the four marks beside
    /// it; keys 1 to 4 give a mark and open the next page. Pupils with nothing waiting are passed over.
    /// </summary>
    public async Task Marking(ActionContext ctx, PortalVisit visit, int classId)
    {
        ctx.RequireTeaches(classId);
        var name = ClassName(ctx, classId);
        // Shares WaitingPages with the query below, so the count and the chosen page follow the
        // same conditions. The page about to be shown is included: on the last one the text reads
        // "1 page waits".
        var left = SchoolDatabase.ScalarLong(ctx.Db, "SELECT COUNT(*) " + WaitingPages, null, ("@c", classId)) ?? 0;
        // Takes the head of the queue with LIMIT 1. Giving a mark removes the page from
        // WaitingPages, so opening the same address again brings up the one after it, without an
        // offset or a stored position. A change to this ORDER BY changes the order in which
        // teachers meet the pages.
        var next = SchoolDatabase.QuerySingle(ctx.Db,
            "SELECT s.id, sa.pupil_id, p.name AS pupil_name, s.worksheet_index, w.pages, w.title, w.category_id, w.level, w.unit, s.redo_count, s.submitted_at, s.file_id, f.name, f.generator, tf.name AS thumbnail "
            + WaitingPages + " ORDER BY a.assigned_at DESC, a.id DESC, sa.pupil_id, s.worksheet_index LIMIT 1",
            r => new Waiting(r.Int("id"), r.Int("pupil_id"), r.Text("pupil_name"), r.Int("worksheet_index"), r.Int("pages"),
                WorksheetName(r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Text("title")), r.Int("redo_count"), r.Long("submitted_at"),
                new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail"))),
            null, ("@c", classId));
        // Read before the branch because both outcomes show it: the last key press of a class
        // leads to the "all marked" page, where a slip must still be open to change.
        var last = LastMarked(ctx, classId);
        var back = $"<a href=\"/portal/class/{classId}\">Back to {Enc(name)}</a>";
        // No row means the queue is empty, which is also the case for a class that has not handed
        // in anything.
        if (next is null)
        {
            await Write(ctx.Http, visit, ctx.Caller, $"Marking: {name}",
                $"<p class=\"crumbs\">{back}</p><h1 id=\"all-marked\">Every page handed in to {Enc(name)} is marked</h1>{last.Words}");
            return;
        }
        // Ensure takes a list, so the single source is wrapped in one, and the result is looked up
        // by file id.
        var thumbs = await server.Thumbnails.Ensure([next.Source]);
        var alt = $"Page {next.Index} of {next.Title}, as {next.PupilName} handed it in";
        // Shows the picture only if Ensure returned an entry and the original is still there; the
        // original is not asked about when the first test fails. Otherwise a placeholder carries
        // the same description, so the page can still be marked and the queue does not get stuck
        // on it.
        var picture = thumbs.TryGetValue(next.Source.FileId, out var pictures) && await server.Thumbnails.HasOriginal(next.Source)
            ? FullPicture(server, next.Source.Name, pictures, alt)
            : $"<span class=\"placeholder\" role=\"img\" aria-label=\"{Enc(alt)}: no longer on the server\">This page is no longer on the server</span>";
        // What the child said about the page is heard while marking it.
        var notes = PageNotes.OfSubmission(ctx.Db, next.Submission);
        // With no notes the feedback passed on is null, so Stamped is also called for pages that
        // have no stamps.
        picture = PageFeedbackViews.Stamped(picture, notes?.Feedback);
        // MarkingKeys finds its form with ".marking form" and takes the first match, so the
        // section must keep that class and MarkForm must stay ahead of any other form in it. The
        // state and the form get a null mark because the query picks only unmarked pages. The mark
        // given just before is passed as kept, or 2 when there is none.
        var body = string.Create(CultureInfo.InvariantCulture,
            $"""
            <section class="full work marking" data-submission="{next.Submission}" data-pupil="{next.Pupil}" data-index="{next.Index}">
            <h1>{Enc(next.PupilName)}: page {next.Index} of {next.Pages}</h1><div class="shot">{picture}</div>
            <div class="rest"><p class="meta">{Enc(next.Title)} · handed in on {Enc(Day(server, next.At))}. {Enc(PortalViews.State(null, next.Redos))}</p>
            {PortalViews.MarkForm(visit, next.Submission, next.Index, null, kept: last.Mark ?? 2, inTurn: true)}
            <p class="keys">Keys 1 to 4 give a mark and open the next page. {left} {(left == 1 ? "page waits" : "pages wait")} in {Enc(name)}.</p>
            {PageFeedbackViews.Shown(server, notes, next.PupilName)}<p><a href="/portal/page/{next.Submission}">Comment, stamps or a voice note on this page</a></p>
            {last.Words}<p>{back}</p></div></section>
            """);
        // The script's sent flag is raised by a key press or a submit and drops later presses, so
        // a quick second key cannot mark the same page twice. Its pageshow handler lowers the flag
        // again when the browser restores this page from its history, where the old script state
        // would otherwise leave the keys dead.
        await Write(ctx.Http, visit, ctx.Caller, $"Marking: {name}", body, script: MarkingKeys);
    }

    /// <summary>The page marked just before (named in the address), so a slip of the key is seen and mended.</summary>
    private (int? Mark, string Words) LastMarked(ActionContext ctx, int classId)
    {
        // NumberStyles.None accepts digits only, so a missing or empty value, "-3", " 12" or a
        // number too large for an int counts as no last page, and the page is shown without the
        // line instead of failing.
        if (!int.TryParse(ctx.Http.Request.Query["last"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var submission)) return (null, "");
        // The id comes from the address, so the query ties it to this class twice, through the
        // assignment and through the pupil. A submission from another class gives no row and its
        // pupil's name is not shown.
        var row = SchoolDatabase.QuerySingle(ctx.Db,
            """
            SELECT s.mark, s.worksheet_index, p.name FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id
            JOIN pupils p ON p.id = sa.pupil_id JOIN assignments a ON a.id = sa.assignment_id
            WHERE s.id = @s AND a.class_id = @c AND p.class_id = @c
            """, r => new { Mark = r.IntOrNull("mark"), Index = r.Int("worksheet_index"), Pupil = r.Text("name") }, null, ("@s", submission), ("@c", classId));
        // Covers both no row and a row whose mark is null, since there is then no mark to report
        // or to pass on as kept.
        if (row is not { Mark: { } mark }) return (null, "");
        // Words is finished HTML with the pupil's name already encoded, so Marking inserts it
        // without Enc.
        return (mark, string.Create(CultureInfo.InvariantCulture,
            $"<p id=\"last-marked\">Just marked: {Enc(row.Pupil)}, page {row.Index}, {MarkBadge(mark)} <a href=\"/portal/page/{submission}\">Change it</a></p>"));
    }

    /// <summary>Keys 1 to 4 press that mark's button; one press a page, however fast the keys come.</summary>
    private const string MarkingKeys =
        """
        (function () {
          var sent = false;
          var form = document.querySelector('.marking form');
          if (!form) return;
          form.addEventListener('submit', function () { sent = true; });
          addEventListener('pageshow', function () { sent = false; });
          document.addEventListener('keydown', function (e) {
            if (sent || e.repeat || e.ctrlKey || e.altKey || e.metaKey) return;
            var button = form.querySelector('button[value="' + e.key + '"]');
            if (!button) return;
            e.preventDefault();
            sent = true;
            form.requestSubmit(button);
          });
        })();
        """;

    private static List<Page> HandedIn(ActionContext ctx, int classId, int worksheetId, int? pupil) =>
        SchoolDatabase.Query(ctx.Db,
            $"""
            SELECT sa.pupil_id, s.id, s.worksheet_index, s.mark, s.redo_count, s.submitted_at, s.file_id, f.name, f.generator, tf.name AS thumbnail
            FROM assignments a JOIN student_assignments sa ON sa.assignment_id = a.id
            JOIN submissions s ON s.student_assignment_id = sa.id JOIN files f ON f.id = s.file_id
            LEFT JOIN page_thumbnails t ON t.file_id = s.file_id LEFT JOIN files tf ON tf.id = t.thumb_file_id
            WHERE a.class_id = @c AND a.worksheet_id = @w{(pupil is null ? "" : " AND sa.pupil_id = @p")} ORDER BY s.worksheet_index
            """,
            r => new Page(r.Int("pupil_id"), r.Int("id"), r.Int("worksheet_index"), r.IntOrNull("mark"), r.Int("redo_count"), r.Long("submitted_at"),
                new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail"))),
            null, ("@c", classId), ("@w", worksheetId), ("@p", pupil ?? 0));

    /// <summary>One worksheet in one class: each pupil's pages as pictures with their marks, and who has not handed in.</summary>
    public async Task Worksheet(ActionContext ctx, PortalVisit visit, int classId, int worksheetId)
    {
        ctx.RequireTeaches(classId);
        // The query is limited to this class's assignments, so an existing worksheet that was not
        // given to the class ends as not found as well.
        var sheet = Sheets(ctx, classId, worksheetId).FirstOrDefault()
            ?? throw new ApiException(ReplyCodes.NotFound, "This worksheet has not been given to this class.");
        var pupils = Pupils(ctx, classId);
        var pages = HandedIn(ctx, classId, worksheetId, null);
        // Asks for the pictures of all pupils in one call, before the loops, which then only look
        // them up.
        var thumbs = await server.Thumbnails.Ensure(pages.Select(p => p.Source));
        // A lookup keeps the rows of each pupil in query order, so the pages stay sorted by
        // number.
        var byPupil = pages.ToLookup(p => p.Pupil);
        var name = ClassName(ctx, classId);
        var missing = pupils.Where(p => !byPupil.Contains(p.Id)).ToList();
        var body = new StringBuilder(
            $"<p class=\"crumbs\"><a href=\"/portal/class/{classId}\">{Enc(name)}</a></p><h1>{Enc(sheet.Title)}</h1>"
            + $"<p class=\"meta\">{pupils.Count - missing.Count} of {pupils.Count} pupils handed in · {pages.Count(p => p.Mark is null)} pages to mark</p>");
        body.Append(CultureInfo.InvariantCulture, $"<h2 id=\"not-handed-in\">Not handed in yet ({missing.Count})</h2>");
        body.Append(missing.Count == 0 ? "<p>Everyone has handed in.</p>" : "<ul class=\"missing\">" + string.Concat(missing.Select(p =>
            $"<li><a href=\"/portal/class/{classId}/pupil/{p.Id}/worksheet/{worksheetId}\">{Enc(p.Name)}</a></li>")) + "</ul>");
        body.Append("<h2>Handed in</h2>");
        // Walks the pupil list rather than the lookup, which keeps the sections in the same pupil
        // order as the other pages.
        foreach (var (id, pupil) in pupils.Where(p => byPupil.Contains(p.Id)))
        {
            var own = byPupil[id].ToList();
            var link = $"/portal/class/{classId}/pupil/{id}/worksheet/{worksheetId}";
            body.Append(CultureInfo.InvariantCulture,
                $"<section class=\"pupil\" data-pupil=\"{id}\"><h3><a href=\"{link}\">{Enc(pupil)}</a></h3><p class=\"meta\">{own.Count} of {sheet.Pages} pages · {own.Count(p => p.Mark is null)} to mark</p><ul class=\"pages\">");
            foreach (var page in own)
            {
                // The link ends in "#page-" and the number, which must match the section ids
                // PupilWork writes. A file without a thumbnail passes a default value to Picture.
                body.Append(CultureInfo.InvariantCulture,
                    $"<li>{Picture(server, thumbs.GetValueOrDefault(page.Source.FileId), $"Page {page.Index} of {sheet.Title} by {pupil}", $"{link}#page-{page.Index}")}<p>Page {page.Index} {MarkBadge(page.Mark)}</p></li>");
            }
            body.Append("</ul></section>");
        }
        await Write(ctx.Http, visit, ctx.Caller, sheet.Title, body.ToString());
    }

    /// <summary>A pupil's pages of a worksheet at full size, each with the four marks.</summary>
    public async Task PupilWork(ActionContext ctx, PortalVisit visit, int classId, int pupilId, int worksheetId)
    {
        ctx.RequireTeaches(classId);
        // Checks the pupil apart from the class, as both ids come from the address. Neither check
        // shows that the two belong together, which is what the search in the class list below is
        // for.
        ctx.RequireTeachesPupil(pupilId);
        var pupils = Pupils(ctx, classId);
        // The position serves twice: a negative one means the pupil is not in this class, and
        // otherwise it finds the neighbours for the previous and next links.
        var at = pupils.FindIndex(p => p.Id == pupilId);
        if (at < 0) throw new ApiException(ReplyCodes.NotFound, "This pupil is not in this class.");
        var sheet = Sheets(ctx, classId, worksheetId).FirstOrDefault()
            ?? throw new ApiException(ReplyCodes.NotFound, "This worksheet has not been given to this class.");
        var pupil = pupils[at].Name;
        // Keyed by page number for the loop below. ToDictionary throws on a repeated key, so it
        // counts on one submission per page number for this pupil and worksheet.
        var pages = HandedIn(ctx, classId, worksheetId, pupilId).ToDictionary(p => p.Index);
        var thumbs = await server.Thumbnails.Ensure(pages.Values.Select(p => p.Source));
        var notes = PageNotes.BySubmission(ctx.Db, pages.Values.Select(p => p.Submission));
        var body = new StringBuilder(
            $"<p class=\"crumbs\"><a href=\"/portal/class/{classId}/worksheet/{worksheetId}\">{Enc(sheet.Title)}</a></p><h1>{Enc(pupil)}: {Enc(sheet.Title)}</h1><p class=\"meta\">");
        // The ends of the list get one link only: of three pupils, position 0 has just a next, 1
        // has both and 2 has just a previous.
        if (at > 0) body.Append(CultureInfo.InvariantCulture, $"<a rel=\"prev\" href=\"/portal/class/{classId}/pupil/{pupils[at - 1].Id}/worksheet/{worksheetId}\">Previous pupil: {Enc(pupils[at - 1].Name)}</a> ");
        if (at < pupils.Count - 1) body.Append(CultureInfo.InvariantCulture, $"<a rel=\"next\" href=\"/portal/class/{classId}/pupil/{pupils[at + 1].Id}/worksheet/{worksheetId}\">Next pupil: {Enc(pupils[at + 1].Name)}</a>");
        body.Append("</p>");
        // Counts through the worksheet's pages, not the submissions, so gaps are visible: with
        // pages 1 and 3 of 3 handed in, page 2 appears as "Not handed in yet".
        for (var index = 1; index <= sheet.Pages; index++)
        {
            if (!pages.TryGetValue(index, out var page))
            {
                body.Append(CultureInfo.InvariantCulture, $"<section class=\"full\" id=\"page-{index}\"><h2>Page {index}</h2><p>Not handed in yet.</p></section>");
                continue;
            }
            var alt = $"Page {index} of {sheet.Title}, as {pupil} handed it in";
            var picture = thumbs.TryGetValue(page.Source.FileId, out var pictures) && await server.Thumbnails.HasOriginal(page.Source)
                ? FullPicture(server, page.Source.Name, pictures, alt, lazy: true)
                : $"<span class=\"placeholder\" role=\"img\" aria-label=\"{Enc(alt)}: no longer on the server\">This page is no longer on the server</span>";
            // Null when nothing was noted on the page, hence the null-conditional reads of the
            // feedback and voice note below.
            var note = notes.GetValueOrDefault(page.Submission);
            body.Append(CultureInfo.InvariantCulture,
                $"<section class=\"full work\" id=\"page-{index}\" data-submission=\"{page.Submission}\"><h2>Page {index} {MarkBadge(page.Mark)}</h2><div class=\"shot\">{PageFeedbackViews.Stamped(picture, note?.Feedback)}</div>"
                + $"<div class=\"rest\"><p class=\"meta\">Handed in on {Enc(Day(server, page.At))}. {Enc(PortalViews.State(page.Mark, page.Redos))}</p>{PortalViews.MarkForm(visit, page.Submission, index, page.Mark)}"
                + $"{PageFeedbackViews.Shown(server, note, pupil)}{PageFeedbackViews.Form(visit, page.Submission, index, note?.Feedback, "pupil")}"
                + $"{PageFeedbackViews.Recorder(visit, page.Submission, index, note?.Feedback?.Voice is not null, "pupil")}</div></section>");
        }
        await Write(ctx.Http, visit, ctx.Caller, $"{pupil}: {sheet.Title}", body.ToString(), script: PageFeedbackViews.FeedbackScript);
    }

    /// <summary>The month asked for (this month when none is); a month that is not one, or lies far outside any school year, is refused.</summary>
    private string Month(ActionContext ctx)
    {
        // A missing parameter turns into an empty string, which selects the current month by the
        // server's own day.
        var asked = ctx.Http.Request.Query["month"].ToString();
        if (asked.Length == 0) return server.Today.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        // Adding "-01" lets the exact date parser judge the month: "2024-02" passes, while
        // "2024-2" and "2024-13" are refused. What is returned therefore has the form yyyy-MM,
        // which Attendance parses again and AttendanceCsv puts in the file name.
        if (!DateOnly.TryParseExact(asked + "-01", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var first)
            || first.Year < 1900 || first > server.Today.AddYears(10))
            throw new ApiException(ReplyCodes.BadField, "There is no attendance for this month. Choose a month on the class's attendance page.");
        return asked;
    }

    /// <summary>The month's attendance: a row per pupil, a column per day it was taken, the share present per pupil, per day and overall.</summary>
    public async Task Attendance(ActionContext ctx, PortalVisit visit, int classId)
    {
        ctx.RequireTeaches(classId);
        var month = Month(ctx);
        var report = AttendanceReport.Load(ctx.Db, classId, month);
        // Cannot fail, since Month has parsed the same text. Starting from the first of the month
        // also keeps AddMonths from being cut short at a month's end.
        var first = DateOnly.ParseExact(month + "-01", "yyyy-MM-dd", CultureInfo.InvariantCulture);
        string M(DateOnly d) => d.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        var name = ClassName(ctx, classId);
        // No month after the current one has attendance to show.
        var next = first.AddMonths(1) <= server.Today
            ? $" · <a rel=\"next\" href=\"?month={M(first.AddMonths(1))}\">Next month</a>"
            : "";
        // Present days summed over all pupils, set against days times pupils: 450 present out of
        // 20 days and 25 pupils is 450 of 500. The summary is written even when no day was taken,
        // so Percent must accept a total of 0.
        var total = report.Pupils.Sum(p => report.DaysPresent(p.Id));
        var body = new StringBuilder(
            $"""
            <p class="crumbs"><a href="/portal/class/{classId}">{Enc(name)}</a></p>
            <h1>Attendance: {Enc(name)}, {first.ToString("MMMM yyyy", CultureInfo.InvariantCulture)}</h1>
            <p class="meta"><a rel="prev" href="?month={M(first.AddMonths(-1))}">Previous month</a>{next}
            · <a id="csv" href="/portal/class/{classId}/attendance.csv?month={month}" download>Download as CSV</a></p>
            <p id="month-summary">{report.Days.Count} {(report.Days.Count == 1 ? "day" : "days")} taken · {AttendanceReport.Percent(total, report.Days.Count * report.Pupils.Count)} present</p>
            """);
        if (report.Days.Count > 0)
        {
            body.Append("<div class=\"scroll\" role=\"region\" tabindex=\"0\" aria-label=\"Attendance by pupil and day\"><table><thead><tr><th scope=\"col\">Pupil</th>");
            // Days are yyyy-MM-dd text, parsed only to print a short heading such as "Mon 3". The
            // rows and the footer walk the same list, which keeps the columns aligned.
            foreach (var day in report.Days) body.Append(CultureInfo.InvariantCulture, $"<th scope=\"col\">{DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).ToString("ddd d", CultureInfo.InvariantCulture)}</th>");
            body.Append("<th scope=\"col\">Present</th></tr></thead><tbody>");
            foreach (var (id, pupil) in report.Pupils)
            {
                body.Append(CultureInfo.InvariantCulture, $"<tr><th scope=\"row\">{Enc(pupil)}</th>");
                foreach (var day in report.Days)
                    body.Append(Cell(report.StatusOn(day, id), report.ReasonOn(day, id)));
                var days = report.DaysPresent(id);
                body.Append(CultureInfo.InvariantCulture, $"<td>{days} of {report.Days.Count} ({AttendanceReport.Percent(days, report.Days.Count)})</td></tr>");
            }
            body.Append("</tbody><tfoot><tr><th scope=\"row\">Present</th>");
            foreach (var day in report.Days)
                body.Append(CultureInfo.InvariantCulture, $"<td>{AttendanceReport.Percent(report.PresentOn(day), report.Pupils.Count)}</td>");
            // The empty cell fills the column of the pupils' own totals; the overall share stands
            // in the summary above the table.
            body.Append("<td></td></tr></tfoot></table></div>");
        }
        else body.Append("<p>No attendance was taken this month.</p>");
        await Write(ctx.Http, visit, ctx.Caller, $"Attendance: {name}", body.ToString());
    }

    /// <summary>A pupil's day in the attendance table: a tick, "late", or a dash for absent, the reason beside either.</summary>
    private static string Cell(string status, string reason)
    {
        var why = reason.Length > 0 ? ", " + reason : "";
        // Late shares the "present" class, so it is styled as attended. Any status other than
        // these two, whatever its text, is shown as absent.
        return status switch
        {
            AttendanceStatus.Present => "<td class=\"present\" aria-label=\"present\">✓</td>",
            AttendanceStatus.Late => $"<td class=\"present\" aria-label=\"late{why}\">late{(reason.Length > 0 ? "<br>" + reason : "")}</td>",
            _ => $"<td class=\"absent\" aria-label=\"absent{why}\">–{(reason.Length > 0 ? "<br>" + reason : "")}</td>",
        };
    }

    /// <summary>
    /// Uses the same check, month rule and report as the Attendance page, so the download matches
    /// what is on screen.
    /// </summary>
    public async Task AttendanceCsv(ActionContext ctx, int classId)
    {
        ctx.RequireTeaches(classId);
        var month = Month(ctx);
        // The report is loaded before the response is touched, so a refused month or a failed
        // query does not leave CSV headers behind.
        var csv = AttendanceReport.Load(ctx.Db, classId, month).Csv();
        ctx.Http.Response.ContentType = "text/csv; charset=utf-8";
        // Attendance is personal data that can still change, so no cache is to keep a copy.
        ctx.Http.Response.Headers.CacheControl = "no-store";
        ctx.Http.Response.Headers.ContentDisposition = $"attachment; filename=\"attendance-class-{classId}-{month}.csv\"";
        // The byte-order mark lets spreadsheet programs read pupils' names in any script.
        await ctx.Http.Response.WriteAsync("\uFEFF" + csv);
    }
}
