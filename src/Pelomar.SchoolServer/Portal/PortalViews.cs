/*
 * Builds the signed-in portal's HTML pages and handles the posts for marks, feedback and voice
 * notes. Show takes an address, picks a page by its form and the caller's role, and either renders
 * it here or passes it to TeacherViews or ParentViews. A refusal travels as an ApiException: the
 * methods that take requests catch it and turn it into a page through Refused, so the code beneath
 * them just throws. After a mark or feedback is stored the browser is redirected, while a voice
 * note is answered with JSON. The fields are set once in the constructor, and what belongs to one
 * request comes in through the context and the visit.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Storage;
using static Pelomar.SchoolServer.Portal.PortalLayout;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// The signed-in portal's pages. Every page runs with the account as the API's caller and checks
/// access with the same calls the API's actions use; a mark given here goes through the app's own
/// marking action.
/// </summary>
internal sealed partial class PortalViews
{
    private readonly ServerContext server;
    private readonly ParentViews parent;
    private readonly TeacherViews teacher;

    public PortalViews(ServerContext server)
    {
        this.server = server;
        parent = new ParentViews(server);
        teacher = new TeacherViews(server);
    }

    /// <summary>The request every portal page's access checks run under; it carries no fields of its own.</summary>
    public static ApiRequest PageRequest() => ApiRequest.Parse("{\"key\":\"portal_page\"}"u8);

    /// <summary>The account of a signed-in visit as the API would see it, or null when it is gone.</summary>
    public static ApiCaller? Caller(DbConnection db, int accountId) =>
        SchoolDatabase.QuerySingle(db, "SELECT user_type_id, country_id, pupil_id, name, email FROM accounts WHERE id = @a",
            r => new ApiCaller(0, accountId, r.Int("user_type_id"), r.Int("country_id"), (r.IntOrNull("pupil_id") ?? 0), r.Text("name"), r.Text("email")),
            null, ("@a", accountId));

    /// <summary>
    /// The group that matched tells Show which page is meant. For example
    /// "/portal/class/12/pupil/7/worksheet/30" sets class=12, pupil=7 and pws=30 and leaves ws
    /// unset, because a worksheet under a pupil has its own group. At most nine digits are taken,
    /// so the largest number, 999999999, still fits an int and the parsing in Show cannot overflow.
    /// </summary>
    [GeneratedRegex("^/portal/(?:page/(?<page>[0-9]{1,9})|photo/(?<project>[0-9]{1,9})/(?<photo>[0-9]{1,4})|class/(?<class>[0-9]{1,9})(?:/worksheet/(?<ws>[0-9]{1,9})|/pupil/(?<pupil>[0-9]{1,9})/worksheet/(?<pws>[0-9]{1,9})|/(?<att>attendance(?:\\.csv)?)|/(?<marking>marking))?)$")]
    private static partial Regex Route();

    /// <summary>Whether <paramref name="path"/> is the address of a portal page (which one may still be refused to the account).</summary>
    public static bool IsPage(string path) => path is "/portal" or "/portal/projects" or "/portal/attendance" or PortalPages.SettingsPath || Route().IsMatch(path);

    /// <summary>The mark a teacher pressed after the visit ended, kept in the page's address until it is given.</summary>
    public static int? KeptMark(HttpContext http) =>
        int.TryParse(http.Request.Query["again"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var mark) && mark is >= 1 and <= 4 ? mark : null;

    /// <summary>
    /// The exception is only built here, not thrown; it carries the code and words that Refused
    /// turns into a 404 page.
    /// </summary>
    public Task NotFound(ActionContext ctx, PortalVisit visit) =>
        Refused(ctx, visit, new ApiException(ReplyCodes.NotFound, "There is no such page on the portal. The link may be old or mistyped."));

    /// <summary>Shows the page at <paramref name="path"/>; false when there is no such page.</summary>
    public async Task<bool> Show(ActionContext ctx, PortalVisit visit, string path)
    {
        // The whole choice of page sits inside the try, so a refusal thrown deep in a view still
        // becomes a page. Such an address counts as shown and gives true; false is kept for a path
        // that fits no branch.
        try
        {
            var staff = ctx.Caller.IsStaff;
            if (path == "/portal")
            {
                await (staff ? teacher.Classes(ctx, visit) : parent.Worksheets(ctx, visit));
                return true;
            }
            if (path == "/portal/projects") { await Projects(ctx, visit); return true; }
            // For staff this condition fails, and Route has no form for the bare attendance
            // address, so they get false here although IsPage accepts the path.
            if (path == "/portal/attendance" && !staff) { await parent.Attendance(ctx, visit); return true; }
            var m = Route().Match(path);
            if (!m.Success) return false;
            // Call this only for a group that has matched: an unmatched group's value is empty,
            // and int.Parse throws a FormatException on it, which the catch below does not handle.
            int N(string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
            // Handed-in pages and photos are open to both roles, so they must come before the
            // staff check below and do their own access checks.
            if (m.Groups["page"].Success) { await Page(ctx, visit, N("page")); return true; }
            if (m.Groups["project"].Success) { await Photo(ctx, visit, N("project"), N("photo")); return true; }
            // With page and photo ruled out, only the class form of the route is left. This one
            // check therefore covers every class page, and the class number is sure to be there.
            // It looks at the role only, not at whether this teacher has the class.
            if (!staff) throw new ApiException(ReplyCodes.WrongRole, "This page is for teachers.");
            var classId = N("class");
            // The attendance page and its CSV share the group att, so they are told apart by its
            // value. When none of the groups matched, as in "/portal/class/12", that value is
            // empty and the last branch shows the class itself.
            if (m.Groups["ws"].Success) await teacher.Worksheet(ctx, visit, classId, N("ws"));
            else if (m.Groups["pupil"].Success) await teacher.PupilWork(ctx, visit, classId, N("pupil"), N("pws"));
            else if (m.Groups["marking"].Success) await teacher.Marking(ctx, visit, classId);
            else if (m.Groups["att"].Value == "attendance") await teacher.Attendance(ctx, visit, classId);
            else if (m.Groups["att"].Value == "attendance.csv") await teacher.AttendanceCsv(ctx, classId);
            else await teacher.Class(ctx, visit, classId);
            return true;
        }
        catch (ApiException refusal)
        {
            // Page and Photo make their checks before they write anything, so a refusal from them
            // finds the response still unwritten. Keep that order when changing them.
            await Refused(ctx, visit, refusal);
            return true;
        }
    }

    public static Task Refused(ActionContext ctx, PortalVisit visit, ApiException refusal) => Refused(ctx.Http, ctx.Caller, visit, refusal);

    /// <summary>
    /// Takes the request and caller separately because FeedbackVoice has no ActionContext to give;
    /// the overload above unpacks one for the other callers.
    /// </summary>
    public static Task Refused(HttpContext http, ApiCaller caller, PortalVisit visit, ApiException refusal)
    {
        // Any code other than these two becomes 403, WrongRole among them. Only a 404 gets the
        // "not-found" id on its heading.
        var status = refusal.Code switch { ReplyCodes.NotFound => 404, ReplyCodes.BadField => 400, _ => 403 };
        return Write(http, visit, caller, "Not available",
            $"""
            <h1{(status == 404 ? " id=\"not-found\"" : "")}>This page is not available</h1>
            <p id="refused">{Enc(refusal.English)}</p>
            <p><a href="/portal">Back to the start page</a></p>
            """, status);
    }

    /// <summary>One handed-in page at full size: its child's family, or a teacher of the child's class (who can mark it here).</summary>
    private async Task Page(ActionContext ctx, PortalVisit visit, int submissionId)
    {
        // The row is read before the access check because the check needs the pupil it names. The
        // inner joins mean that a submission lacking its pupil, worksheet or file record counts as
        // not found, while the left joins keep a page that has no thumbnail yet.
        var row = SchoolDatabase.QuerySingle(ctx.Db,
            """
            SELECT sa.pupil_id, s.student_assignment_id, p.class_id, p.name AS pupil_name, s.worksheet_index, s.mark, s.redo_count, s.submitted_at, s.file_id, f.name, f.generator,
                   tf.name AS thumbnail, w.id AS worksheet_id, w.title, w.category_id, w.level, w.unit, w.pages
            FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id JOIN pupils p ON p.id = sa.pupil_id
            JOIN assignments a ON a.id = sa.assignment_id JOIN worksheets w ON w.id = a.worksheet_id JOIN files f ON f.id = s.file_id
            LEFT JOIN page_thumbnails t ON t.file_id = s.file_id LEFT JOIN files tf ON tf.id = t.thumb_file_id
            WHERE s.id = @s
            """,
            r => new
            {
                Pupil = r.Int("pupil_id"), Handing = r.Int("student_assignment_id"), Class = r.Int("class_id"), PupilName = r.Text("pupil_name"), Index = r.Int("worksheet_index"),
                Mark = r.IntOrNull("mark"), Redos = r.Int("redo_count"), At = r.Long("submitted_at"),
                Source = new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail")),
                Worksheet = r.Int("worksheet_id"), Title = WorksheetName(r.Int("category_id"), r.Int("level"), r.Int("unit"), r.Text("title")), Pages = r.Int("pages"),
            }, null, ("@s", submissionId))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such handed-in page.");
        // Neither call's result is used, so a refusal can only arrive as an exception, which Show
        // catches. Nothing about the child may be written before this point.
        if (ctx.Caller.IsStaff) ctx.RequireTeachesPupil(row.Pupil);
        else ctx.RequireOwnChild(row.Pupil);

        // Ensure works on a list and its result is looked up by file id, so a single page is
        // passed as a list of one.
        var thumbs = await server.Thumbnails.Ensure([row.Source]);
        var alt = $"Page {row.Index} of {row.Title}, as {row.PupilName} handed it in";
        // The picture needs both an entry from Ensure and the original file; HasOriginal is asked
        // only when the entry exists. If either is missing, a placeholder with the same
        // description takes its place and the rest of the page still works.
        var picture = thumbs.TryGetValue(row.Source.FileId, out var pictures) && await server.Thumbnails.HasOriginal(row.Source)
            ? FullPicture(server, row.Source.Name, pictures, alt)
            : $"<span class=\"placeholder\" role=\"img\" aria-label=\"{Enc(alt)}: no longer on the server\">This page is no longer on the server</span>";
        // The other pages of the same hand-in, in page order, for previous and next.
        var siblings = SchoolDatabase.Query(ctx.Db, "SELECT id, worksheet_index FROM submissions WHERE student_assignment_id = @sa ORDER BY worksheet_index",
            r => (Id: r.Int("id"), Index: r.Int("worksheet_index")), null, ("@sa", row.Handing));
        // Neighbours go by place in the list, not by page number, so gaps do no harm: with pages
        // 1, 2 and 4 handed in, page 2 is at place 1 and its next link leads to page 4. Should the
        // page itself be absent from the list, the place is -1 and both conditions below leave
        // their link out.
        var at = siblings.FindIndex(x => x.Id == submissionId);
        var steps = Steps(at > 0 ? ($"/portal/page/{siblings[at - 1].Id}", $"Previous: page {siblings[at - 1].Index}") : null,
            at >= 0 && at < siblings.Count - 1 ? ($"/portal/page/{siblings[at + 1].Id}", $"Next: page {siblings[at + 1].Index}") : null);
        var back = ctx.Caller.IsStaff
            ? $"/portal/class/{row.Class}/pupil/{row.Pupil}/worksheet/{row.Worksheet}"
            : ParentViews.WhereListed(ctx, row.Pupil, row.Worksheet);
        var notes = PageNotes.OfSubmission(ctx.Db, submissionId);
        picture = PageFeedbackViews.Stamped(picture, notes?.Feedback);
        // The mark comes from the address, which anyone can type, so it is read for staff only; a
        // parent adding "?again=3" sees no notice.
        var kept = ctx.Caller.IsStaff ? KeptMark(ctx.Http) : null;
        var marking = ctx.Caller.IsStaff ? MarkForm(visit, submissionId, row.Index, row.Mark, kept) : "";
        // What the teacher has already given is shown to both roles; the form and the recorder are
        // added for staff only.
        var feedback = PageFeedbackViews.Shown(server, notes, row.PupilName)
            + (ctx.Caller.IsStaff
                ? PageFeedbackViews.Form(visit, submissionId, row.Index, notes?.Feedback, "page", heading: 2)
                  + PageFeedbackViews.Recorder(visit, submissionId, row.Index, notes?.Feedback?.Voice is not null, "page", heading: 2)
                : "");
        // A kept mark implies a staff caller, so the mark form is already in place and the notice
        // goes in front of it. KeptMark lets through only 1 to 4, which keeps the index within the
        // names: mark 3 reads MarkNames[2]. Nothing is stored until the teacher presses a button.
        if (kept is { } again)
            marking = $"<p id=\"again\" role=\"status\">Your visit ended before the mark <strong>{Enc(MarkNames[again - 1])}</strong> was given. Press it to give it now.</p>" + marking;
        // Names and titles go through Enc here, whereas picture, marking, feedback and steps are
        // finished markup and are put in as they are. Encoding those again would show their tags
        // as text. The script goes to staff only, as they alone get the feedback forms.
        await Write(ctx.Http, visit, ctx.Caller, $"Page {row.Index} · {row.PupilName}",
            $"""
            <figure class="full work fit" id="page-{row.Index}"><div class="head"><p class="crumbs"><a href="{back}">Back to {Enc(row.PupilName)}'s {Enc(row.Title)}</a></p>
            <h1>Page {row.Index} of {row.Pages}: {Enc(row.Title)}</h1></div><div class="shot">{picture}</div>
            <figcaption class="rest"><p>{MarkBadge(row.Mark)} <span class="state">{Enc(State(row.Mark, row.Redos))}</span></p>
            <p class="meta">Handed in by {Enc(row.PupilName)} on {Enc(Day(server, row.At))}</p>{marking}{feedback}{steps}</figcaption></figure>
            """, script: ctx.Caller.IsStaff ? PageFeedbackViews.FeedbackScript : null);
    }

    /// <summary>The previous and next links of a viewer, each with where it leads and its words, or null at an end.</summary>
    private static string Steps((string Href, string Words)? previous, (string Href, string Words)? next) =>
        previous is null && next is null ? "" :
        "<nav class=\"steps\" aria-label=\"Previous and next\">"
        + (previous is { } p ? $"<a rel=\"prev\" href=\"{Enc(p.Href)}\">{Enc(p.Words)}</a>" : "")
        + (next is { } n ? $"<a rel=\"next\" href=\"{Enc(n.Href)}\">{Enc(n.Words)}</a>" : "") + "</nav>";

    /// <summary>A class project's photo at full size with its project's name, and the project's other photos before and after it.</summary>
    private async Task Photo(ActionContext ctx, PortalVisit visit, int projectId, int index)
    {
        var visible = ctx.Caller.IsParent ? ProjectActions.VisibleToParent : ProjectActions.VisibleToStaff;
        // All the project's photos are read, not just the one asked for, because the heading needs
        // their count and the links need the neighbours.
        var photos = SchoolDatabase.Query(ctx.Db,
            $"""
            SELECT pr.name AS project, pp.idx, f.id AS file_id, f.name, f.generator, tf.name AS thumbnail FROM projects pr
            JOIN project_photos pp ON pp.project_id = pr.id JOIN files f ON f.id = pp.file_id
            LEFT JOIN page_thumbnails t ON t.file_id = f.id LEFT JOIN files tf ON tf.id = t.thumb_file_id
            WHERE pr.id = @project AND pr.id IN ({visible}) ORDER BY pp.idx
            """,
            r => new { Name = r.Text("project"), Index = r.Int("idx"), Source = new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail")) },
            null, ("@project", projectId), ("@pupil", ctx.Caller.PupilId), ("@acct", ctx.Caller.AccountId));
        // The number in the address is the photo's stored idx, not its place in the list: with
        // photos 1 and 3, asking for 3 finds place 1. A project the account may not see gives an
        // empty list, so it gets the same answer as a photo that does not exist.
        var at = photos.FindIndex(p => p.Index == index);
        if (at < 0) throw new ApiException(ReplyCodes.NotFound, "There is no such photo in the projects you can see.");
        var photo = photos[at];
        var thumbs = await server.Thumbnails.Ensure([photo.Source]);
        var alt = $"Photo {photo.Index} of the project {photo.Name}";
        var picture = thumbs.TryGetValue(photo.Source.FileId, out var pictures) && await server.Thumbnails.HasOriginal(photo.Source)
            ? FullPicture(server, photo.Source.Name, pictures, alt)
            : $"<span class=\"placeholder\" role=\"img\" aria-label=\"{Enc(alt)}: no longer on the server\">This photo is no longer on the server</span>";
        // The place is at least 0 here because a missing photo was refused above, so only the two
        // ends need testing.
        var steps = Steps(at > 0 ? ($"/portal/photo/{projectId}/{photos[at - 1].Index}", $"Previous: photo {photos[at - 1].Index}") : null,
            at < photos.Count - 1 ? ($"/portal/photo/{projectId}/{photos[at + 1].Index}", $"Next: photo {photos[at + 1].Index}") : null);
        await Write(ctx.Http, visit, ctx.Caller, $"{photo.Name}: photo {photo.Index}",
            $"""
            <figure class="full work fit" id="photo-{photo.Index}"><div class="head"><p class="crumbs"><a href="/portal/projects#project-{projectId}">Back to the class projects</a></p>
            <h1>{Enc(photo.Name)}: photo {photo.Index} of {photos.Count}</h1></div><div class="shot">{picture}</div>
            <figcaption class="rest">{steps}</figcaption></figure>
            """);
    }

    /// <summary>What a page's mark means for the child, in words a parent reads.</summary>
    public static string State(int? mark, int redos) => (mark, redos) switch
    {
        (1, _) => "The teacher asked for this page to be done again.",
        (null, > 0) => "Done again; waiting for the teacher.",
        (null, _) => "Waiting for the teacher.",
        (_, > 0) => "Done again and marked.",
        _ => "Marked.",
    };

    /// <summary>The four marks as buttons; the current one is pressed, and a <paramref name="kept"/> one waits with the focus on it.</summary>
    public static string MarkForm(PortalVisit visit, int submissionId, int index, int? current, int? kept = null, bool inTurn = false)
    {
        var buttons = new StringBuilder();
        // Marks run from 1 and their names from 0, hence the m - 1. A null current or kept equals
        // no m, so an unmarked page has no pressed button. The two are independent: with current 2
        // and kept 4, the second button is pressed and the fourth has the focus.
        for (var m = 1; m <= 4; m++)
            buttons.Append(CultureInfo.InvariantCulture,
                $"<button type=\"submit\" name=\"mark\" value=\"{m}\" aria-pressed=\"{(current == m ? "true" : "false")}\"{(kept == m ? " class=\"kept\" autofocus" : "")}>{MarkNames[m - 1]}</button>");
        // The field names are an agreement with Mark, which reads submission, mark and next. The
        // next field is sent only when marking in turn, and its value must stay "marking" for Mark
        // to recognise it. Mark does not look at the token itself.
        return $"""
            <form method="post" action="/portal/mark"><input type="hidden" name="token" value="{visit.FormToken}"><input type="hidden" name="submission" value="{submissionId}">{(inTurn ? "<input type=\"hidden\" name=\"next\" value=\"marking\">" : "")}
            <fieldset class="marks"><legend>Mark for page {index}</legend>{buttons}</fieldset></form>
            """;
    }

    /// <summary>
    /// A mark from the portal: the app's own marking action runs with this account as its caller,
    /// so its rules, refusals and stored result are the app's. Then back to the pupil's pages.
    /// </summary>
    public async Task Mark(ActionContext ctx, PortalVisit visit, IFormCollection form)
    {
        try
        {
            if (!ctx.Caller.IsStaff) throw new ApiException(ReplyCodes.WrongRole, "Only teachers give marks.");
            // NumberStyles.None takes digits only, so an empty field, "-1" or " 3" is refused as a
            // bad field, which Refused shows with status 400. The range is not tested here: a 7
            // parses and is left to the marking action.
            if (!int.TryParse(form["submission"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var submissionId)
                || !int.TryParse(form["mark"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var mark))
                throw new ApiException(ReplyCodes.BadField, "Choose one of the four marks.");
            // The form is turned into the same JSON an API request carries, so the action reads
            // its fields in the usual way. Note that the submission's id travels under the name
            // worksheet_file_id.
            var request = ApiRequest.Parse(Encoding.UTF8.GetBytes(new JsonObject
            {
                ["key"] = ActionKeys.MarkStudentWorksheet,
                ["data"] = new JsonObject { ["worksheet_file_id"] = submissionId, ["mark"] = mark },
            }.ToJsonString()));
            // The catalogue must hold an action with this key. First throws an
            // InvalidOperationException when there is none, and the catch below handles only
            // ApiException.
            var action = ActionCatalog.All().First(a => a.Key == request.Key);
            // The action gets a context of its own, with the JSON request in place of the page's,
            // but with the same caller and database connection. Its outcome counts as success
            // unless it throws, in which case the redirect below is never set.
            action.Run(new ActionContext(server, request, ctx.Caller, ctx.Http, ctx.Db));
            // Marking in turn goes on with the class's next page; otherwise back to the pupil's pages.
            var inTurn = form["next"].ToString() == "marking";
            // The address is built from the stored row rather than from the form. For submission
            // 81, marking in turn gives "/portal/class/4/marking?last=81"; otherwise it is
            // "/portal/class/4/pupil/7/worksheet/30#page-2", which jumps to the marked page. With
            // no row the target is null and the start page is used.
            var target = SchoolDatabase.QuerySingle(ctx.Db,
                """
                SELECT p.class_id, p.id, a.worksheet_id, s.worksheet_index FROM submissions s
                JOIN student_assignments sa ON sa.id = s.student_assignment_id JOIN pupils p ON p.id = sa.pupil_id
                JOIN assignments a ON a.id = sa.assignment_id WHERE s.id = @s
                """, r => inTurn
                    ? $"/portal/class/{r.Int("class_id")}/marking?last={submissionId}"
                    : $"/portal/class/{r.Int("class_id")}/pupil/{r.Int("id")}/worksheet/{r.Int("worksheet_id")}#page-{r.Int("worksheet_index")}", null, ("@s", submissionId));
            // A 303 makes the browser fetch the target with GET, so reloading the page it lands on
            // does not send the mark again.
            ctx.Http.Response.StatusCode = StatusCodes.Status303SeeOther;
            ctx.Http.Response.Headers.Location = target ?? "/portal";
        }
        catch (ApiException refusal)
        {
            await Refused(ctx, visit, refusal);
        }
    }

    /// <summary>The teacher's feedback from a portal form, then back to the page it was given on.</summary>
    public async Task Feedback(ActionContext ctx, PortalVisit visit, IFormCollection form)
    {
        try
        {
            // Save comes first and supplies the address, so a refusal leaves neither the redirect
            // status nor the Location header behind.
            var target = await PageFeedbackViews.Save(server, ctx, form);
            ctx.Http.Response.StatusCode = StatusCodes.Status303SeeOther;
            ctx.Http.Response.Headers.Location = target;
        }
        catch (ApiException refusal)
        {
            await Refused(ctx, visit, refusal);
        }
    }

    /// <summary>The teacher's voice note recorded on the portal; answered with where the page goes next, or with the refusal's page.</summary>
    public async Task FeedbackVoice(HttpContext http, ApiCaller caller, PortalVisit visit)
    {
        try
        {
            // The JSON headers are set only once the note is saved, so a refusal goes out as an
            // ordinary page with its own status and not under a JSON content type.
            var target = await PageFeedbackViews.SaveVoice(server, http, caller);
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            await http.Response.WriteAsync(new JsonObject { ["location"] = target }.ToJsonString());
        }
        catch (ApiException refusal)
        {
            await Refused(http, caller, visit, refusal);
        }
    }

    /// <summary>The class projects' photos, for the same classes the app's gallery shows this account.</summary>
    private async Task Projects(ActionContext ctx, PortalVisit visit)
    {
        // The choice must match the one in Photo, or the gallery would link to photos that Photo
        // then refuses.
        var visible = ctx.Caller.IsParent ? ProjectActions.VisibleToParent : ProjectActions.VisibleToStaff;
        // Projects with the highest id come first, with their photos by idx. The inner joins leave
        // out a project that has no photos, so an empty result means there is nothing to show at
        // all.
        var photos = SchoolDatabase.Query(ctx.Db,
            $"""
            SELECT pr.id AS project_id, pr.name AS project, pp.idx, f.id AS file_id, f.name, f.generator, tf.name AS thumbnail FROM projects pr
            JOIN project_photos pp ON pp.project_id = pr.id JOIN files f ON f.id = pp.file_id
            LEFT JOIN page_thumbnails t ON t.file_id = f.id LEFT JOIN files tf ON tf.id = t.thumb_file_id
            WHERE pr.id IN ({visible}) ORDER BY pr.id DESC, pp.idx
            """,
            r => new
            {
                Project = r.Int("project_id"), Name = r.Text("project"), Index = r.Int("idx"),
                Source = new Thumbnails.Source(r.Long("file_id"), r.Text("name"), r.TextOrNull("generator"), r.TextOrNull("thumbnail")),
            }, null, ("@pupil", ctx.Caller.PupilId), ("@acct", ctx.Caller.AccountId));
        // All the photos go to Ensure in one call, ahead of the loop, so the loop only looks up
        // results.
        var thumbs = await server.Thumbnails.Ensure(photos.Select(p => p.Source));
        var body = new StringBuilder("<h1>Class projects</h1>");
        if (photos.Count == 0) body.Append("<p>There are no project photos yet.</p>");
        // GroupBy keeps the order in which rows arrive, so the sections and their photos follow
        // the query's order. The id in the key keeps two projects with the same name apart, and
        // the name is there for the heading.
        foreach (var project in photos.GroupBy(p => (p.Project, p.Name)))
        {
            // The heading's id is the target of the link back from a single photo,
            // "/portal/projects#project-5" for project 5, so the two must change together.
            body.Append(CultureInfo.InvariantCulture, $"<section aria-labelledby=\"project-{project.Key.Project}\"><h2 id=\"project-{project.Key.Project}\">{Enc(project.Key.Name)}</h2><ul class=\"pages\">");
            foreach (var photo in project)
            {
                var alt = $"Photo {photo.Index} of the project {photo.Name}";
                // A photo that Ensure returned nothing for is still listed: GetValueOrDefault
                // hands Picture the default value instead of throwing.
                body.Append(CultureInfo.InvariantCulture,
                    $"<li>{Picture(server, thumbs.GetValueOrDefault(photo.Source.FileId), alt, $"/portal/photo/{project.Key.Project}/{photo.Index}")}<p>Photo {photo.Index}</p></li>");
            }
            body.Append("</ul></section>");
        }
        await Write(ctx.Http, visit, ctx.Caller, "Class projects", body.ToString());
    }
}
