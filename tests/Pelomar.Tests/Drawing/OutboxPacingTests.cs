using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Drawing;

/// <summary>Many waiting pages going out to the real school server.</summary>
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
}
