using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// Undo, redo and the fill bucket on a demo worksheet page in a real window with real X input:
/// every step is photographed and checked by its pixels, and the page the school receives is
/// the page as it was left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingUndoWindowTests
{
    [WindowFact]
    public void A_child_draws_undoes_with_the_button_redoes_with_the_keys_fills_a_shape_and_the_school_gets_that_page()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 1, 1);
        AssignAsTeacher(app, worksheetId, app.Parent.ClassId);
        OpenAsParent(app, worksheetId);
        var sheet = app.Host.FindObjectOfType<WorksheetSceneController>()!;
        app.Window.RunFrames(20);

        // Page pixel (px, py) is window pixel (px + 200, 1080 - (py + 100)) from the top left,
        // and shot pixel (px + 200, py + 100) from the bottom left.
        var before = app.Shot("undo-open");
        Color32 Page(Texture2D shot, int px, int py) => shot.GetPixel(px + 200, py + 100);

        // The pen is ready: a stroke straight away.
        app.Drag(Enumerable.Range(0, 13).Select(i => (500 + 50 * i, 480)).ToArray());
        var drawn = app.Shot("undo-stroke");
        Assert.True(WindowTestHost.Near(Page(drawn, 600, 500), Color32.Black, 10), "the stroke: " + Page(drawn, 600, 500));

        app.Click(app.Root.FindDeep("UndoButton")!);
        var undone = app.Shot("undo-undone");
        Assert.True(WindowTestHost.Near(Page(undone, 600, 500), Page(before, 600, 500), 3), "the stroke is undone: " + Page(undone, 600, 500));

        app.Key("ctrl+shift+z");
        var redone = app.Shot("undo-redone");
        Assert.True(WindowTestHost.Near(Page(redone, 600, 500), Color32.Black, 10), "the stroke is back: " + Page(redone, 600, 500));
        app.Key("ctrl+z");
        app.Key("ctrl+y");
        Assert.True(WindowTestHost.Near(Page(app.Shot("undo-redone-again"), 600, 500), Color32.Black, 10));

        // The fill bucket, a colour from its panel, and a press inside the house of the page.
        app.Click(app.Root.FindDeep("ToolBar")!.Find("Button5")!);
        app.Until(() => WorksheetService.Instance!.CurrentTool?.Id == "fill", "the fill bucket was chosen");
        app.Click(app.Root.FindDeep("ColorSelect")!.Find("Button_3")!);
        var colour = WorksheetService.Instance!.current_color.ToColor32();
        Assert.False(app.Root.FindDeep("ColorSelect")!.ActiveSelf); // the panel folded after the choice
        // The page and its printed lines keep their pixels only on the GPU: the fill reads the lines'
        // bits, and the handed-in picture decodes the page's file bytes again.
        Assert.True(sheet.page_lines!.Sprite!.Texture.PixelsReleased, "the printed lines' CPU pixels were freed once uploaded");
        Assert.True(sheet.page_image!.Sprite!.Texture.PixelsReleased, "the page's CPU pixels were freed once its lines were found");
        var ws = WorksheetService.Instance!;
        var pageFile = ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.WORKSHEET, 1);
        var lines = PageOutline.Of(ImageCodec.Decode(File.ReadAllBytes(pageFile)), 1520, 980);
        var (ix, iy, region) = InsideAClosedShape(lines);
        var id = XdoTool.WindowId(ScreensWindowApp.Title)!;
        var press = XdoTool.RunAsync($"mousemove --window {id} {ix + 200} {1080 - (iy + 100)} sleep 0.05 mousedown 1 sleep 0.08 mouseup 1");
        Assert.True(app.Window.RunUntil(() => press.IsCompleted, 30));
        var filled = app.Shot("undo-filled");
        Assert.True(WindowTestHost.Near(Page(filled, ix, iy), colour, 6), $"inside the shape: {Page(filled, ix, iy)} for {colour}");
        var (ox, oy) = region.X > 300 ? (150, 500) : (1400, 500);
        Assert.True(WindowTestHost.Near(Page(filled, ox, oy), Page(before, ox, oy), 3), "the page outside the shape keeps its colour");
        Assert.True(WindowTestHost.Near(Page(filled, 600, 500), Color32.Black, 10), "the pen line stays over the fill");

        // Leaving the page hands it in; the school's copy is the page as it was on the screen, even
        // when the page's cached file went away meanwhile.
        File.Delete(pageFile);
        app.Click(app.Root.FindDeep("RightButton")!);
        app.Until(() => app.Server.Inspector.SubmittedPages(app.Parent.StudentId, worksheetId).Any(p => p.WorksheetIndex == 1), "the school holds page 1");
        var pageInfo = app.Server.Inspector.SubmittedPages(app.Parent.StudentId, worksheetId).First(p => p.WorksheetIndex == 1);
        var png = app.Server.Inspector.ReadFileAsync(pageInfo.RemoteFileId).GetAwaiter().GetResult()!;
        var uploaded = ImageCodec.Decode(png)!;
        Assert.Equal((1520, 980), (uploaded.Width, uploaded.Height));
        var mismatches = 0;
        for (var y = 0; y < 980; y += 7)
            for (var x = 0; x < 1520; x += 7)
                if (!WindowTestHost.Near(uploaded.GetPixel(x, y), Page(filled, x, y), 3)) mismatches++;
        Assert.Equal(0, mismatches);
    }

    /// <summary>Has the demo teacher assign the worksheet to the child's class (set-up, not under test).</summary>
    private static void AssignAsTeacher(ScreensWindowApp app, int worksheetId, int classId)
    {
        var users = UserService.Instance!;
        JObject? login = null;
        _ = users.login(app.Staff.Email, app.Staff.Password, false, r => login = r);
        app.Until(() => login != null, "the teacher signed in");
        GameService.Instance!.selected_class_id = classId;
        bool? assigned = null;
        _ = users.assignWorksheet(worksheetId, r => assigned = r);
        app.Until(() => assigned != null, "the assignment answered");
        Assert.True(assigned);
        var done = users.logout();
        app.Until(() => done.IsCompleted, "the teacher signed out");
        GameService.Instance!.selected_class_id = 0;
    }

    /// <summary>Signs the demo parent in and opens the worksheet's first page over the app's own requests (set-up, not under test).</summary>
    private static void OpenAsParent(ScreensWindowApp app, int worksheetId)
    {
        var users = UserService.Instance!;
        JObject? login = null;
        _ = users.login(app.Parent.Email, app.Parent.Password, false, r => login = r);
        app.Until(() => login != null, "the parent signed in");
        Assert.True(users.isLoginSuccess(login!), login!.ToString());
        var ws = WorksheetService.Instance!;
        ws.setWorksheetType(WS_TYPE.THEME);
        JObject? list = null;
        _ = ws.loadWorksheetList(WS_TYPE.THEME, WS_LEVEL.LV1, r => list = r);
        app.Until(() => list != null, "the worksheets were listed");
        var entry = (JObject)Json.DataArray(list!)!.First(e => (int)e["id"]! == worksheetId);
        bool? loaded = null;
        _ = ws.loadWorksheet(worksheetId, (int)entry["version"]!, WS_UNIT.UNIT1, (int)entry["stickers"]!, (int)entry["pages"]!, r => loaded = r, Json.IntOr(entry["assign_id"], 0));
        app.Until(() => loaded != null, "the worksheet was loaded");
        Assert.True(loaded);
        ws.student_worksheet_list = entry["file_list"] as JArray;
        ws.mode = WORKSHEET_SCENE_MODE.DRAW;
        app.Open(WorksheetSceneLayout.ScreenName);
    }

    /// <summary>A pixel inside a printed closed shape of the page (a region the lines close, away from the page's edges), and that region.</summary>
    private static (int X, int Y, PixelRect Region) InsideAClosedShape(Texture2D lines)
    {
        for (var y = 200; y < 900; y += 23)
            for (var x = 100; x < 1420; x += 23)
            {
                if (PageOutline.IsLine(lines, x, y)) continue;
                var scratch = new Texture2D(1520, 980);
                var region = FloodFill.Fill(scratch, x, y, new Color32(1, 2, 3, 255), null, lines);
                if (region.X > 0 && region.Y > 0 && region.Right < 1520 && region.Top < 980 && region.Width > 40 && region.Height > 40 && region.Width < 700)
                    return (x, y, region);
            }
        throw new InvalidOperationException("the page has no closed printed shape");
    }
}
