using System.Net;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Hand-ins of one page from several devices, in any order: the school keeps the newest drawing.</summary>
public sealed class NewestPageTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    /// <summary>The four steps, the last with the given drawing time and base (left out when null); gives the file id and the last reply.</summary>
    private async Task<(int File, JsonObject Reply)> HandIn(string token, int assignId, byte[] png, long? drawnAt, int basedOn, bool redo = false)
    {
        var entry = await Uploads.Entry(Api, token, png.Length);
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), png));
        var fileId = Int((await Uploads.Register(Api, token, entry["data"]!["file_name"]!.DeepClone()))["data"]);
        var data = O(("assign_id", assignId), ("remote_file_id", fileId), ("file_index", 1));
        if (drawnAt is { } d)
        {
            data["drawn_at"] = d;
            data["based_on"] = basedOn;
        }
        return (fileId, await Api.Parent(token, redo ? "redo_worksheet" : "complete_uploaded_worksheet_file_info", O(("data", data))));
    }

    [Fact]
    public async Task The_newest_drawing_of_a_page_is_kept_whatever_order_the_hand_ins_arrive_in()
    {
        var parent = school.ParentA;
        var token = await Api.Token(parent);
        var list = List(await Api.Parent(token, "get_worksheet_list", O(("data", O(("type", 1), ("level", 3), ("student_id", parent.StudentId))))));
        var sheet = list.Single(w => Int(w!["unit"]) == 1)!;
        var (assignId, worksheetId) = (Int(sheet["assign_id"]), Int(sheet["id"]));
        var now = school.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        int Kept() => school.Host.Inspector.SubmittedPages(parent.StudentId, worksheetId).Single(p => p.WorksheetIndex == 1).RemoteFileId;

        // Device Y's drawing arrives first; device X's, drawn a minute earlier while offline, arrives later and is refused.
        var y = await HandIn(token, assignId, Uploads.PagePng(1), now - 60_000, 0);
        Assert.Equal(20072, Int(y.Reply["code"]));
        var x = await HandIn(token, assignId, Uploads.PagePng(2), now - 120_000, 0);
        IsFailure(x.Reply, 40910);
        Assert.Equal(y.File, Kept());

        // A drawing made over the kept page follows it, even from a device whose clock is behind.
        var over = await HandIn(token, assignId, Uploads.PagePng(3), now - 24 * 3600_000L, y.File);
        Assert.Equal(20072, Int(over.Reply["code"]));
        Assert.Equal(over.File, Kept());

        // A device that never saw it, drawing later, replaces it too.
        var later = await HandIn(token, assignId, Uploads.PagePng(4), now + 60_000, 0);
        Assert.Equal(20072, Int(later.Reply["code"]));
        Assert.Equal(later.File, Kept());

        // An older app says neither: its hand-in replaces the page as before, and counts as drawn when it arrived.
        var old = await HandIn(token, assignId, Uploads.PagePng(5), null, 0);
        Assert.Equal(20072, Int(old.Reply["code"]));
        Assert.Equal(old.File, Kept());
        IsFailure((await HandIn(token, assignId, Uploads.PagePng(6), now - 1000, 0)).Reply, 40910);
        Assert.Equal(old.File, Kept());

        // A marked page: a re-do drawn over it replaces it; a stale re-do from another device does not.
        var staff = await Api.Token(school.Staff);
        var submission = school.Host.Inspector.SubmittedPages(parent.StudentId, worksheetId).Single(p => p.WorksheetIndex == 1).SubmissionId;
        Assert.Equal(20000, Int((await Api.Staff(staff, "mark_student_worksheet", O(("data", O(("worksheet_file_id", submission), ("mark", 1))))))["code"]));
        var redo = await HandIn(token, assignId, Uploads.PagePng(7), now + 120_000, old.File, redo: true);
        Assert.Equal(20072, Int(redo.Reply["code"]));
        IsFailure((await HandIn(token, assignId, Uploads.PagePng(8), now + 90_000, old.File, redo: true)).Reply, 40910);
        Assert.Equal(redo.File, Kept());
    }
}
