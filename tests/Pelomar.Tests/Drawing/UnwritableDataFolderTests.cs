using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// A data folder nothing can be written to, against the real school server: worksheets still
/// open and their pages reach the school, from memory, and the person is told why in words.
/// </summary>
public sealed class UnwritableDataFolderTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public UnwritableDataFolderTests(SchoolServerFixture school) => this.school = school;

    [Fact]
    public void A_worksheet_opens_from_memory_says_why_and_its_page_reaches_the_school()
    {
        var root = Path.Combine(Path.GetTempPath(), "pelomar-unwritable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A file where the data folder's parent should be: nothing can be created in it, even by root.
        File.WriteAllText(Path.Combine(root, "blocker"), "");
        var wsId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 3, 1);
        try
        {
            using var rig = new WorksheetScreenRig(school, dataDir: Path.Combine(root, "blocker", "data"));
            rig.SignIn(school.Parent);
            rig.Ws.setWorksheetType(WS_TYPE.THEME);
            var list = rig.Call<JObject>(cb => rig.Ws.loadWorksheetList(WS_TYPE.THEME, WS_LEVEL.LV3, cb));
            var entry = (JObject)Json.DataArray(list)!.First(e => (int)e["id"]! == wsId);

            // The child taps the worksheet's row, as on the unit screen.
            rig.App.Host.LoadScreenNow("WorksheetCategoryScene");
            var row = WorksheetSelectItemTemplate.Create().Instantiate(rig.App.Host.ScreenRoot!).GetComponent<WorksheetSelectItemController>()!;
            row.init("Theme", "Level 3", "Unit 1", wsId, (int)entry["version"]!, 1, (int)entry["stickers"]!, (int)entry["pages"]!,
                Color32.White, false, true, false, Json.IntOr(entry["assign_id"], 0), null);
            row.onTitleButtonClick();
            rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == WorksheetSceneLayout.ScreenName, 30, "the worksheet opened");
            rig.WaitPage();
            rig.App.RunFrames(2);
            Assert.Equal(FileService.CANNOT_SAVE, rig.ToastText);
            var page = rig.Screen.page_image!.Sprite!.Texture;
            Assert.Equal((1520, 980), (page.Width, page.Height));
            Assert.Contains(rig.App.Logs.Lines, l => l.Message.Contains("Failed To Save Data to: "));

            rig.Bar.onButton1Click();
            rig.Drag((300, 300), (400, 350));
            rig.Forward();
            rig.App.RunUntil(() => school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Any(p => p.WorksheetIndex == 1), 30, "the page reached the school");
            rig.Back();
            Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(350, 325).A);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch { /* temp folder; best effort */ }
        }
    }
}
