using Newtonsoft.Json.Linq;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// The page on show kept on the device while the child draws, against the real school server: an
/// app stopped on a page (no page left, nothing handed in) shows the drawing again after its next
/// start, to its own account only, and hands it in when the page is left.
/// </summary>
public sealed class KeptDrawingTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public KeptDrawingTests(SchoolServerFixture school) => this.school = school;

    [Fact]
    public void A_page_drawn_on_is_kept_once_the_child_pauses_and_comes_back_after_the_app_stopped_on_it_for_its_own_account_only()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pelomar-kept-" + Guid.NewGuid().ToString("N"));
        var wsId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 3, 1);
        var other = school.Server.DemoAccounts.First(a => a.Role == "parent" && a.Email != school.Parent.Email);
        var folder = Path.Combine(dataDir, "drafts", UT_PARENT + "_" + school.Parent.StudentId, "w" + wsId, "1");
        try
        {
            using (var rig = new WorksheetScreenRig(school, dataDir: dataDir))
            {
                DrawStroke(rig, WS_TYPE.THEME, 3, 1);
                rig.OpenStickers();
                rig.Click(rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!.Children[0]);
                rig.App.RunUntil(() => rig.Screen.worksheet_go!.Children.Count == 1, 10, "the sticker placed");
                // Kept while the page is still on show: the stroke and the sticker, not handed in.
                rig.App.RunUntil(() => Record(folder)?["stickers"] is JArray { Count: 1 }, 10, "the page was kept on the device");
                Assert.False((bool)Record(folder)!["handed_in"]!);
                Assert.Equal("Theme . Level 3 . Unit 1", (string?)Record(folder)!["place"]);
                Assert.True(File.Exists(Path.Combine(folder, PageDrafts.TopFile)));
                Assert.Equal(0, rig.Http.Count("get_worksheet_file_upload_entry"));
            } // the app stops on the page: nothing was left or handed in

            // Another child's account on the device does not see it.
            using (var rig = new WorksheetScreenRig(school, dataDir: dataDir))
            {
                rig.SignIn(other);
                rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
                rig.Show();
                Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(350, 325).A);
                Assert.Empty(rig.Screen.worksheet_go!.Children);
            }

            using (var rig = new WorksheetScreenRig(school, dataDir: dataDir))
            {
                rig.SignIn(school.Parent);
                rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
                rig.Show();
                Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(350, 325).A);
                Assert.Single(rig.Screen.worksheet_go!.Children);
                Assert.True(rig.Ws.is_touched, "a page drawn but never handed in counts as changed");

                // Leaving it hands it in; once the school has filed it, its kept copy goes.
                rig.Forward();
                rig.App.RunUntil(() => school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Any(p => p.WorksheetIndex == 1), 30, "the page was filed");
                rig.App.RunUntil(() => !Directory.Exists(folder) && rig.Screen.Drafts.Written.IsCompleted, 10, "the kept copy went");
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch { /* temp folder; best effort */ }
        }
    }

    [Fact]
    public void A_page_the_school_files_before_its_layers_are_encoded_keeps_no_copy()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pelomar-kept-" + Guid.NewGuid().ToString("N"));
        var wsId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.ALPHABET, 0, 1);
        var folder = Path.Combine(dataDir, "drafts", UT_PARENT + "_" + school.Parent.StudentId, "w" + wsId, "1");
        try
        {
            using var rig = new WorksheetScreenRig(school, dataDir: dataDir);
            DrawStroke(rig, WS_TYPE.ALPHABET, 0, 1);
            rig.App.RunUntil(() => Record(folder) != null, 10, "the page was kept on the device");
            var assign = WorksheetService.Instance!.selected_worksheet_assign_id;
            Assert.True(assign > 0);

            // The page is left; its picture is filed while its layers are still being encoded.
            var layers = new TaskCompletionSource();
            var kept = rig.Screen.Drafts.Left(1, layers.Task, new JArray(), handed_in: true);
            rig.Screen.Drafts.Filed(1, assign);
            layers.SetResult();
            rig.App.RunUntil(() => kept.IsCompleted && rig.Screen.Drafts.Written.IsCompleted, 10, "the layers were written");
            Assert.False(Directory.Exists(folder), "a page the school filed is not kept again");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch { /* temp folder; best effort */ }
        }
    }

    /// <summary>Signs the parent in, shows the worksheet's first page for drawing and draws a pen stroke over its middle.</summary>
    private void DrawStroke(WorksheetScreenRig rig, WS_TYPE type, int level, int unit)
    {
        rig.App.Services.DraftPause = TimeSpan.FromMilliseconds(300);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(type, level, unit);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((300, 300), (400, 350));
    }

    private static JObject? Record(string folder)
    {
        var path = Path.Combine(folder, PageDrafts.RecordFile);
        try { return File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : null; }
        catch (IOException) { return null; }
    }
}
