using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.SchoolServer;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>A teacher's review of a submitted page in a real window: the page from the school server, the four marks and the Excellent reward.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingMarkWindowTests
{
    [WindowFact]
    public async Task A_marked_page_shows_the_marks_the_grade_and_the_reward()
    {
        var data = Path.Combine(Path.GetTempPath(), "pelomar-window-" + Guid.NewGuid().ToString("N"));
        await using var server = await SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = Path.Combine(data, "server"), SeedDemo = true, PasswordHashIterations = 1000, DeviceLimit = 1000,
        });
        var services = new AppServices();
        services.UseDataDirectory(Path.Combine(data, "app"), tryKeyring: false);
        services.MainUrl = server.BaseUrl.ToString();
        try
        {
            using var w = new WindowTestHost(1920, 1080);
            services.AssetPath = w.Host.Resources.AssetRoot;
            services.AttachTo(w.Host);
            CoreTemplates.Register(w.Host.Resources);
            WorksheetSceneLayout.Register(w.Host);
            var staff = server.DemoAccounts.First(a => a.UserTypeId == UT_STAFF);
            var parent = server.DemoAccounts.First(a => a.UserTypeId == UT_PARENT && a.CountryId != 9);
            JObject? login = null;
            _ = UserService.Instance!.login(staff.Email, staff.Password, false, r => login = r);
            Assert.True(w.RunUntil(() => login != null, 20));
            var wsId = server.Inspector.FindWorksheetId(3, 1, 1);
            var ws = WorksheetService.Instance!;
            bool? listed = null;
            _ = ws.loadStudentWorksheetList(server.Inspector.StudentAssignmentId(parent.StudentId, wsId), ok => listed = ok);
            Assert.True(w.RunUntil(() => listed != null, 20) && listed == true);
            ws.setWorksheetType(WS_TYPE.MATH);
            ws.selected_worksheet_id = wsId;
            ws.mode = WORKSHEET_SCENE_MODE.MARK;

            w.Host.LoadScreenNow(WorksheetSceneLayout.ScreenName);
            var screen = (WorksheetSceneController?)null;
            Assert.True(w.RunUntil(() => (screen = w.Host.FindObjectOfType<WorksheetSceneController>())?.tool_bar_ctrl?.rank == 4 && screen.page_image!.Sprite != null, 20));
            // The hand-in as the school keeps it: the page area must show it and nothing over it.
            var page1 = server.Inspector.SubmittedPages(parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1);
            using var handIn = ImageCodec.Decode(server.Inspector.ReadFileAsync(page1.RemoteFileId).GetAwaiter().GetResult())!;
            var root = screen!.tool_bar_ctrl!.mark_root_object!;
            w.RunFrames(8); // the reward pops in
            var shot = w.Capture();
            WindowTestHost.Save(shot, "drawing-mark-excellent");
            Assert.Equal(0, Covered(shot, handIn));
            // The reward's face shows beside the page, in the column under the marks.
            Assert.True(WindowTestHost.Count(shot, 1730, 200, 180, 220, c => c.R > 200 && c.G > 150 && c.B < 80) > 400, "the reward's face beside the page");
            // It is brief: it goes by itself and the page stays uncovered all the while.
            var frames = 0;
            Assert.True(w.RunUntil(() =>
            {
                if (++frames % 10 == 0) Assert.Equal(0, Covered(w.Capture(), handIn));
                return root.Children.Count == 0;
            }, 10), "the reward went by itself");
            shot = w.Capture();
            Assert.Equal(0, Covered(shot, handIn));

            // The submitted page fills the page area, the category's green band along its top.
            Assert.True(WindowTestHost.Near(shot.GetPixel(500, 1040), new Color32(76, 175, 80), 12), $"page band pixel {shot.GetPixel(500, 1040)}");
            Assert.True(WindowTestHost.Near(shot.GetPixel(100, 700), Color32.White, 4), "the page does not spill into the side column");
            // The four mark buttons stand down the right column (window x 1820, from 990 up from
            // the bottom, 155 apart), dark with light labels but for the chosen one, Excellent, in
            // the accent colour; the grade is written under the page.
            foreach (var y in new[] { 990, 835, 680 })
                Assert.True(WindowTestHost.Count(shot, 1750, y - 30, 140, 60, c => c.R < 90 && c.G < 90 && c.B < 100) > 2000, $"mark button at {y}");
            Assert.True(WindowTestHost.Count(shot, 1750, 525 - 30, 140, 60, c => WindowTestHost.Near(c, Ui.AccentDark, 12)) > 2000, "the chosen mark stands out");
            Assert.True(WindowTestHost.Count(shot, 1145, 20, 340, 60, c => c.R > 150 && c.G < 140 && c.B < 80) > 200, "grade text");
            Assert.Equal("Grade: Excellent", screen!.tool_bar_ctrl!.Owner.Find("Grade")!.GetComponent<Label>()!.Text);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* temp */ }
        }
    }

    /// <summary>Samples of the page area (window x 200, 100 up from the bottom; 1520 x 980) that differ from the hand-in's pixels.</summary>
    private static int Covered(Texture2D shot, Texture2D handIn)
    {
        var differ = 0;
        for (var y = 4; y < handIn.Height; y += 16)
            for (var x = 4; x < handIn.Width; x += 16)
                if (!WindowTestHost.Near(shot.GetPixel(200 + x, 100 + y), handIn.GetPixel(x, y), 10)) differ++;
        return differ;
    }
}
