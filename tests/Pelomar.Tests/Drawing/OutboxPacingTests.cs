using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Drawing;

/// <summary>Many waiting pages, and refused ones, going out to the real school server.</summary>
public sealed class OutboxPacingTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public OutboxPacingTests(SchoolServerFixture school) => this.school = school;

    [Fact]
    public void Many_waiting_pages_go_a_few_at_a_time_and_draw_no_refusals_on_the_way()
    {
        var inspector = school.Server.Inspector;
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        // Pages of five worksheets wait, as after days offline: more than the school lets one device announce at once.
        var outbox = UploadOutbox.Instance!;
        var pages = new List<(int Worksheet, int Page)>();
        for (var unit = 1; unit <= 5; unit++)
        {
            var ws = inspector.FindWorksheetId(5, 1, unit);
            var assign = inspector.AssignToClassOf(ws, school.Parent.StudentId);
            for (var page = 1; page <= inspector.WorksheetPages(ws); page++)
            {
                Assert.NotNull(outbox.add(ImageCodec.EncodePng(new Texture2D(8, 8)), assign, page, false));
                pages.Add((ws, page));
            }
        }
        Assert.True(pages.Count > 2 * 8, "more pages than one device may announce at once: " + pages.Count);
        var inFlight = 0;
        var most = 0;
        rig.Http.BeforeSend = key =>
        {
            if (key == "get_worksheet_file_upload_entry") most = Math.Max(most, Interlocked.Increment(ref inFlight));
            if (key == "complete_uploaded_worksheet_file_info") Interlocked.Decrement(ref inFlight);
            return Task.CompletedTask;
        };
        outbox.resume();
        rig.App.RunUntil(() => outbox.PendingCount() == 0, 60, "every page was filed");

        foreach (var (ws, page) in pages)
            Assert.Contains(inspector.SubmittedPages(school.Parent.StudentId, ws), f => f.WorksheetIndex == page);
        Assert.InRange(most, 1, UploadOutbox.MaxSendingAtOnce);
        Assert.DoesNotContain(rig.App.Logs.Lines, l => l.Message.Contains("42900"));
        Assert.Equal(pages.Count, rig.Http.Count("get_worksheet_file_upload_entry"));
    }

    [Fact]
    public void A_refusal_that_can_pass_is_tried_again_at_the_next_sign_in_and_one_that_cannot_is_not()
    {
        var inspector = school.Server.Inspector;
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        var ws = inspector.FindWorksheetId(5, 2, 1);
        var other = inspector.Pupils().First(p => p.ClassId == school.Parent.ClassId && p.Id != school.Parent.StudentId);
        var own = inspector.AssignToClassOf(ws, school.Parent.StudentId);
        var othersAssignment = inspector.StudentAssignmentId(other.Id, ws);
        var outbox = UploadOutbox.Instance!;
        var png = ImageCodec.EncodePng(new Texture2D(8, 8));
        // One the school answers "not yours" (40302), one with a page the worksheet does not have (40001).
        var notYours = outbox.add(png, othersAssignment, 1, false)!;
        var malformed = outbox.add(png, own, inspector.WorksheetPages(ws) + 1, false)!;
        outbox.resume();
        rig.App.RunUntil(() => !notYours.IsPending && !malformed.IsPending, 20, "both were refused");
        Assert.True(notYours.retry_at_sign_in);
        Assert.False(malformed.retry_at_sign_in);
        Assert.False(string.IsNullOrEmpty(malformed.reason)); // explained in the school's words
        var sent = rig.Http.Count("complete_uploaded_worksheet_file_info");

        rig.SignIn(school.Parent);
        rig.App.RunUntil(() => rig.Http.Count("complete_uploaded_worksheet_file_info") > sent, 20, "the page that can go now was sent again");
        rig.App.RunUntil(() => !notYours.IsPending, 20, "its answer");
        Assert.Single(rig.App.Logs.Lines, l => l.Message.Contains("is sent again") && l.Message.Contains(notYours.id.ToString()));
        Assert.DoesNotContain(rig.App.Logs.Lines, l => l.Message.Contains("is sent again") && l.Message.Contains(malformed.id.ToString()));
        Assert.Equal("refused", malformed.state);
        Assert.Equal(2, outbox.Entries.Count);
    }
}
