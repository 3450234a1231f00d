/*
 * Plays out one page drawn on two tablets under the same parent account, and checks that the
 * school keeps the later drawing even though the earlier one arrives last. Three rigs run one
 * after another: tablet X draws while its upload is blocked, tablet Y draws and files its page,
 * then X starts again. X's two rigs share one data folder, which carries the waiting drawing
 * across the restart, so the order of the three blocks is what makes X's drawing the older one.
 */
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Tests.Support;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>One family's two tablets drawing the same page, against the real school server.</summary>
public sealed class TwoDeviceTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public TwoDeviceTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Expects page 1 to be showing, since the bytes come from entry "1" of the worksheet list
    /// after the page has been left. Each tablet passes its own height, 300 or 600, so the two
    /// drawings differ and can be told apart at the school.
    /// </summary>
    private static byte[] DrawAndLeave(WorksheetScreenRig rig, int y)
    {
        rig.Bar.onButton1Click();
        rig.Drag((200, y), (900, y + 40));
        rig.Forward();
        return rig.Screen.worksheet_obj["worksheet_list"]!["1"]!["drawings_bytes"]!.ToObject<byte[]>()!;
    }

    [Fact]
    public void An_older_drawing_from_a_tablet_back_online_does_not_replace_the_newer_one_and_its_tablet_says_so()
    {
        var wsId = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        var tabletX = Path.Combine(Path.GetTempPath(), "pelomar-tablet-x-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Tablet X is offline: its drawing of page 1 waits in its outbox.
            using (var x = new WorksheetScreenRig(school, dataDir: tabletX))
            {
                x.SignIn(school.Parent);
                x.OpenWorksheet(WS_TYPE.THEME, 3, 1);
                x.Show();
                // Fails just the request that starts a file upload; other requests still go
                // through, so X stays signed in with its worksheet open.
                x.Http.BeforeSend = key => key == "get_worksheet_file_upload_entry" ? throw new HttpRequestException("offline") : Task.CompletedTask;
                DrawAndLeave(x, 300);
                // Waits for a failed attempt, so the drawing is known to be queued before the rig
                // is disposed.
                x.App.RunUntil(() => UploadOutbox.Instance!.Entries.SingleOrDefault()?.attempts >= 1, 20, "tablet X's try failed");
            }

            // Tablet Y draws the page later and hands it in.
            byte[] newer;
            using (var y = new WorksheetScreenRig(school))
            {
                y.SignIn(school.Parent);
                y.OpenWorksheet(WS_TYPE.THEME, 3, 1);
                y.Show();
                newer = DrawAndLeave(y, 600);
                y.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "tablet Y's page was filed");
            }

            // Tablet X comes back: its older drawing is not kept, and it says so in words.
            using (var x = new WorksheetScreenRig(school, dataDir: tabletX))
            {
                x.SignIn(school.Parent);
                // A pending count of zero means answered, not accepted: here the answer is a
                // refusal, as the checks below show.
                x.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "tablet X's page was answered");
                var filed = Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId), f => f.WorksheetIndex == 1);
                Assert.True(school.Server.Inspector.ReadFileAsync(filed.RemoteFileId).GetAwaiter().GetResult()!.AsSpan().SequenceEqual(newer),
                    "the school keeps tablet Y's newer drawing");

                x.OpenWorksheet(WS_TYPE.THEME, 3, 1);
                x.Show();
                Assert.Equal(OutboxStatusMark.UNSENDABLE, x.Screen.Owner.Find("OutboxStatus")!.GetComponent<Engine.Label>()!.Text);
                var told = PageSubmission.NotTaken(1, "A newer drawing of this page was already handed in from another device, so this one was not kept.");
                x.App.RunUntil(() => x.ToastText == told, 20, "the page says why the drawing made here was not kept");
                // One completion request from this rig shows that the refusal is final and the
                // drawing is not sent again.
                Assert.Equal(1, x.Http.Count("complete_uploaded_worksheet_file_info"));
            }
        }
        finally
        {
            try { Directory.Delete(tabletX, true); } catch { /* temp */ }
        }
    }
}
