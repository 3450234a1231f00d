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
            Assert.True(w.RunUntil(() => (screen = w.Host.FindObjectOfType<WorksheetSceneController>())?.tool_bar_ctrl?.rank == 4, 20));
            w.RunFrames(30); // the face pops in
            var shot = w.Capture();
            WindowTestHost.Save(shot, "drawing-mark-excellent");

            // The submitted page fills the page area, the category's green band along its top.
            Assert.True(WindowTestHost.Near(shot.GetPixel(500, 1040), new Color32(76, 175, 80), 12), $"page band pixel {shot.GetPixel(500, 1040)}");
            Assert.True(WindowTestHost.Near(shot.GetPixel(100, 700), Color32.White, 4), "the page does not spill into the side column");
            // The excellent face, a yellow star, sits at the layout's centre.
            var face = shot.GetPixel(960, 470);
            Assert.True(face.R > 200 && face.G > 150 && face.B < 80, $"face pixel {face}");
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
}
