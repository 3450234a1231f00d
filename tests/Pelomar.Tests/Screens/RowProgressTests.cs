using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Tests.Services;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.SchoolServer;
using Pelomar.Tests.Drawing;
using Pelomar.Tests.Support;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;
using P = Pelomar.Screens.WorksheetSelectItemController.PageProgress;

namespace Pelomar.Tests.Screens;

/// <summary>A family's worksheet rows against the real school: each shows its first page and how far the child got, page by page.</summary>
public sealed class RowProgressTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public RowProgressTests(SchoolServerFixture school) => this.school = school;

    [Fact]
    public void A_childs_rows_show_the_first_page_and_each_pages_progress_with_its_reward()
    {
        var http = new Pelomar.Tests.Drawing.RecordingHandler();
        using var app = new AppTestHost();
        app.Services.MainUrl = school.Server.BaseUrl.ToString();
        app.Services.Http.Handler = http;
        ScreenRegistry.RegisterAll(app.Host);
        var res = app.Call<JObject>(cb => UserService.Instance!.login(school.Parent.Email, school.Parent.Password, false, cb));
        Assert.True(UserService.Instance!.isLoginSuccess(res));

        WorksheetSelectItemController Row(int unit) => app.Host.ScreenRoot!.GetComponentInChildren<WorksheetUnitSelectSceneController>()!
            .worksheet_item_list.First(i => i.unit == unit);
        void OpenMathLevel1()
        {
            WorksheetService.Instance!.setWorksheetType(WS_TYPE.MATH);
            GameService.Instance!.start_level = 1;
            app.Host.LoadScreenNow("WorksheetUnitSelectScene");
            app.RunUntil(() => app.Host.ScreenRoot!.GetComponentInChildren<WorksheetUnitSelectSceneController>()?.worksheet_item_list.Count == 5, 20, "level 1 was listed");
            app.RunUntil(() => Enumerable.Range(1, 5).All(u => Row(u).progress.Length > 0 && Row(u).Owner.Find("Thumbnail/Picture")!.GetComponent<Image>()!.Sprite != null), 20, "every row's picture and progress came");
        }

        // Amy handed in pages 1 (Excellent), 2 (Re-do) and 3 (not marked yet) of Math Level 1 Unit 1.
        OpenMathLevel1();
        var row = Row(1);
        Assert.Equal([P.Excellent, P.ReDo, P.HandedIn], row.progress[..3]);
        Assert.All(row.progress[3..], p => Assert.Equal(P.NotBegun, p));
        var tray = row.Owner.Find("Progress")!;
        Assert.True(tray.ActiveSelf);
        Assert.Equal(row.progress.Length, tray.Children.Count);

        // The picture is the worksheet's first page, shrunk: the page's own white and ink.
        var picture = row.Owner.Find("Thumbnail/Picture")!.GetComponent<Image>()!.Sprite!.Texture;
        Assert.Equal((1520 / WorksheetService.THUMBNAIL_SHRINK, 980 / WorksheetService.THUMBNAIL_SHRINK), (picture.Width, picture.Height));
        var pixels = picture.GetPixels32();
        Assert.Contains(pixels, c => c.R > 240 && c.G > 240 && c.B > 240);
        Assert.Contains(pixels, c => c.R < 120 && c.G < 120 && c.B < 120);
        Assert.True(File.Exists(WorksheetService.Instance!.getThumbnailPath(row.id, row.version)));
        // Every row fetched its first page alone, not the whole worksheet.
        Assert.Equal(5, http.Count("get_worksheet_app_file_download_entries"));

        // Coming back, the pictures are the ones kept on the device: nothing is fetched again.
        app.Host.LoadScreenNow("WorksheetCategoryScene");
        app.RunFrames(2);
        http.Clear();
        OpenMathLevel1();
        Assert.Equal(0, http.Count("get_worksheet_app_file_download_entries"));
    }

    [Fact]
    public void A_page_drawn_on_and_left_shows_as_drawn_on_its_row()
    {
        using var rig = new WorksheetScreenRig(school);
        ScreenRegistry.RegisterAll(rig.App.Host);
        rig.App.Services.DraftPause = TimeSpan.FromMilliseconds(200);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 2, 4);
        rig.Show();
        rig.Drag((300, 300), (400, 350));
        rig.App.RunUntil(() => PageDrafts.DrawnPages(rig.Ws.selected_worksheet_id).Result.Contains(1) && rig.Screen.Drafts.Written.IsCompleted, 10, "the drawing was kept on the device");

        // Back on the list (the app stopped on the page, nothing handed in): the row says page 1 was drawn on.
        rig.Ws.setWorksheetType(WS_TYPE.THEME);
        GameService.Instance!.start_level = 2;
        rig.App.Host.LoadScreenNow("WorksheetUnitSelectScene");
        WorksheetSelectItemController? Row() => rig.App.Host.ScreenRoot!.GetComponentInChildren<WorksheetUnitSelectSceneController>()?.worksheet_item_list.FirstOrDefault(i => i.unit == 4);
        rig.App.RunUntil(() => Row()?.progress.Length > 0, 20, "the row's progress came");
        Assert.Equal(P.Drawn, Row()!.progress[0]);
        Assert.All(Row()!.progress[1..], p => Assert.Equal(P.NotBegun, p));
    }

    public static TheoryData<string, int[], int[], P[]> Pages() => new()
    {
        // Nothing yet: every page not begun.
        { "[]", [], [], [P.NotBegun, P.NotBegun, P.NotBegun] },
        // Drawn on this device, one of them on its way to the school.
        { "[]", [1, 3], [3], [P.Drawn, P.NotBegun, P.HandedIn] },
        // The school's list wins over a drawing kept here; a mark shows its reward; a page whose file is gone is not handed in.
        { """[{"worksheet_index":1,"remote_file_id":5,"mark":3},{"worksheet_index":2,"remote_file_id":6,"mark":null},{"worksheet_index":3,"remote_file_id":0,"mark":4}]""", [1, 3], [],
            [P.VeryGood, P.HandedIn, P.Drawn] },
        { """[{"worksheet_index":1,"remote_file_id":5,"mark":"2"},{"worksheet_index":2,"remote_file_id":6,"mark":1}]""", [], [], [P.Good, P.ReDo, P.NotBegun] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_page_shows_what_the_school_has_then_what_is_on_its_way_then_what_was_drawn(string fileList, int[] drawn, int[] sending, P[] expected) =>
        Assert.Equal(expected, WorksheetSelectItemController.Progress(3, (JArray)Json.Parse(fileList)!, drawn.ToHashSet(), sending.ToHashSet()));
}
