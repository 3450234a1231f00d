/*
 * Drives the whole app in a real window and checks it by screenshot pixels, by the scene objects'
 * state and by what the school server holds. Each test starts its own app and server, directly or
 * through AtHomeAsParent, and most sign in on the login screen by typing. After a press a test
 * waits on a condition before going on, because screens, pictures and server answers arrive over
 * later frames. The internal helpers take the running app, and some a screenshot prefix, so that a
 * road can be walked again under other picture names. Sign-in, the selected class and the chosen
 * tool live in services reached through static Instance properties, so the order of the steps
 * matters.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.SchoolServer;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// A child's road and a teacher's road through the real app, in a real window, against the
/// bundled school server, pressed and typed with real X input; every step is photographed
/// and checked by its pixels or by what the server then holds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensWindowTests
{
    private static readonly Color32 Theme = ScreenKit.CategoryColours(WS_TYPE.THEME).Primary;
    /// <summary>
    /// Inside this class the plain name Math means this colour and hides System.Math. Like Theme it
    /// is taken from ScreenKit, so the pixel checks follow the palette the app draws with.
    /// </summary>
    private static readonly Color32 Math = ScreenKit.CategoryColours(WS_TYPE.MATH).Primary;

    /// <summary>
    /// The teacher's assignment is made first through the services and signed out again, then the
    /// parent walks from sign-in to the worksheet and back by mouse and keyboard. The proof at the
    /// end is the server's own record of page 1, not the state of the screen.
    /// </summary>
    [WindowFact]
    public void A_parent_types_in_opens_theme_level_1_unit_1_draws_pages_on_and_the_server_holds_the_page()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 1, 1);
        AssignAsTeacher(app, worksheetId, app.Parent.ClassId);

        app.Open("LoginScene");
        var login = app.Shot("login");
        // The rectangle holds 800 x 200 = 160,000 pixels, so a little under a third of it must be
        // paper white. That leaves room for the fields, the button and the text that lie over the
        // card.
        Assert.True(WindowTestHost.Count(login, 1000, 700, 800, 200, c => WindowTestHost.Near(c, Ui.Paper, 3)) > 50_000, "the sign-in card");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        var home = app.Shot("home-parent");
        AssertColourAround(home, app, "Canvas/Theme_Button", Theme);
        Assert.True(app.Find("Canvas/Notepad_Button").ActiveSelf); // free drawing for children too

        app.Click("Canvas/Theme_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        // A first list is already shown before a level is pressed. Waiting for it here keeps its
        // late arrival from being taken for the result of the level button.
        app.Until(() => Items(app).Length > 0, "the starter worksheets were listed");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        // The count alone could be met by the list that was there before, so the first row's level
        // name must have changed too. The length is tested first, which keeps the index off an
        // empty array.
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        // Each row shows its first page, small, and the child's progress marks on a dark tray.
        app.Until(() => Items(app).All(i => i.Owner.Find("Thumbnail/Picture")!.GetComponent<Image>()!.Sprite != null && i.progress.Length > 0), "every row's first page and progress");
        // The wait above ends on the objects' state. The extra frames let that state be drawn
        // before the picture is taken.
        app.Window.RunFrames(2);
        var list = app.Shot("units-theme-level1");
        AssertColourAround(list, app, Items(app)[0].Owner, Theme);
        AssertColourAround(list, app, Items(app)[0].Owner.Find("Thumbnail/Picture")!, Ui.Paper);
        AssertColourAround(list, app, Items(app)[0].Owner.Find("Progress")!, WorksheetSelectItemTemplate.ProgressTray);

        // The row is picked by its unit number, so the test does not depend on the order in which
        // the list shows the units.
        var unit1 = Items(app).First(i => i.unit == 1);
        app.Click(unit1.Owner.Find("TitleButton")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        WorksheetSceneController? sheet = null;
        app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>()) != null, "the worksheet screen started");
        app.Window.RunFrames(20);
        app.Shot("worksheet-open");

        // The pen at the top of the tool column, then a stroke: page pixel (px, py) is window
        // pixel (px + 200, 1080 - (py + 100)) from the top left.
        // Through the window's own audio backend (the machine may have no sound device: it keeps what it was asked to play).
        var audio = app.Host.Backend.Audio;
        app.Until(() => AppServices.Of(app.Host).Sounds.Loaded.IsCompleted, "the sounds were decoded");
        // Remembers how many sounds were played so far, so that the later check sees just those
        // caused by the pen button and the stroke.
        var heard = audio.Played.Count;
        app.Click(app.Root.FindDeep("ToolBar")!.Find("Button1")!);
        app.Until(() => WorksheetService.Instance!.current_tool_type == TOOL_TYPE.PEN, "the pen was chosen");
        // Thirteen points from x 500 to x 1100 at window height 480. By the rule above that is
        // page pixels 300 to 900 at page height 500. The seventh point, x 800, is the one whose
        // colour is read after the stroke.
        app.Drag(Enumerable.Range(0, 13).Select(i => (500 + 50 * i, 480)).ToArray());
        Assert.True(WorksheetService.Instance!.is_touched);
        // Distinct keeps the first appearance of each name, so a drawing sound repeated along the
        // stroke counts once: tool, draw, draw becomes tool, draw. What is checked is that the
        // tool sound came before the drawing sound.
        Assert.Equal(["ui/tool.wav", "ui/draw.wav"], audio.Played.Since(heard).Distinct().Take(2));
        var drawn = app.Shot("worksheet-stroke");
        // Screenshot rows are counted from the bottom and mouse positions from the top, so the
        // stroke at window height 480 is found at 1080 - 480 = 600.
        Assert.True(WindowTestHost.Near(drawn.GetPixel(800, 600), Color32.Black, 10), "the stroke is on the page: " + drawn.GetPixel(800, 600));

        // The brush's colours open beside its button, in two rows; a colour folds them away.
        var colours = app.Root.FindDeep("ColorSelect")!;
        app.Click(app.Root.FindDeep("ToolBar")!.Find("Button2")!);
        app.Until(() => colours.ActiveSelf, "the colours opened");
        var open = app.Shot("worksheet-colours-open");
        AssertColourAround(open, app, colours.Find("Button_1")!, new Color32(244, 67, 54));
        AssertColourAround(open, app, colours.Find("Button_10")!, Color32.Black);
        app.Click(colours.Find("Button_6")!);
        // Both halves are needed: the panel must have closed, and the tool must have changed from
        // the pen chosen earlier to the brush.
        app.Until(() => !colours.ActiveSelf && WorksheetService.Instance!.current_tool_type == TOOL_TYPE.BRUSH, "a colour folded the panel");

        app.Click(app.Root.FindDeep("RightButton")!);
        app.UntilPageShown("Page 2 of 5");
        app.Click(app.Root.FindDeep("MenuButton")!);
        app.WaitForScreen("WorksheetCategoryScene");
        // The server is polled instead of asked once, so the test does not require the page to
        // have arrived by the moment the home screen appears.
        app.Until(() => app.Server.Inspector.SubmittedPages(app.Parent.StudentId, worksheetId).Any(p => p.WorksheetIndex == 1), "the server held page 1");
        app.Shot("home-parent-after");
    }

    /// <summary>
    /// Covers just the sign-in here; the rest is in TeacherAssignsAndMarks, which expects a
    /// signed-in teacher on the home screen. The empty prefix leaves the screenshot names as they
    /// stand in that method.
    /// </summary>
    [WindowFact]
    public void A_teacher_chooses_the_class_assigns_marks_a_page_excellent_and_returns_to_the_class_list()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        TeacherAssignsAndMarks(app, "");
    }

    /// <summary>
    /// The teacher's road from the home screen: the class chosen, a worksheet assigned, a page
    /// marked Excellent, back on the class list; each step photographed with the prefix.
    /// </summary>
    internal static void TeacherAssignsAndMarks(ScreensWindowApp app, string shots)
    {
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.MATH, 1, 1);
        // The demo school must hold at least one unmarked page of this worksheet for the parent's
        // child, or First throws. The page found here decides how far the marking screen is paged
        // and which record is checked at the end.
        var unmarked = app.Server.Inspector.SubmittedPages(app.Parent.StudentId, worksheetId).First(p => p.Mark == null);
        app.Shot(shots + "home-staff");
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Shot(shots + "class-select");
        // Choosing a class is the last step on this screen: the app goes back to the home screen
        // without a further press, so the level has to be chosen before it.
        app.Choose("Canvas/Class_Dropdown", "K1 Dolphins");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Until(() => app.PopOver != null, "the assignment prompt showed");
        app.Shot(shots + "home-staff-prompt");
        // The prompt lies over the home screen and has to be answered before the buttons below it
        // are used. Its left button closes it without leaving the screen, as the label check and
        // the next press rely on.
        app.Click(app.PopOver!.Owner.Find("Left_Button")!);
        Assert.Equal("K1 Dolphins", app.Find("Canvas/Class_Select/Selected_Class_Text").GetComponent<Label>()!.Text);

        app.Click("Canvas/Math_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        // Unit 2 is the one assigned, while unit 1 is kept for marking, since that is the
        // worksheet with the page found above.
        var item = Items(app).First(i => i.unit == 2);
        app.Click(item.Owner.Find("AssignButton")!);
        AssignPanel? panel = null;
        // The pattern fails on null as well as on an empty list, so once the wait is over the
        // panel is known to exist and to have its pupils.
        app.Until(() => (panel = app.Host.FindObjectOfType<AssignPanel>()) is { pupils.Count: > 0 }, "the assign panel listed the class");
        app.Shot(shots + "units-assign-panel");
        app.Click(panel!.Owner.Find("Card/Assign_Button")!);
        app.Until(() => app.ToastText == "Worksheet assigned successfully.", "the assignment was confirmed");
        // Asks for the parent's class although the teacher chose by name, so this also relies on
        // K1 Dolphins being the class of the demo parent's child.
        Assert.True(app.Server.Inspector.IsAssigned(item.id, app.Parent.ClassId));
        app.Shot(shots + "units-assigned");

        var unit1 = Items(app).First(i => i.unit == 1);
        app.Click(unit1.Owner.Find("MarkButton")!);
        // The same screen serves for choosing a class and for listing the pupils who handed in.
        // Its name alone does not show that the list has come, hence the wait for rows below.
        app.WaitForScreen("ClassSelectScene");
        var scene = app.Host.FindObjectOfType<ClassSelectSceneController>()!;
        app.Until(() => scene.student_item_list.Count > 0, "the pupils who handed in were listed");
        app.Shot(shots + "class-handed-in");
        var row = scene.student_item_list.First(r => r.student_id == app.Parent.StudentId);
        app.Click(row.Owner.Find("Button")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        WorksheetSceneController? sheet = null;
        app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>())?.tool_bar_ctrl != null, "the marking screen started");
        app.UntilMarkingPageShown(sheet!, 1);
        // The sheet opens on page 1, so a page with index n takes n - 1 presses: for index 3 the
        // loop waits for page 2 and then page 3, and for index 1 it does not run. Waiting after
        // each press keeps the mark from landing on a page passed on the way.
        for (var page = 1; page < unmarked.WorksheetIndex; page++)
        {
            app.Click(app.Root.FindDeep("RightButton")!);
            app.UntilMarkingPageShown(sheet!, page + 1);
        }
        // The four marks stand in the tool column; Excellent is the last.
        app.Click(app.Root.FindDeep("ToolBar")!.Find("Button4")!);
        app.Until(() => sheet!.tool_bar_ctrl!.rank == (int)MARK_RANK.EXCELLENT, "Excellent was chosen");
        app.Shot(shots + "worksheet-mark-excellent");
        app.Click(app.Root.FindDeep("MenuButton")!);
        app.WaitForScreen("ClassSelectScene");
        app.Until(() => app.Host.FindObjectOfType<ClassSelectSceneController>()!.student_item_list.Count > 0, "back on the class list");
        app.Shot(shots + "class-after-marking");

        // The parent's worksheet list now carries the mark on that page.
        Assert.Equal((int)MARK_RANK.EXCELLENT, app.Server.Inspector.SubmittedPages(app.Parent.StudentId, worksheetId).First(p => p.WorksheetIndex == unmarked.WorksheetIndex).Mark);
        // Reads the same mark through the parent's own request, which shows that it is also given
        // out to the family. The call blocks instead of awaiting, so the test stays on the
        // window's thread.
        var fileList = ParentFileList(app, worksheetId).GetAwaiter().GetResult();
        Assert.Equal((int)MARK_RANK.EXCELLENT, (int?)fileList.First(f => (int?)f["worksheet_index"] == unmarked.WorksheetIndex)["mark"]);
    }

    /// <summary>
    /// Works on unit 4, which must not yet be assigned to the class; the check before the panel is
    /// opened makes sure of that. The assignment is then made, compared with the server's record
    /// and taken back, so both directions are covered.
    /// </summary>
    [WindowFact]
    public void A_teacher_assigns_a_worksheet_to_three_chosen_pupils_with_a_due_day_and_takes_it_back()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.MATH, 1, 4);
        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Choose("Canvas/Class_Dropdown", "K1 Dolphins");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Until(() => app.PopOver != null, "the assignment prompt showed");
        app.Click(app.PopOver!.Owner.Find("Left_Button")!);
        // The id is read from the service that the class choice has just filled, so the server
        // checks below ask about the class the app really works with.
        var classId = GameService.Instance!.selected_class_id;
        Assert.False(app.Server.Inspector.IsAssigned(worksheetId, classId));
        app.Click("Canvas/Math_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        var item = Items(app).First(i => i.id == worksheetId);

        app.Click(item.Owner.Find("AssignButton")!);
        AssignPanel? panel = null;
        // At least five pupils are needed because the rows at 0, 2 and 4 are pressed below.
        app.Until(() => (panel = app.Host.FindObjectOfType<AssignPanel>()) is { pupils.Count: >= 5 }, "the assign panel listed the class");
        Assert.All(panel!.pupils, p => Assert.True(p.Tick.isOn, "everyone is ticked to begin with"));
        // A press on a row flips its tick. As all start ticked, the list is emptied first;
        // otherwise the three presses would leave out exactly the pupils who are meant to be
        // chosen.
        app.Click(panel.Owner.Find("Card/No_One_Button")!);
        // ToList keeps these three entries, so their ids can still be read after the panel has
        // been destroyed.
        var chosen = new[] { 0, 2, 4 }.Select(i => panel.pupils[i]).ToList();
        foreach (var (_, tick) in chosen) app.Click(tick.Owner);
        app.Until(() => panel.pupils.Count(p => p.Tick.isOn) == 3, "three pupils were ticked");
        app.Choose("Canvas/Assign_Panel/Card/Due_Dropdown", AssignPanel.DueOptions(DateTime.Now)[4]);
        // The entry at index 4 of the due list is expected to mean three days from today: on the
        // 10th the server should hold the 13th. The invariant culture keeps the text the same
        // whatever calendar the machine uses.
        var due = DateTime.Now.Date.AddDays(3).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        app.Shot("units-assign-chosen-pupils");
        app.Click(panel.Owner.Find("Card/Assign_Button")!);
        // The old panel has to be gone as well, because the search for the reopened panel further
        // down would otherwise find this one.
        app.Until(() => app.ToastText == "Worksheet assigned successfully." && panel.IsDestroyed, "the assignment was confirmed");

        // On the school: only the three have it, with the due day, and only their families were told.
        var ids = chosen.Select(p => p.Id).Order().ToArray();
        var (pupils, dueDay) = app.Server.Inspector.AssignmentOf(worksheetId, classId);
        Assert.Equal(ids, pupils.ToArray());
        Assert.Equal(due, dueDay);
        // Goes over the whole class, so it proves both sides: a chosen pupil has the notice, and a
        // classmate who was not chosen has none.
        foreach (var (id, _) in app.Server.Inspector.Pupils().Where(p => p.ClassId == classId))
            Assert.Equal(ids.Contains(id), app.Server.Inspector.UnreadNotices(id).Contains(worksheetId));

        // Nothing is handed in yet: the teacher takes it back.
        app.Click(item.Owner.Find("AssignButton")!);
        app.Until(() => (panel = app.Host.FindObjectOfType<AssignPanel>()) is { pupils.Count: >= 5 }, "the assign panel opened again");
        var back = panel!.Owner.Find("Card/Take_Back_Button")!;
        Assert.True(back.ActiveInHierarchy, "Take back is offered");
        app.Click(back);
        app.Until(() => app.ToastText == AssignPanel.TakenBack, "the worksheet was taken back");
        Assert.False(app.Server.Inspector.IsAssigned(worksheetId, classId));
        // Taking the worksheet back must also withdraw the notices that the three pupils had not
        // read.
        Assert.All(ids, id => Assert.DoesNotContain(worksheetId, app.Server.Inspector.UnreadNotices(id)));
    }

    /// <summary>
    /// The server's records are the measure here: 25 pupils, everyone marked present in one press,
    /// then three single changes. A reason and a look at the day before follow and are not part of
    /// the four presses.
    /// </summary>
    [WindowFact]
    public void A_teacher_takes_attendance_for_a_class_of_25_with_two_absent_and_one_late_in_four_presses()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        // The class is added before the teacher signs in, so it is there when the app first asks
        // for the teacher's classes.
        var (classId, levelId, _) = app.Server.Inspector.AddAttendanceClass(app.Staff.AccountId, 25, "Morning class");
        var today = app.Server.Inspector.Today;
        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        // The class the teacher works with, chosen once.
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Choose("Canvas/Class_Dropdown", "Morning class");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Until(() => app.PopOver != null, "the assignment prompt showed");
        app.Click(app.PopOver!.Owner.Find("Left_Button")!);
        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveSelf, "the side menu opened");
        app.Shot("home-side-menu");
        app.Click("Canvas/Side_Menu/Menu_Panel/Attendance_Button");
        app.WaitForScreen("ClassSelectScene");
        var scene = app.Host.FindObjectOfType<ClassSelectSceneController>()!;
        // This screen also serves for choosing a class, so the attendance flag is checked along
        // with the number of rows.
        app.Until(() => scene.status_attendance && scene.student_item_list.Count == 25, "the class's 25 pupils were listed on opening");
        app.Shot("attendance-list");

        var rows = scene.student_item_list;
        var presses = 0;
        // Counts the presses that make up the promised four. Later presses go straight to Click so
        // that they stay out of the count.
        void Press(SceneObject o)
        {
            app.Click(o);
            presses++;
        }
        Press(app.Find("Canvas/Everyone_Button"));
        // The single changes wait until the school holds all 25 records. They are then known to
        // come after the press for everyone, and Status below finds an entry for each row it asks
        // about.
        app.Until(() => app.Server.Inspector.AttendanceOf(classId, levelId, today).Count == 25, "everyone present reached the school");
        Press(rows[1].Owner.Find("Attendance_Buttons/Absent_Button")!);
        Press(rows[3].Owner.Find("Attendance_Buttons/Absent_Button")!);
        Press(rows[4].Owner.Find("Attendance_Buttons/Late_Button")!);
        // Asks the server afresh on each call, so it can be polled. Inside this test the name
        // hides the class's own Status method, which reads the portal.
        string Status(int row) => app.Server.Inspector.AttendanceOf(classId, levelId, today)[rows[row].student_id].Status;
        app.Until(() => Status(1) == "absent" && Status(3) == "absent" && Status(4) == "late", "the two absent and the late pupil reached the school");
        Assert.Equal(4, presses);
        // 25 pupils less two absent and one late leaves 22, which shows that the single changes
        // left the others as they were.
        Assert.Equal(22, app.Server.Inspector.AttendanceOf(classId, levelId, today).Values.Count(a => a.Status == "present"));
        var info = app.Find("Canvas/Attendance_Info").GetComponent<Label>()!;
        app.Until(() => info.Text.EndsWith("22 present, 2 absent, 1 late"), "the count followed");
        var shot = app.Shot("attendance-absent-and-late");
        Assert.True(app.ColourShare(shot, rows[1].Owner.Find("Attendance_Buttons/Absent_Button")!, StudentItemController.AbsentColour) > 0.4, "Absent shows chosen");
        Assert.True(app.ColourShare(shot, rows[4].Owner.Find("Attendance_Buttons/Late_Button")!, StudentItemController.LateColour) > 0.4, "Late shows chosen");

        // A reason is one press more, and the day before is one press away.
        app.Click(rows[1].Owner.Find("Attendance_Buttons/Ill_Button")!);
        app.Until(() => app.Server.Inspector.AttendanceOf(classId, levelId, today)[rows[1].student_id].Reason == "ill", "the reason reached the school");
        app.Click("Canvas/Earlier_Button");
        // The date at the start of the text shows that the day has changed. The count of 25 is
        // needed because All is also true for an empty list, which would pass while the rows were
        // still being fetched.
        app.Until(() => info.Text.StartsWith(DateTime.Now.AddDays(-1).ToString("dddd d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture))
            && scene.student_item_list.Count == 25 && scene.student_item_list.All(r => r.attendance_status == null), "the day before showed, not taken yet");
        app.Click("Canvas/Done_Button");
        app.WaitForScreen("WorksheetCategoryScene");
    }

    /// <summary>
    /// Follows one portal code through its states: no camera picture, code read, "scanned" while
    /// the app asks, "signed_in" after the right-hand button. The browser is a plain HTTP client
    /// that stands beside the app.
    /// </summary>
    [WindowFact]
    public void The_portals_code_shown_to_the_virtual_camera_signs_the_browser_in_after_yes()
    {
        XdoTool.Require();
        var cameraDir = Path.Combine(Path.GetTempPath(), "pelomar-qrcam-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cameraDir);
        var frame = Path.Combine(cameraDir, "portal.png");
        try
        {
            // The file named here does not exist yet, so the app starts without a camera picture.
            // Being declared inside the try block, the app is disposed before the finally block
            // deletes the folder it reads from.
            using var app = ScreensWindowApp.Start(frame);
            // The cookie container sends back what the portal page set, so the later status
            // requests belong to the same browser session as the code.
            using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
            var src = PortalCodeOnTheScanScreen(app, browser);
            app.Until(() => app.Find("Canvas/No_Camera").ActiveSelf, "the screen waited for a camera");
            app.Shot("qr-no-camera");

            // The portal's code goes in front of the virtual camera.
            File.WriteAllBytes(frame, Convert.FromBase64String(src));
            app.Until(() => app.PopOver != null, "the code was read and registered", 30);
            var asking = app.Shot("qr-confirm");
            // The camera picture: the code's dark modules and its light ones (dimmed by the dialog's shade).
            Assert.True(WindowTestHost.Count(asking, 420, 0, 1080, 1080, c => c.R < 30 && c.G < 30 && c.B < 30) > 10_000, "the code's dark modules show");
            Assert.True(WindowTestHost.Count(asking, 420, 0, 1080, 1080, c => c.R > 90 && c.R < 140 && c.G > 90 && c.B > 90) > 10_000, "the code's light modules show");
            var status = Status(browser, app);
            Assert.Equal("scanned", (string?)status["state"]);

            app.Click(app.PopOver!.Owner.Find("Right_Button")!);
            app.WaitForScreen("WorksheetCategoryScene");
            status = Status(browser, app);
            Assert.Equal("signed_in", (string?)status["state"]);
        }
        finally
        {
            try { Directory.Delete(cameraDir, true); } catch { /* temp folder; best effort */ }
        }
    }

    [WindowFact]
    public void The_gallery_shows_a_projects_photos_and_pages_between_them()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var gallery = OpenGallery(app, "");
        var first = app.Shot("gallery");
        // All would also pass for an empty list, but OpenGallery returns only after at least one
        // photo has been laid out.
        Assert.All(gallery.Photos, p => Assert.False(p.Find("Missing")!.ActiveSelf));
        // Channel sums above 300 count as photo and not as dark surround. The area has 1720 x 880
        // = 1,513,600 pixels, of which about a third must be that bright.
        Assert.True(WindowTestHost.Count(first, 100, 100, 1720, 880, c => c.R + c.G + c.B > 300) > 500_000, "a photo fills the view");
        app.Click("Canvas/Next_Button");
        app.Shot("gallery-second");
        // One press moves the view by one window width, 1920, so a photo takes up a full page. The
        // last argument compares to one decimal place.
        Assert.Equal(1920f, app.Find("Canvas/Scroll View").GetComponent<ScrollView>()!.ScrollOffset.X, 1);
        app.Click("Canvas/Back_Button");
        app.WaitForScreen("WorksheetCategoryScene");
    }

    [WindowFact]
    public void A_child_finds_their_face_and_name_at_home_and_their_pages_with_rewards_in_my_work()
    {
        using var app = AtHomeAsParent();
        var portrait = app.Find("Canvas/Child_Card/Portrait").GetComponent<Image>()!;
        var placeholder = ScreenArt.Get("portrait_placeholder");
        // The portrait starts as the shared placeholder picture, so a different sprite means the
        // child's own has arrived.
        app.Until(() => portrait.Sprite != placeholder && app.Find("Canvas/MyWork_Button").ActiveSelf, "the portrait came and My work was offered");
        app.Window.RunFrames(2);
        var home = app.Shot("home-parent-child");
        AssertColourAround(home, app, "Canvas/MyWork_Button", Math);
        // The portrait is a photo, not the grey placeholder.
        var (centre, size) = app.Find("Canvas/Child_Card/Portrait").WorldRect;
        var (px, py) = app.WindowPoint(centre);
        Assert.False(WindowTestHost.Near(home.GetPixel(px, 1080 - py), new Color32(214, 220, 232), 10), "the portrait shows: " + home.GetPixel(px, 1080 - py));

        app.Click("Canvas/MyWork_Button");
        app.WaitForScreen("MyWorkScene");
        var scene = app.Host.FindObjectOfType<MyWorkSceneController>()!;
        // The count is tested first because All is true for an empty list, and the wait would then
        // end before any card existed.
        app.Until(() => scene.Cards.Count > 0 && scene.Cards.All(c => c.Find("Picture")!.GetComponent<Image>()!.Sprite != null), "the pages and their pictures");
        app.Window.RunFrames(2);
        var grid = app.Shot("my-work");
        var first = scene.Cards[0];
        AssertColourAround(grid, app, first.Find("Picture")!, Ui.Paper);
        Assert.NotNull(scene.Cards.FirstOrDefault(c => c.Find("Reward") != null));

        app.Click(first);
        var page = app.Find("Canvas/Page_View/Page").GetComponent<Image>()!;
        app.Until(() => page.Sprite != null, "the page opened at full size");
        app.Window.RunFrames(2);
        var full = app.Shot("my-work-page");
        Assert.True(WindowTestHost.Count(full, 300, 200, 1320, 680, c => WindowTestHost.Near(c, Ui.Paper, 8)) > 300_000, "the page fills the screen");
        app.Click("Canvas/Page_View/Close_Button");
        app.Until(() => !app.Find("Canvas/Page_View").ActiveSelf, "the page closed");
        app.Click("Canvas/Menu_Button");
        app.WaitForScreen("WorksheetCategoryScene");
    }

    [WindowFact]
    public void A_child_draws_in_the_notepad_with_its_own_stickers()
    {
        using var app = AtHomeAsParent();
        var (sheet, shot) = NotepadWithAHeart(app, "");
        var (x, y) = app.WindowPoint(sheet.worksheet_go!.Children[0]);
        var heart = new Color32(233, 30, 99);
        // Looks at a square of 120 pixels around the sticker's centre. WindowPoint counts from the
        // top and Count from the bottom: a centre at y 500 gives a lower edge of 1080 - 500 - 60 =
        // 520 and an upper edge of 640. Of the 14,400 pixels, more than 3,000 must be
        // heart-coloured.
        Assert.True(WindowTestHost.Count(shot, x - 60, 1080 - y - 60, 120, 120, c => WindowTestHost.Near(c, heart, 20)) > 3000, "the heart shows on the page");
    }

    /// <summary>The portal's code (a PNG, base64) as the browser shows it; the teacher signed in, on the scan screen.</summary>
    internal static string PortalCodeOnTheScanScreen(ScreensWindowApp app, HttpClient browser)
    {
        var html = browser.GetStringAsync(app.Server.PortalUrl).GetAwaiter().GetResult();
        // Takes the picture data out of the element with id "qr", whose src must follow its id.
        // Without a match the group is empty, and the next line fails before the app is touched.
        var src = Regex.Match(html, "id=\"qr\"[^>]*src=\"data:image/png;base64,([^\"]+)\"").Groups[1].Value;
        Assert.NotEmpty(src);
        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/ScanQR_Button");
        app.WaitForScreen("ScanQRScene");
        return src;
    }

    /// <summary>From home, the notepad with its own stickers open (photographed), then the heart, its second sticker, placed on the page.</summary>
    internal static (WorksheetSceneController Sheet, Texture2D Shot) NotepadWithAHeart(ScreensWindowApp app, string prefix)
    {
        app.Click("Canvas/Notepad_Button");
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        WorksheetSceneController? sheet = null;
        app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>()) != null && sheet.PageShown.IsCompleted, "the notepad opened");
        var bar = app.Root.FindDeep("ToolBar")!;
        app.Click(bar.Find("Button3")!);
        var content = app.Root.FindDeep("Stickers")!.Find("Scroll View/Viewport/Content")!;
        // Waits for the stickers' buttons and for their pictures. The pictures are numbered from 1
        // and the buttons from 0, so Children[1] below is the second sticker.
        app.Until(() => content.Children.Count == WorksheetService.NOTEPAD_STICKERS && Enumerable.Range(1, WorksheetService.NOTEPAD_STICKERS).All(k => sheet!.Stickers.Pictures.Get(k).IsCompleted), "the notepad's stickers");
        app.Window.RunFrames(2);
        app.Shot(prefix + "notepad-stickers-open");
        app.Click(content.Children[1]);
        // Exactly one child on the page means that it was empty before and that the press placed a
        // single sticker.
        app.Until(() => sheet!.worksheet_go!.Children.Count == 1, "the sticker was placed");
        app.Window.RunFrames(3);
        return (sheet!, app.Shot(prefix + "notepad-sticker"));
    }

    [WindowFact]
    public void With_the_server_down_sign_in_says_so_in_red_and_the_screen_stays_usable()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        // Start brings the server up along with the window, so it is stopped afterwards and before
        // the sign-in. The app keeps an address at which nothing answers any more.
        app.Server.StopAsync().GetAwaiter().GetResult();
        app.Open("LoginScene");
        // Works here too because the helper ends with the Return key and does not wait for a
        // screen change.
        SignInByTyping(app, app.Staff);
        app.Until(() => app.ToastText == "Failed to connect to server.", "the connection error showed");
        var shot = app.Shot("login-server-down");
        var banner = app.Host.Camera.WorldToScreen(new System.Numerics.Vector2(0, CoreTemplates.ToastY));
        Assert.True(WindowTestHost.Near(shot.GetPixel((int)banner.X - 500, (int)banner.Y), ToastMessageTool.ColourOf(ToastMessageTool.TYPE.ERROR), 10), "the red banner: " + shot.GetPixel((int)banner.X - 500, (int)banner.Y));
        Assert.True(app.Find("Canvas/LoginPanel/Login_Button").GetComponent<Button>()!.interactable);
        Assert.Equal("LoginScene", app.Host.CurrentScreenName);
    }

    [WindowFact]
    public void A_parent_in_country_9_sees_no_chinese_card_and_math_in_its_place()
    {
        using var app = ScreensWindowApp.Start();
        var parent = app.Server.DemoAccounts.First(a => a.UserTypeId == UT_PARENT && a.CountryId == COUNTRY_ID_IN);
        JObject? login = null;
        // Signs in through the service, since the typing is not what is tested. The returned task
        // is not awaited; the callback stores the answer, and the wait below keeps the window
        // running until it comes.
        _ = UserService.Instance!.login(parent.Email, parent.Password, false, r => login = r);
        app.Until(() => login != null, "the parent signed in");
        app.Open("WorksheetCategoryScene");
        app.Until(() => app.Find("Canvas/New_Worksheet_Image").ActiveSelf, "the new-worksheet picture showed");
        var shot = app.Shot("home-parent-country9");
        Assert.False(app.Find("Canvas/Chinese_Button").ActiveSelf);
        AssertColourAround(shot, app, "Canvas/Math_Button", Math);
        // Takes the position where the layout puts the Chinese card and checks that a point on it,
        // 150 units left and down from there, has the math colour. This proves the move, while the
        // check above only proves that math is drawn somewhere.
        var place = WorksheetCategorySceneLayout.CardPositions[WS_TYPE.CHINESE];
        var (x, y) = app.WindowPoint(place + new System.Numerics.Vector2(-150, -150));
        Assert.True(WindowTestHost.Near(shot.GetPixel(x, 1080 - y), Math, 12), "math sits where Chinese was: " + shot.GetPixel(x, 1080 - y));
    }

    [WindowFact]
    public void Without_a_camera_the_qr_screen_shows_its_waiting_note()
    {
        // A random file name makes sure that no picture exists at the camera's path.
        using var app = ScreensWindowApp.Start(Path.Combine(Path.GetTempPath(), "pelomar-no-camera-" + Guid.NewGuid().ToString("N") + ".png"));
        // Only the user type is set, without a sign-in, which is enough for this screen to open
        // and show its note.
        UserService.Instance!.user_type_id = UT_STAFF;
        app.Open("ScanQRScene");
        var shot = app.Shot("qr-waiting");
        Assert.True(WindowTestHost.Count(shot, 560, 400, 800, 300, c => WindowTestHost.Near(c, Ui.Paper, 3)) > 100_000, "the white note");
        Assert.True(WindowTestHost.Near(shot.GetPixel(30, 540), new Color32(34, 38, 48), 4), "the dark backdrop: " + shot.GetPixel(30, 540));
    }

    /// <summary>
    /// Reads the list anew on each call and gives an empty array while the screen is not there, so
    /// it can be polled across a screen change. Rows taken from an earlier call belong to the list
    /// as it was then.
    /// </summary>
    internal static WorksheetSelectItemController[] Items(ScreensWindowApp app) =>
        app.Host.FindObjectOfType<WorksheetUnitSelectSceneController>()?.worksheet_item_list.ToArray() ?? [];

    /// <summary>Signs the parent in and opens the first STEAM project's photos, photographing the projects' list with the prefix.</summary>
    internal static GallerySceneController OpenGallery(ScreensWindowApp app, string shots)
    {
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Steam_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_8");
        app.Until(() => Items(app).Length > 0 && Items(app)[0].IsExperientialProject, "the projects were listed");
        app.Shot(shots + "units-steam-projects");
        app.Click(Items(app)[0].Owner.Find("TitleButton")!);
        app.WaitForScreen("GalleryScene");
        var gallery = app.Host.FindObjectOfType<GallerySceneController>()!;
        app.Until(() => gallery.Photos.Count > 0, "the photos were laid out");
        return gallery;
    }

    /// <summary>The app in its window, the parent signed in by typing, on the home screen.</summary>
    private static ScreensWindowApp AtHomeAsParent()
    {
        XdoTool.Require();
        var app = ScreensWindowApp.Start();
        // The caller's using takes over only once the app has been returned. If a step fails
        // before that, the window and the server have to be closed here.
        try
        {
            app.Open("LoginScene");
            SignInByTyping(app, app.Parent);
            app.WaitForScreen("WorksheetCategoryScene");
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Needs the login screen to be open. Both fields are compared with the account before Return
    /// is pressed, so a lost keystroke fails here and not later as a refused sign-in. The result is
    /// left to the caller to wait for.
    /// </summary>
    internal static void SignInByTyping(ScreensWindowApp app, DemoAccount account)
    {
        app.Click("Canvas/LoginPanel/Account_Field");
        app.Type(account.Email);
        app.Key("Tab");
        app.Type(account.Password);
        Assert.Equal(account.Email, app.Find("Canvas/LoginPanel/Account_Field").GetComponent<TextInput>()!.text);
        Assert.Equal(account.Password, app.Find("Canvas/LoginPanel/Password_Field").GetComponent<TextInput>()!.text);
        app.Key("Return");
    }

    /// <summary>Has the demo teacher assign a worksheet to a class over the app's own requests (set-up, not under test).</summary>
    internal static void AssignAsTeacher(ScreensWindowApp app, int worksheetId, int classId)
    {
        var users = UserService.Instance!;
        JObject? login = null;
        _ = users.login(app.Staff.Email, app.Staff.Password, false, r => login = r);
        app.Until(() => login != null, "the teacher signed in");
        // assignWorksheet is given just the worksheet, so the class has to be set here first. It
        // is put back to 0 after signing out, so the next user does not start with the teacher's
        // class.
        GameService.Instance!.selected_class_id = classId;
        // Null means no answer yet, and false means refused. The wait ends on either answer, and
        // the assertion then accepts only true.
        bool? assigned = null;
        _ = users.assignWorksheet(worksheetId, r => assigned = r);
        app.Until(() => assigned != null, "the assignment answered");
        Assert.True(assigned);
        var done = users.logout();
        app.Until(() => done.IsCompleted, "the teacher signed out");
        GameService.Instance!.selected_class_id = 0;
    }

    /// <summary>
    /// The leading slash replaces the whole path of the portal's address, so the status is asked
    /// for at the root of the same host.
    /// </summary>
    internal static JsonNode Status(HttpClient browser, ScreensWindowApp app) =>
        JsonNode.Parse(browser.GetStringAsync(new Uri(app.Server.PortalUrl, "/portal/status")).GetAwaiter().GetResult())!;

    /// <summary>
    /// Signs in as the parent with its own HTTP client, so the teacher's session in the app stays
    /// as it is. It asks for math at level 1 only, so the worksheet id must belong there, or First
    /// throws.
    /// </summary>
    private static async Task<JArray> ParentFileList(ScreensWindowApp app, int worksheetId)
    {
        using var http = new HttpClient();
        async Task<JObject> Post(string script, JObject body)
        {
            using var response = await http.PostAsync(new Uri(app.Server.BaseUrl, script), new StringContent(body.ToString(), System.Text.Encoding.UTF8, "application/json"));
            return JObject.Parse(await response.Content.ReadAsStringAsync());
        }
        var login = await Post("login.php", new JObject { ["account"] = app.Parent.Email, ["password"] = UserService.Instance!.Md5Sum(app.Parent.Password), ["key"] = "pelomar_login" });
        var list = await Post("student_parent_pm.php", new JObject
        {
            ["access_token"] = login["data"]!["access_token"], ["key"] = "get_worksheet_list",
            ["data"] = new JObject { ["type"] = (int)WS_TYPE.MATH, ["level"] = 1, ["student_id"] = app.Parent.StudentId },
        });
        // The cast to a nullable int lets an entry without an id compare as unequal instead of
        // throwing.
        var entry = ((JArray)list["data"]!).First(e => (int?)e["id"] == worksheetId);
        return (JArray)entry["file_list"]!;
    }

    private static void AssertColourAround(Texture2D shot, ScreensWindowApp app, string path, Color32 colour) => AssertColourAround(shot, app, app.Find(path), colour);

    /// <summary>At least a fifth of the object's drawn rectangle has the colour.</summary>
    private static void AssertColourAround(Texture2D shot, ScreensWindowApp app, SceneObject o, Color32 colour)
    {
        // The object's world rectangle is turned into screenshot pixels through its lower-left and
        // upper-right corners, so the check follows the camera and the layout without fixed
        // coordinates.
        var (centre, size) = o.WorldRect;
        var lowLeft = app.Host.Camera.WorldToScreen(centre - size / 2);
        var topRight = app.Host.Camera.WorldToScreen(centre + size / 2);
        var w = (int)(topRight.X - lowLeft.X);
        var h = (int)(topRight.Y - lowLeft.Y);
        var n = WindowTestHost.Count(shot, (int)lowLeft.X, (int)lowLeft.Y, w, h, c => WindowTestHost.Near(c, colour, 12));
        // For an object drawn at 200 x 100 pixels more than 4,000 of 20,000 must match, which
        // leaves room for text and pictures on it. An object with no area fails, because 0 is not
        // greater than 0.
        Assert.True(n > w * h / 5, $"{o.Name} shows its colour on {n} of {w * h} pixels");
    }
}
