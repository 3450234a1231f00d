/*
 * Drives the app by pointer and keyboard at 1440 x 1080 and checks that what it shows stays inside
 * that window. Each test starts its own ScreensWindowApp, reaches its screen through helpers from
 * ScreensWindowTests, and follows an input with an Until that waits for the visible result, since
 * the app answers over several frames. Positions are compared in camera units around the origin
 * and colours in screenshots; PagePoint turns page positions into window points, and
 * AssertFillsTheWindow looks for black bands. The steps within a test depend on the screen the
 * step before left open.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;
using static Pelomar.WindowTests.ScreensWindowTests;

namespace Pelomar.WindowTests;

/// <summary>
/// The screens in a 4:3 window (1440 x 1080, the shape of a 9.7-inch tablet), with real X input
/// against the bundled school: the layout fills the window with no bands, the worksheet's tools
/// stand in rows under the page, and each screen is photographed for people to look at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensFourByThreeWindowTests
{
    private const int Width = 1440, Height = 1080;

    [WindowFact]
    public void A_child_goes_from_home_to_a_worksheet_draws_with_each_tool_and_finishes_in_a_four_by_three_window()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start(width: Width, height: Height);
        // The arguments are type, level and unit: this is the level 1, unit 1 Theme worksheet that
        // the test later opens from the list. It is assigned to the child's class before the
        // family signs in.
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 1, 1);
        AssignAsTeacher(app, worksheetId, app.Parent.ClassId);
        app.Open("LoginScene");
        AssertFillsTheWindow(app, app.Shot("4x3-login"));
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        AssertFillsTheWindow(app, app.Shot("4x3-home-parent"));
        // One pixel is 1.2 units on both axes (1728 / 1440 and 1296 / 1080). Half the size, 864 by
        // 648, is the furthest from the middle a point can lie and still be in view; the tool
        // panel check below uses that 864.
        Assert.Equal(new Vector2(1728, 1296), app.Host.Camera.Size);
        app.Click("Canvas/Help_Button");
        app.Until(() => app.Find("Canvas/Printable_Canvas").ActiveInHierarchy, "the help panel opened");
        app.Shot("4x3-home-help");
        app.Key("Escape");
        app.Until(() => !app.Find("Canvas/Printable_Canvas").ActiveInHierarchy, "Escape closed the help panel");
        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        app.Shot("4x3-home-side-menu-parent");
        app.Key("Escape");
        app.Until(() => !app.Find("Canvas/Side_Menu").ActiveInHierarchy, "Escape closed the side menu");

        app.Click("Canvas/Theme_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        // The count alone could be met by another level's list, so the name is checked too; &&
        // keeps item 0 from being read until five items exist.
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        var list = app.Shot("4x3-units-theme-level1");
        AssertFillsTheWindow(app, list);
        // The levels stand in a row above the rows, none over another.
        var levels = app.Find("Canvas/Level_Buttons").Children.Where(b => b.ActiveSelf).ToList();
        // World Y grows upwards, so a button's bottom edge is its centre less half its height, and
        // a row's top edge is its centre plus half the template height. The first must be higher
        // than the second.
        Assert.All(levels, b => Assert.True(b.WorldRect.Center.Y - b.WorldRect.Size.Y / 2 > Items(app)[0].Owner.WorldRect.Center.Y + WorksheetSelectItemTemplate.Height / 2, b.Name + " above the rows"));

        app.Click(Items(app).First(i => i.unit == 1).Owner.Find("TitleButton")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        WorksheetSceneController? sheet = null;
        // The lambda stores what it finds in sheet, so the variable is set once the wait ends and
        // the lines after it need no further search.
        app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>()) != null, "the worksheet screen started");
        app.Window.RunFrames(20);
        // The page keeps the top: its top left corner is the window's.
        var pageTop = sheet!.drawable_top!.WorldPosition.Y + WORKSHEET_HEIGHT / 2;
        Assert.Equal(0, app.WindowPoint(new Vector2(0, pageTop)).Y);
        var bar = sheet.tool_bar_ctrl!.Owner;
        app.Click(bar.Find("Button1")!);
        app.Until(() => WorksheetService.Instance!.current_tool_type == TOOL_TYPE.PEN, "the pen was chosen");
        // Ten points from x 300 to 840 in steps of 60, 500 below the page's top. The sixth, 300 +
        // 60 * 5 = 600, is the spot tested for ink afterwards.
        app.Drag(Enumerable.Range(0, 10).Select(i => PagePoint(app, sheet, 300 + 60 * i, 500)).ToArray());
        var drawn = app.Shot("4x3-worksheet-stroke");
        var (sx, sy) = PagePoint(app, sheet, 600, 500);
        // GetPixel counts rows from the bottom while a window point counts from the top, so the
        // row is turned over: an sy of 400 is read at 1080 - 1 - 400 = 679.
        Assert.True(WindowTestHost.Near(drawn.GetPixel(sx, Height - 1 - sy), Color32.Black, 10), "the stroke is on the page where it was drawn");
        // Every tool's panel opens above its button, inside the window.
        foreach (var (button, panel) in new[] { ("Button1", "PenSize"), ("Button2", "ColorSelect"), ("Button3", "Stickers"), ("Button4", "Erasers") })
        {
            var p = app.Root.FindDeep(panel)!;
            app.Click(bar.Find(button)!);
            app.Until(() => p.ActiveInHierarchy, panel + " opened");
            app.Shot("4x3-worksheet-" + panel.ToLowerInvariant() + "-open");
            var (c, s) = p.WorldRect;
            // The panel's bottom edge must lie above the button's centre, and its farther side
            // within 864 units of the middle. A panel centred at 700 and 300 wide ends at 850 and
            // passes; centred at 720 it ends at 870 and fails.
            Assert.True(c.Y - s.Y / 2 > bar.Find(button)!.WorldRect.Center.Y && MathF.Abs(c.X) + s.X / 2 <= 864, panel + " above its button, inside the window");
            app.Key("Escape");
            app.Until(() => !p.ActiveInHierarchy, panel + " folded");
        }
        app.Click(bar.Find("Button4")!);
        app.Click(app.Root.FindDeep("EraserAllButton")!);
        app.Until(() => app.PopOver != null, "the erase-all question opened");
        app.Shot("4x3-worksheet-erase-all-question");
        app.Click(app.PopOver!.Owner.Find("Left_Button")!);
        app.Until(() => app.PopOver == null, "No closed the question");

        var pages = WorksheetService.Instance!.num_of_pages;
        var pageText = sheet.page_text!.GetComponent<Label>()!;
        // Starts at 2 because page 1 is already open. Each turn waits for the former page change
        // to end, presses once and waits for the label, so presses and pages stay in step.
        for (var p = 2; p <= pages; p++)
        {
            app.Until(() => !sheet.tool_bar_ctrl!.IsBusy, "the page change ended");
            app.Click(bar.Find("RightButton")!);
            app.Until(() => pageText.Text == $"Page {p} of {pages}", $"page {p} showed");
        }
        var finish = bar.Find("FinishButton")!;
        app.Until(() => finish.ActiveInHierarchy && !sheet.tool_bar_ctrl!.IsBusy, "Finish stands on the last page, the page change over");
        var last = app.Shot("4x3-worksheet-last-page-finish");
        // An active button is not proof that it was drawn, so the shot is checked as well; a share
        // of 0.4 leaves room for the label on the green.
        Assert.True(app.ColourShare(last, finish, ToolBarLayout.FinishGreen) > 0.4, "the Finish button shows");
        app.Click(finish);
        var card = sheet.Owner.Find("FinishPanel")!.GetComponent<PageFinish>()!;
        app.Until(() => card.state == PageFinish.STATE.ASKING, "the pages not drawn on were shown", 30);
        var pictures = card.Owner.Find("Ask/Pages")!.GetComponentsInChildren<Image>().Where(i => i.Owner.Name == "Picture").ToList();
        // All is true for an empty list, so the count is checked first; otherwise a missing set of
        // pictures would pass as decoded.
        app.Until(() => pictures.Count > 0 && pictures.All(p => p.Sprite != null), "the pages' pictures were decoded");
        AssertFillsTheWindow(app, app.Shot("4x3-worksheet-finish-untouched"));
        app.Click(card.Owner.Find("Ask/HandIn_Button")!);
        app.Until(() => card.state == PageFinish.STATE.CELEBRATING, "the celebration began", 30);
        app.Shot("4x3-worksheet-finish-celebration");
        // No press leads home from here: the celebration ends by itself and changes the screen.
        app.WaitForScreen("WorksheetCategoryScene");
    }

    [WindowFact]
    public void A_teacher_assigns_and_marks_takes_attendance_and_reaches_the_qr_screen_in_a_four_by_three_window()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start(width: Width, height: Height);
        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        TeacherAssignsAndMarks(app, "4x3-");
        app.Click("Canvas/Back_Button");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveSelf, "the side menu opened");
        app.Shot("4x3-home-side-menu");
        app.Click("Canvas/Side_Menu/Menu_Panel/Attendance_Button");
        app.WaitForScreen("ClassSelectScene");
        var scene = app.Host.FindObjectOfType<ClassSelectSceneController>()!;
        app.Until(() => scene.status_attendance && scene.student_item_list.Count > 0, "the class's pupils were listed");
        var attendance = app.Shot("4x3-attendance-list");
        AssertFillsTheWindow(app, attendance);
        // The buttons under the list keep to the bottom corners, inside the window.
        var done = app.Find("Canvas/Done_Button");
        // A button cut off by the window's edge or covered by the list would show less of its
        // colour, and the share could fall below 0.4.
        Assert.True(app.ColourShare(attendance, done, ScreenKit.CategoryColours(WS_TYPE.MATH).Primary) > 0.4, "Done shows whole in its corner");
        app.Click("Canvas/Back_Button");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/ScanQR_Button");
        app.WaitForScreen("ScanQRScene");
        app.Shot("4x3-qr");
    }

    [WindowFact]
    public void A_family_sees_a_projects_photos_whole_in_a_four_by_three_window()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start(width: Width, height: Height);
        var gallery = OpenGallery(app, "4x3-");
        app.Window.RunFrames(10);
        app.Shot("4x3-gallery");
        // The photo on show fits the window whole; the arrows stand at its sides.
        var (c, size) = gallery.Photos[0].WorldRect;
        var half = app.Host.Camera.HalfSize;
        // WorldRect gives a centre and a size, and the view is centred on the origin, so the
        // farthest reach on an axis is the absolute centre plus half the size. With half at 864 by
        // 648, a photo centred at Y 50 and 1100 high reaches 600 and fits.
        Assert.True(MathF.Abs(c.X) + size.X / 2 <= half.X && MathF.Abs(c.Y) + size.Y / 2 <= half.Y, $"the photo at {c}, {size} fits {half * 2}");
        // The arrows are measured with half of Ui.ChildTarget, not their own drawn width, so a
        // touch area of that size round each centre has to fit.
        foreach (var arrow in new[] { "Canvas/Previous_Button", "Canvas/Next_Button" })
            Assert.True(MathF.Abs(app.Find(arrow).WorldRect.Center.X) + Ui.ChildTarget / 2 <= half.X, arrow + " inside the window");
    }

    [WindowFact]
    public void A_family_draws_in_the_notepad_meets_the_offline_list_and_the_sign_out_hint_in_a_four_by_three_window()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start(width: Width, height: Height);
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        var half = app.Host.Camera.Size / 2;

        AssertFillsTheWindow(app, NotepadWithAHeart(app, "4x3-").Shot);
        app.Open("WorksheetCategoryScene");

        // Out of reach of the school, the list offers what the device keeps.
        var services = AppServices.Of(app.Host);
        var online = services.MainUrl;
        // Sends the app's requests to a loopback port where the bundled school does not listen, so
        // loading the list fails and the offline note appears. The change has to come before the
        // list is opened.
        services.MainUrl = "http://127.0.0.1:9/php/api/";
        try
        {
            app.Click("Canvas/Theme_Button");
            app.WaitForScreen("WorksheetUnitSelectScene");
            app.Until(() => app.Find("Canvas/Offline_Panel").ActiveInHierarchy, "the offline note showed", 20);
            app.Window.RunFrames(2);
            AssertFillsTheWindow(app, app.Shot("4x3-units-offline"));
            var (c, size) = app.Find("Canvas/Offline_Panel/Retry_Button").WorldRect;
            Assert.True(MathF.Abs(c.X) + size.X / 2 <= half.X && MathF.Abs(c.Y) + size.Y / 2 <= half.Y, "Try again inside the window");
        }
        finally { services.MainUrl = online; }
        // On the worksheet list this button leads home; on the home screen the button of the same
        // path opens the side menu.
        app.Click("Canvas/Menu_Button");
        app.WaitForScreen("WorksheetCategoryScene");

        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        app.Click("Canvas/Side_Menu/Menu_Panel/LogOut_Button");
        app.Until(() => app.ToastText == LogOutButtonController.HoldHint, "the hint to hold showed");
        app.Window.RunFrames(2);
        app.Shot("4x3-sign-out-hint");
    }

    [WindowFact]
    public void The_portals_code_asks_its_question_in_a_four_by_three_window()
    {
        XdoTool.Require();
        var cameraDir = Path.Combine(Path.GetTempPath(), "pelomar-qrcam-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cameraDir);
        var frame = Path.Combine(cameraDir, "portal.png");
        try
        {
            // The app is given the frame's path before the file exists, because the code is known
            // only once the portal has been asked. Declared inside the try, app is disposed before
            // the finally deletes the folder.
            using var app = ScreensWindowApp.Start(frame, Width, Height);
            using var browser = new HttpClient();
            var src = PortalCodeOnTheScanScreen(app, browser);
            // The portal's code arrives as Base64 text; written out as the frame file, it becomes
            // what the app's camera sees.
            File.WriteAllBytes(frame, Convert.FromBase64String(src));
            app.Until(() => app.PopOver != null, "the code was read and registered", 30);
            app.Window.RunFrames(2);
            AssertFillsTheWindow(app, app.Shot("4x3-qr-confirm"));
            var half = app.Host.Camera.Size / 2;
            foreach (var name in new[] { "Left_Button", "Right_Button" })
            {
                var (c, size) = app.PopOver!.Owner.Find(name)!.WorldRect;
                Assert.True(MathF.Abs(c.X) + size.X / 2 <= half.X && MathF.Abs(c.Y) + size.Y / 2 <= half.Y, name + " inside the window");
            }
            app.Click(app.PopOver!.Owner.Find("Right_Button")!);
            app.WaitForScreen("WorksheetCategoryScene");
        }
        finally
        {
            try { Directory.Delete(cameraDir, true); } catch { /* temp folder; best effort */ }
        }
    }

    /// <summary>A pixel of the page (from its top left) as an X window point.</summary>
    private static (int X, int Y) PagePoint(ScreensWindowApp app, WorksheetSceneController sheet, int x, int y)
    {
        // The position is the page's centre. Half the width to the left and half the height up is
        // the top left corner, from which x runs right and y runs down, so (0, 0) gives the corner
        // itself.
        var c = sheet.drawable_top!.WorldPosition;
        return app.WindowPoint(new Vector2(c.X - WORKSHEET_WIDTH / 2 + x, c.Y + WORKSHEET_HEIGHT / 2 - y));
    }

    /// <summary>The screen's own backdrop reaches every edge of the window: no band of another colour.</summary>
    [WindowFact]
    public void A_child_opens_my_work_and_a_page_at_full_size_in_a_four_by_three_window()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start(width: Width, height: Height);
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Until(() => app.Find("Canvas/MyWork_Button").ActiveSelf, "My work was offered");
        AssertFillsTheWindow(app, app.Shot("4x3-home-parent-child"));
        // My work and the child's corner stay inside the window, clear of the cards beside them.
        var half = app.Host.Camera.Size / 2;
        foreach (var path in new[] { "Canvas/MyWork_Button", "Canvas/Child_Card" })
        {
            var (c, size) = app.Find(path).WorldRect;
            Assert.True(MathF.Abs(c.X) + size.X / 2 <= half.X && MathF.Abs(c.Y) + size.Y / 2 <= half.Y, path + " inside the window");
        }
        var (work, workSize) = app.Find("Canvas/MyWork_Button").WorldRect;
        var (math, mathSize) = app.Find("Canvas/Math_Button").WorldRect;
        // Compares the right edge of one with the left edge of the other; the comparison is
        // strict, so edges that just touch fail too.
        Assert.True(work.X + workSize.X / 2 < math.X - mathSize.X / 2, "My work beside the Math card, not on it");

        app.Click("Canvas/MyWork_Button");
        app.WaitForScreen("MyWorkScene");
        var scene = app.Host.FindObjectOfType<MyWorkSceneController>()!;
        // Pictures can arrive after their cards, so each card's sprite is waited for; the count
        // keeps All from passing on an empty list.
        app.Until(() => scene.Cards.Count > 0 && scene.Cards.All(c => c.Find("Picture")!.GetComponent<Image>()!.Sprite != null), "the pages and their pictures");
        app.Window.RunFrames(2);
        AssertFillsTheWindow(app, app.Shot("4x3-my-work"));
        // The cards are held to the window's width and not its height, so a list that runs on
        // below the edge still passes.
        Assert.All(scene.Cards, card => Assert.True(MathF.Abs(card.WorldRect.Center.X) + card.WorldRect.Size.X / 2 <= half.X, card.Name + " inside the window"));
        app.Click(scene.Cards[0]);
        var page = app.Find("Canvas/Page_View/Page").GetComponent<Image>()!;
        app.Until(() => page.Sprite != null, "the page opened at full size");
        app.Window.RunFrames(2);
        AssertFillsTheWindow(app, app.Shot("4x3-my-work-page"));
        var (close, closeSize) = app.Find("Canvas/Page_View/Close_Button").WorldRect;
        Assert.True(close.X + closeSize.X / 2 <= half.X && close.Y + closeSize.Y / 2 <= half.Y, "the cross inside the window");
        app.Click("Canvas/Page_View/Close_Button");
        app.Until(() => !app.Find("Canvas/Page_View").ActiveSelf, "the page closed");
    }

    /// <summary>
    /// Fails on two grounds: a camera viewport smaller than the whole window, or near black at the
    /// middle of one of the four sides. The samples lie two pixels in, at (720, 2), (720, 1077),
    /// (2, 540) and (1437, 540). A backdrop within 8 of black would fail as well, so the check
    /// suits screens with lighter edges.
    /// </summary>
    private static void AssertFillsTheWindow(ScreensWindowApp app, Texture2D shot)
    {
        Assert.Equal((0f, 0f, 1f, 1f), app.Host.Camera.Viewport);
        foreach (var (x, y) in new[] { (Width / 2, 2), (Width / 2, Height - 3), (2, Height / 2), (Width - 3, Height / 2) })
            Assert.False(WindowTestHost.Near(shot.GetPixel(x, y), Color32.Black, 8), $"a black band at {x}, {y}");
    }
}
