/*
 * Runs page hand-ins against a real school server over HTTP and checks the answers, the stored
 * rows and the refusals. Each test signs in, takes its steps from Uploads and, where the API shows
 * too little, reads the state through the host's Inspector. One school, with its database and
 * clock, is shared by all tests here, so what one leaves behind the next one meets. ParentA's
 * tests therefore file under different page indexes (1, 2 and 4) of the same assignment, because a
 * plain hand-in on a filled page is refused.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>A parent hands pages in, the teacher fetches and marks them, the parent sees the mark.</summary>
public sealed class UploadFlowTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    private Task<(string Token, int AssignId, int WorksheetId)> ThemeLevel3(DemoAccount parent) => Uploads.ThemeLevel3(Api, parent);

    [Fact]
    public async Task A_handed_in_page_is_marked_by_the_teacher_and_seen_by_the_parent()
    {
        var (parent, assignId, worksheetId) = await ThemeLevel3(school.ParentA);
        // An id of 0 would mean no usable assignment; filing under 0 is refused with 40400 in the
        // uploader test below.
        Assert.NotEqual(0, assignId);
        var png = Uploads.PagePng(1);
        var fileId = await Uploads.HandIn(Api, parent, assignId, 2, png);

        var staff = await Api.Token(school.Staff);
        var students = List(await Api.Staff(staff, "get_worksheet_student_list",
            O(("data", O(("class_id", school.ParentA.ClassId), ("worksheet_id", worksheetId))))));
        var me = students.Single(s => Int(s!["id"]) == school.ParentA.StudentId)!;
        Assert.Equal(assignId, Int(me["worksheet_assign_id"]));
        var pages = List(await Api.Staff(staff, "get_student_submited_worksheet_list", O(("id", assignId))));
        // The page is looked up by its index, not taken as the only one, since other tests hand in
        // pages on this assignment too.
        var page = pages.Single(p => Int(p!["worksheet_index"]) == 2)!;
        Assert.Equal(fileId, Int(page["remote_file_id"]));
        Assert.Null(page["mark"]);

        var url = await Api.Staff(staff, "get_user_file_download_entry", O(("data", O(("file_usage_type", 6), ("remote_file_id", fileId)))));
        Assert.False(url.ContainsKey("code"));
        // Comparing whole byte arrays proves that the file is served exactly as it was sent, not
        // encoded again.
        Assert.Equal(png, await Api.Http.GetByteArrayAsync(url["data"]!.GetValue<string>()));

        // Marking takes the id of the submission row, not the remote file id used for the download
        // just above.
        var marked = await Api.Staff(staff, "mark_student_worksheet", O(("data", O(("worksheet_file_id", Int(page["id"])), ("mark", 3)))));
        Assert.Equal(20000, Int(marked["code"]));

        var (parentAgain, _, _) = await ThemeLevel3(school.ParentA);
        var list = List(await Api.Parent(parentAgain, "get_worksheet_list", O(("data", O(("type", 1), ("level", 3), ("student_id", school.ParentA.StudentId))))));
        var files = list.Single(w => Int(w!["id"]) == worksheetId)!["file_list"]!.AsArray();
        Assert.Equal(3, Int(files.Single(f => Int(f!["worksheet_index"]) == 2)!["mark"]));
        // The parent's download names the child beside the data object, while the staff call above
        // needs only the file.
        var own = await Api.Parent(parentAgain, "get_childs_file_download_entry",
            O(("id", school.ParentA.StudentId), ("data", O(("file_usage_type", 6), ("remote_file_id", fileId)))));
        Assert.Equal(png, await Api.Http.GetByteArrayAsync(own["data"]!.GetValue<string>()));
        // The last check reads the mark from the server's own records, so it does not rest on the
        // list answer alone.
        Assert.Equal(3, school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheetId).Single(p => p.WorksheetIndex == 2).Mark);
    }

    /// <summary>
    /// Files a marked page at index 4, then offers a second file for the same index, first plainly
    /// and then as a redo. The same registered file id serves both attempts, so the test also shows
    /// that the refused one does not use the file up.
    /// </summary>
    [Fact]
    public async Task A_redo_replaces_the_page_and_clears_its_mark_while_a_plain_hand_in_may_not()
    {
        var (parent, assignId, worksheetId) = await ThemeLevel3(school.ParentA);
        await Uploads.HandIn(Api, parent, assignId, 4, Uploads.PagePng(2));
        var first = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheetId).Single(p => p.WorksheetIndex == 4);
        var staff = await Api.Token(school.Staff);
        await Api.Staff(staff, "mark_student_worksheet", O(("data", O(("worksheet_file_id", first.SubmissionId), ("mark", 1)))));

        // The page is drawn anew for the announcement and for the PUT; this works because equal
        // seeds draw the same picture and so give the announced length.
        var entry = await Uploads.Entry(Api, parent, Uploads.PagePng(3).Length);
        await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), Uploads.PagePng(3));
        var id = Int((await Uploads.Register(Api, parent, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        IsFailure(await Uploads.File(Api, parent, false, assignId, id, 4), 40900);

        Assert.Equal(20072, Int((await Uploads.File(Api, parent, true, assignId, id, 4))["code"]));
        var after = school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, worksheetId).Single(p => p.WorksheetIndex == 4);
        // A redo keeps the submission row: its id stays, while the file id changes, the mark goes
        // back to null and the redo count rises to 1.
        Assert.Equal(first.SubmissionId, after.SubmissionId);
        Assert.Equal(id, after.RemoteFileId);
        Assert.Null(after.Mark);
        Assert.Equal(1, after.RedoCount);
    }

    [Fact]
    public async Task An_upload_url_takes_one_put_no_larger_than_announced()
    {
        var (parent, _, _) = await ThemeLevel3(school.ParentB);
        var png = Uploads.PagePng(4);
        // One byte too few is announced, the smallest excess the server has to notice.
        var entry = await Uploads.Entry(Api, parent, png.Length - 1);
        var url = entry["data"]!["url"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Uploads.Put(Api, url, png));
        // The refused PUT left no uploaded file behind the name, so registration fails as well.
        IsFailure(await Uploads.Register(Api, parent, entry["data"]!["file_name"]!.DeepClone()), 40900);

        entry = await Uploads.Entry(Api, parent, png.Length);
        url = entry["data"]!["url"]!.GetValue<string>();
        // This body has the announced length and the same Content-Type but holds only zero bytes,
        // so the refusal must come from the content. It does not spend the link: the real page is
        // accepted next, and only the PUT after that success meets a conflict.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Uploads.Put(Api, url, new byte[png.Length]));
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(Api, url, png));
        Assert.Equal(HttpStatusCode.Conflict, await Uploads.Put(Api, url, png));
    }

    /// <summary>
    /// Alters one part of a fresh upload link per case and sends the page that the untouched link
    /// would accept. The body fits the announced size and the link has not expired, so only the
    /// alteration can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("signature")]
    [InlineData("size")]
    [InlineData("expiry")]
    [InlineData("name")]
    public async Task Tampered_upload_urls_are_refused(string part)
    {
        var (parent, _, _) = await ThemeLevel3(school.ParentB);
        var png = Uploads.PagePng(5);
        var url = (await Uploads.Entry(Api, parent, png.Length))["data"]!["url"]!.GetValue<string>();
        var uri = new Uri(url);
        var q = System.Web.HttpUtility.ParseQueryString(uri.Query);
        var path = uri.AbsolutePath;
        switch (part)
        {
            // Swapping the first character for A, or for B when it is A already, guarantees a
            // different signature of the same length.
            case "signature": q["s"] = (q["s"]![0] == 'A' ? 'B' : 'A') + q["s"]![1..]; break;
            case "size": q["n"] = (long.Parse(q["n"]!) + 1000).ToString(); break;
            case "expiry": q["e"] = (long.Parse(q["e"]!) + 3600).ToString(); break;
            // Nine characters come off the end and eight go on, so the path is one shorter and
            // cannot equal the real one.
            default: path = path[..^9] + "0000.png"; break;
        }
        var tampered = new UriBuilder(uri) { Path = path, Query = q.ToString() }.Uri.ToString();
        var status = await Uploads.Put(Api, tampered, png);
        Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.NotFound, status.ToString());
        // The untouched link must still work, which shows that the refused attempt neither spent
        // it nor stored anything under it.
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(Api, url, png));
    }

    [Fact]
    public async Task Expired_links_are_refused()
    {
        var (parent, _, _) = await ThemeLevel3(school.ParentB);
        var worksheet = school.Host.Demo!.Assignments[3].WorksheetId;
        var pages = List(await Api.Parent(parent, "get_worksheet_app_file_download_entries", O(("data", O(("file_type", 1), ("worksheet_id", worksheet))))));
        var png = Uploads.PagePng(6);
        var upload = (await Uploads.Entry(Api, parent, png.Length))["data"]!["url"]!.GetValue<string>();
        // Both links are made before the jump, so they age three hours without any waiting. The
        // clock belongs to the shared school and is not set back, so tests that run later start
        // from the moved time and need links and sign-ins of their own.
        school.Clock.Advance(TimeSpan.FromHours(3));
        using (var response = await Api.Http.GetAsync(pages[0]!.GetValue<string>()))
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, await Uploads.Put(Api, upload, png));
    }

    [Fact]
    public async Task Files_are_filed_only_by_their_uploader_under_the_own_child()
    {
        var (parentA, assignA, _) = await ThemeLevel3(school.ParentA);
        var parentB = await Api.Token(school.ParentB);
        // ParentB's assignment id is read through the Inspector, so that a real id of another
        // family can be tried below.
        var assignB = school.Host.Inspector.StudentAssignmentId(school.ParentB.StudentId, school.Host.Demo!.Assignments[3].WorksheetId);
        var png = Uploads.PagePng(7);
        var entry = await Uploads.Entry(Api, parentA, png.Length);
        await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), png);
        // Each refusal breaks one rule: B registers A's upload, B files A's file under B's own
        // child, A files under B's child, the assignment does not exist, and the page index is out
        // of range.
        IsFailure(await Uploads.Register(Api, parentB, entry["data"]!["file_name"]!.DeepClone()), 40400);
        var id = Int((await Uploads.Register(Api, parentA, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        IsFailure(await Uploads.File(Api, parentB, false, assignB, id, 1), 40400);
        IsFailure(await Uploads.File(Api, parentA, false, assignB, id, 1), 40302);
        IsFailure(await Uploads.File(Api, parentA, false, 0, id, 1), 40400);
        IsFailure(await Uploads.File(Api, parentA, false, assignA, id, 99), 40001);
        // The same file id is accepted at last, so none of the refusals above consumed it or filed
        // it elsewhere.
        Assert.Equal(20072, Int((await Uploads.File(Api, parentA, false, assignA, id, 1))["code"]));
    }
}
