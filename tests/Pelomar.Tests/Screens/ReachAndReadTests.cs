/*
 * Runs a table of named screen states through checks on control size and text contrast, and the
 * states with the child's target also through checks on spoken sentences and press sounds. Each
 * entry pairs a target size with an action that takes a new rig to that state, mostly through the
 * helpers at the end of the class. StateNames and ChildStateNames cross the table's keys with the
 * window shapes, so a new entry is tested without further wiring. An action sets replies and
 * session values before it opens a screen, and waits for late content, because the audits see only
 * what is drawn when they run. The letterbox test stands apart from the table and compares pixels.
 */
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>
/// Walks every screen state a child, a parent or a teacher meets and checks what they press
/// and read: each control's smaller side against the target for who presses it, and each
/// drawn text against the contrast rule for its size. The worksheet screen, which needs the
/// school server, is walked in <see cref="WorksheetReachAndReadTests"/>.
/// </summary>
public class ReachAndReadTests
{
    /// <summary>
    /// attendance_info is false for Amy and Cleo but an object with a time for Ben, so the list has
    /// to take both JSON shapes of the field.
    /// </summary>
    private const string Pupils = """
        {"data":[{"id":1,"name":"Amy","attendance_info":false},{"id":2,"name":"Ben","attendance_info":{"time":"08:01"}},{"id":3,"name":"Cleo","attendance_info":false}]}
        """;

    /// <summary>
    /// Makes a list reply of units 1 to 3 at the given level, with ids 101 to 103 and only unit 1
    /// new. In the $$ string single braces are plain JSON and double ones insert values; is_new is
    /// written out as text because a C# bool would print as True or False, which is not JSON.
    /// </summary>
    private static string Entries(int level) =>
        """{"data":[""" + string.Join(",", Enumerable.Range(1, 3).Select(u =>
            $$"""{"id":{{100 + u}},"level":{{level}},"unit":{{u}},"version":2,"stickers":4,"pages":3,"title":"All About Me","is_new":{{(u == 1 ? "true" : "false")}}}""")) + "]}";

    /// <summary>Each state: who presses its controls, and how to bring the screen there.</summary>
    private static readonly Dictionary<string, (float Target, Action<ScreenRig> Show)> States = new()
    {
        ["sign-in"] = (Ui.TeacherTarget, r => r.Open("LoginScene")),
        ["home, parent"] = (Ui.ChildTarget, r => Home(r, UT_PARENT)),
        ["home, parent, side menu"] = (Ui.ChildTarget, r => { Home(r, UT_PARENT); r.Tap("Canvas/Menu_Button"); }),
        ["home, parent, help"] = (Ui.ChildTarget, r => { Home(r, UT_PARENT); r.Tap("Canvas/Help_Button"); }),
        ["home, parent, the hint after a short press on Sign out"] = (Ui.ChildTarget, r =>
        {
            Home(r, UT_PARENT);
            r.Tap("Canvas/Menu_Button");
            // A short tap here does not sign out but brings up the hint, so the state stays on the
            // home screen with the toast over it.
            r.Tap("Canvas/Side_Menu/Menu_Panel/LogOut_Button");
            r.Until(() => r.ToastText == LogOutButtonController.HoldHint, "the hint to hold showed");
        }),
        ["home, staff"] = (Ui.TeacherTarget, r => Home(r, UT_STAFF)),
        ["home, staff, side menu"] = (Ui.TeacherTarget, r => { Home(r, UT_STAFF); r.Tap("Canvas/Menu_Button"); }),
        ["units, parent"] = (Ui.ChildTarget, r => Units(r, UT_PARENT, WS_TYPE.THEME)),
        ["units, parent, projects"] = (Ui.ChildTarget, r =>
        {
            // Units scripts only the worksheet list, so the projects reply has to be in place
            // before the tap below asks for it.
            r.On("get_experiential_project_list", """{"data":[{"id":1,"level":1,"unit":2,"pages":4,"title":"Our garden"}]}""");
            Units(r, UT_PARENT, WS_TYPE.STEAM);
            r.Tap("Canvas/Level_Buttons/Level_Button_" + (int)WS_LEVEL.PROJECTS);
            // Exactly one request shows that the tap asked for the projects and that opening the
            // screen had not already done so.
            r.Until(() => r.Sent("get_experiential_project_list").Count == 1, "the projects were asked");
            r.Settle();
        }),
        ["units, parent, offline"] = (Ui.ChildTarget, r =>
        {
            // This state signs in by itself because Units would script a working list reply.
            r.Services.SignInAs(UT_PARENT, studentId: 7);
            r.Worksheets.setWorksheetType(WS_TYPE.ALPHABET);
            // Only this request fails, by throwing as an unreachable server would, so the offline
            // panel has to come from the failed list call.
            r.Services.On("get_worksheet_list", _ => throw Pelomar.Tests.Services.ScriptedHandler.Unreachable());
            r.Open("WorksheetUnitSelectScene");
            r.Until(() => r.Root.Find("Canvas/Offline_Panel")!.ActiveSelf, "the offline note showed");
        }),
        ["units, staff with a class"] = (Ui.TeacherTarget, r => { r.Game.selected_class_id = 31; r.Game.selected_class_name = "K2 Owls"; Units(r, UT_STAFF, WS_TYPE.MATH); }),
        ["units, staff, assigning to chosen pupils"] = (Ui.TeacherTarget, r =>
        {
            // The class is chosen before the screen opens, and the pupils scripted below are those
            // the assign panel lists for it.
            r.Game.selected_class_id = 31;
            r.Game.selected_class_name = "K2 Owls";
            r.Services.SignInAs(UT_STAFF);
            r.Users.max_level = WS_LEVEL.LV6;
            r.Worksheets.setWorksheetType(WS_TYPE.MATH);
            // The worksheet is already assigned and can_withdraw is true, which the
            // Take_Back_Button check below depends on.
            r.On("get_worksheet_list", """{"data":[{"id":101,"level":0,"unit":1,"version":2,"stickers":4,"pages":3,"title":"Count","assigned":true,"due_date":"2030-01-08","can_withdraw":true}]}""");
            r.On("get_student_list", """{"data":[{"id":1,"name":"Amy"},{"id":2,"name":"Ben"},{"id":3,"name":"Cleo"},{"id":4,"name":"Dev"},{"id":5,"name":"Eve"},{"id":6,"name":"Finn"}]}""");
            r.Open("WorksheetUnitSelectScene");
            r.Until(() => r.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!.worksheet_item_list.Count == 1, "the worksheet was listed");
            r.Tap(r.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!.worksheet_item_list[0].Owner.Find("AssignButton")!);
            // The pattern is false while the panel is missing as well as while it holds fewer
            // pupils, so the wait covers both. The six must match the pupils in the scripted
            // reply.
            r.Until(() => r.Root.GetComponentInChildren<AssignPanel>() is { pupils.Count: 6 }, "the assign panel listed the class");
            // Without this check the audit could pass with the button hidden, and its size would
            // go unmeasured.
            Assert.True(r.Find("Canvas/Assign_Panel/Card/Take_Back_Button").ActiveInHierarchy);
            r.Settle();
        }),
        ["units, parent, a due day"] = (Ui.ChildTarget, r =>
        {
            r.Services.SignInAs(UT_PARENT, studentId: 7);
            r.Users.max_level = WS_LEVEL.LV6;
            r.Worksheets.setWorksheetType(WS_TYPE.MATH);
            // Unlike the rows from Entries, this one carries an assign_id and a due_date, which
            // the Due label needs.
            r.On("get_worksheet_list", """{"data":[{"id":101,"level":0,"unit":1,"version":2,"stickers":4,"pages":3,"title":"Count","assign_id":9,"assigned":true,"due_date":"2030-01-08","is_new":true}]}""");
            r.Open("WorksheetUnitSelectScene");
            r.Until(() => r.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!.worksheet_item_list.Count == 1, "the worksheet was listed");
            var row = r.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!.worksheet_item_list[0];
            Assert.True(row.Owner.Find("Due")!.ActiveInHierarchy);
            // The label turns the ISO date into short weekday, day without a leading zero and
            // short month, and leaves out the year.
            Assert.Equal("Due Tue 8 Jan", row.Owner.Find("Due/Text")!.GetComponent<Label>()!.Text);
            r.Settle();
        }),
        ["attendance"] = (Ui.TeacherTarget, r =>
        {
            r.Services.SignInAs(UT_STAFF);
            // Set before the scene opens, since the same ClassSelectScene also serves the
            // handed-in pupils state, which gives it a preset list instead.
            r.Game.is_attendance_view = true;
            r.On("get_program_list", """{"data":[{"id":2,"name":"K2 Kindergarten"}]}""");
            r.On("get_class_list", """{"data":[{"id":31,"name":"K2 Owls"}]}""");
            r.On("get_class_assigned_curriculum_level", """{"data":[{"id":4,"name":"Level 1"}]}""");
            r.On("get_student_in_class_attendance_by_class", Pupils);
            r.Open("ClassSelectScene");
            r.Until(() => r.Root.GetComponentInChildren<ClassSelectSceneController>()!.student_item_list.Count == 3, "the pupils were listed");
        }),
        ["attendance with absent, late and reasons"] = (Ui.TeacherTarget, r =>
        {
            r.Services.SignInAs(UT_STAFF);
            r.Game.is_attendance_view = true;
            r.On("get_program_list", """{"data":[{"id":2,"name":"K2 Kindergarten"}]}""");
            r.On("get_class_list", """{"data":[{"id":31,"name":"K2 Owls"}]}""");
            r.On("get_class_assigned_curriculum_level", """{"data":[{"id":4,"name":"Level 1"}]}""");
            // The three pupils cover an absence with a reason, a late arrival with an empty
            // attendance_info object and no reason, and a pupil with no status at all.
            r.On("get_student_in_class_attendance_by_class", """
                {"data":[{"id":1,"name":"Amy","attendance_info":false,"attendance_status":"absent","absence_reason":"ill"},
                 {"id":2,"name":"Ben","attendance_info":{},"attendance_status":"late","absence_reason":null},
                 {"id":3,"name":"Cleo","attendance_info":false,"attendance_status":null,"absence_reason":null}]}
                """);
            r.Open("ClassSelectScene");
            r.Until(() => r.Root.GetComponentInChildren<ClassSelectSceneController>()!.student_item_list.Count == 3, "the pupils were listed");
            // Both buttons have to be showing here, or the audit would pass without measuring
            // them.
            Assert.True(r.Find("Canvas/Everyone_Button").ActiveSelf && r.Find("Canvas/Earlier_Button").ActiveSelf);
        }),
        ["handed-in pupils"] = (Ui.TeacherTarget, r =>
        {
            r.Services.SignInAs(UT_STAFF);
            // Ben's entry has no page counts, so his row must be drawn without submitted_pages and
            // marked_pages. The list is handed over directly, so there is no reply to wait for.
            r.Game.class_select_scene_preset_student_list = ScreenRig.Arr("""[{"id":1,"name":"Amy","worksheet_assign_id":501,"submitted_pages":3,"marked_pages":1},{"id":2,"name":"Ben","worksheet_assign_id":502}]""");
            r.Open("ClassSelectScene");
        }),
        ["gallery"] = (Ui.ChildTarget, r =>
        {
            r.Services.SignInAs(UT_PARENT, studentId: 7);
            // The gallery takes its project from these Users values, so they are set before it
            // opens.
            r.Users.selected_project_id = 4;
            r.Users.num_of_pages = 3;
            r.Users.selected_project_name = "Our garden";
            r.Open("GalleryScene");
        }),
        ["QR scan"] = (Ui.TeacherTarget, r => { r.Services.SignInAs(UT_STAFF); r.Open("ScanQRScene"); r.Settle(); }),
        ["QR scan, no camera, typing a code"] = (Ui.TeacherTarget, r =>
        {
            // The target belongs to the entry and not to the account: this state is measured
            // against the teacher's target although a parent is signed in, and so it stays out of
            // the child tests.
            r.Services.SignInAs(UT_PARENT, studentId: 7);
            r.Open("ScanQRScene");
            r.Until(() => r.Root.Find("Canvas/No_Camera/Text")!.GetComponent<Label>()!.Text == ScanQRSceneController.NoCameraFound, "no camera was said");
            r.Tap("Canvas/Type_Code_Button");
        }),
        ["QR scan, the confirm question"] = (Ui.TeacherTarget, r =>
        {
            r.Services.SignInAs(UT_STAFF);
            r.On("update_qr_login", """{"code":20000}""");
            r.Open("ScanQRScene");
            // Giving the text straight to OnDecoded reaches the question without a camera picture.
            r.Root.GetComponentInChildren<ScanQRSceneController>()!.OnDecoded("lg-7f3a");
            r.Until(() => r.PopOver != null, "the question opened");
            r.Settle();
        }),
        ["my work"] = (Ui.ChildTarget, r => MyWork(r, HandedIn)),
        ["my work, a page at full size"] = (Ui.ChildTarget, r =>
        {
            MyWork(r, HandedIn);
            r.Tap(r.Find("Canvas/Pages_View/Viewport/Content/Card_2"));
            r.Until(() => r.Find("Canvas/Page_View").ActiveSelf, "the page opened");
        }),
        ["my work, nothing handed in yet"] = (Ui.ChildTarget, r => MyWork(r, """{"data":[]}""")),
        ["loading banner"] = (Ui.ChildTarget, r => Toast(r, c => ToastMessageTool.Instance!.showLoading(c, "Processing..."))),
        ["information banner"] = (Ui.ChildTarget, r => Toast(r, c => ToastMessageTool.Instance!.showInfo(c, "Worksheets are on their way.", ToastMessageTool.TYPE.INFO))),
        ["error banner"] = (Ui.ChildTarget, r => Toast(r, c => ToastMessageTool.Instance!.showErr(c, "Failed to load worksheets"))),
        ["success banner"] = (Ui.ChildTarget, r => Toast(r, c => ToastMessageTool.Instance!.showSuccess(c, "Worksheet assigned successfully."))),
        ["two-button question"] = (Ui.ChildTarget, r =>
        {
            Home(r, UT_PARENT);
            // Both answers do nothing, so the audit can press them without signing out or leaving
            // the screen.
            PopOverController.Open(r.Root.Find("Canvas")!, "Do you want to sign out?", () => { }, () => { }, "No", "Yes");
            r.Settle(3);
        }),
    };

    /// <summary>
    /// Only names go into the test data; each test looks its action up in States again. Every state
    /// is paired with every window shape, so one new entry adds several cases.
    /// </summary>
    public static TheoryData<string, string> StateNames() => DrawnFrameAudit.AtEveryShape(States.Keys);

    /// <summary>A rig whose window has the shape.</summary>
    private static ScreenRig Rig(string shape)
    {
        // The size is set before the caller opens a screen, so the screen is laid out in that
        // shape from its first frame. The caller owns the rig and must dispose of it.
        var rig = new ScreenRig();
        (rig.Backend.ScreenWidth, rig.Backend.ScreenHeight) = DrawnFrameAudit.Shapes[shape];
        return rig;
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Every_control_is_big_enough_and_every_text_readable(string state, string shape)
    {
        using var rig = Rig(shape);
        var (target, show) = States[state];
        show(rig);
        // Some actions, such as those for sign-in and the gallery, end right after opening the
        // scene, so these frames make sure something has been drawn for the audit to read.
        rig.App.RunFrames(2);

        DrawnFrameAudit.AssertReachableAndReadable(rig.Host, rig.Backend, target, state + " at " + shape);
    }

    [Theory]
    [MemberData(nameof(ChildStateNames))]
    public void Every_sentence_a_child_meets_is_spoken(string state, string shape)
    {
        using var rig = Rig(shape);
        States[state].Show(rig);
        rig.App.RunFrames(2);
        // Kept as a list because it is both counted and printed, and so that one failure names
        // every unspoken sentence in the state.
        var unspoken = DrawnFrameAudit.UnspokenSentences(rig.Host, rig.Backend).ToList();
        Assert.True(unspoken.Count == 0, state + " at " + shape + ": sentences without a recording:\n  " + string.Join("\n  ", unspoken));
    }

    /// <summary>
    /// The filter goes by the target alone, which is the only thing marking a state as a child's.
    /// Were the child and teacher targets ever given the same value, the staff states would slip
    /// into the child tests too.
    /// </summary>
    public static TheoryData<string, string> ChildStateNames() => DrawnFrameAudit.AtEveryShape(States.Where(s => s.Value.Target == Ui.ChildTarget).Select(s => s.Key));

    /// <summary>
    /// The audit is given a way to make rigs instead of one rig, together with the action that
    /// brings each to the state, because a press may change or leave the screen and the next press
    /// needs the state again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildStateNames))]
    public void Every_press_a_child_makes_sounds(string state, string shape) =>
        DrawnFrameAudit.AssertEveryPressSounds(() => Rig(shape), r => r.Host, States[state].Show, state + " at " + shape);

    [Theory]
    [InlineData("LoginScene", 1280, 1024)]
    [InlineData("WorksheetCategoryScene", 1000, 1000)]
    [InlineData("ClassSelectScene", 1280, 1024)]
    public void Letterbox_bands_take_the_colour_at_the_edge_of_the_screens_own_background(string screen, int width, int height)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(UT_STAFF);
        rig.Backend.ScreenWidth = width;
        rig.Backend.ScreenHeight = height;
        rig.Open(screen);
        rig.App.RunFrames(2);
        var (_, bandY, _, viewHeight) = rig.Host.Camera.PixelViewport;
        // Guards the test itself: with no bands, or very thin ones, the samples below would fall
        // inside the screen and prove nothing.
        Assert.True(bandY >= 30, "the window shape leaves bands");
        var shot = rig.Backend.ReadScreen(0, 0, width, height);
        Color32 RowAverage(int y)
        {
            // Sums each channel over one row of pixels and divides by the width, dropping
            // fractions. Alpha is left out, as it is in Close.
            long r = 0, g = 0, b = 0;
            for (var x = 0; x < width; x++) { var p = shot.GetPixel(x, y); r += p.R; g += p.G; b += p.B; }
            return new Color32((byte)(r / width), (byte)(g / width), (byte)(b / width));
        }
        // Each band is one colour: the average along the screen's own edge next to it.
        var (bottom, bottomEdge) = (shot.GetPixel(width / 2, (int)bandY / 2), RowAverage((int)bandY + 1));
        // Rows count from the bottom. In a window 1024 high with bands of 100 and a view of 824,
        // the bands are sampled at rows 50 and 973, and the screen's edges at rows 101 and 922.
        // Each edge row lies one row inside the view, clear of the border itself.
        var (top, topEdge) = (shot.GetPixel(width / 2, height - 1 - (int)bandY / 2), RowAverage((int)(bandY + viewHeight) - 2));
        Assert.True(Close(bottom, bottomEdge) && Close(top, topEdge), $"{screen}: bands {bottom} and {top}, screen edges {bottomEdge} and {topEdge}");
    }

    /// <summary>
    /// Adds up the differences of the three channels, so 8 off in each still passes while 25 off in
    /// a single one fails. Bytes are subtracted as ints in C#, so a negative difference does not
    /// wrap round.
    /// </summary>
    private static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 24;

    private static void Home(ScreenRig r, int userType)
    {
        // A parent is signed in with child 7 and a name to show; staff get student 0 and an empty
        // name.
        r.Services.SignInAs(userType, studentId: userType == UT_PARENT ? 7 : 0);
        r.Users.student_name = userType == UT_PARENT ? "Amy Chen" : "";
        r.On("get_new_worksheets", """{"data":[{"category_id":1,"level":1}]}""");
        // The year runs over many decades so that the current day falls inside it whenever the
        // tests are run.
        r.On("get_aca_year_list", """{"data":[{"id":5,"name":"2025-26","start_from_date":"2001-08-01","end_to_date":"2099-07-31"}]}""");
        r.On("get_child_handed_in_pages", HandedIn);
        r.Open("WorksheetCategoryScene");
        // The button comes on only after the school's reply, so auditing sooner could miss it.
        // Staff skip the wait, though the reply is scripted for them too.
        if (userType == UT_PARENT) r.Until(() => r.Find("Canvas/MyWork_Button").ActiveSelf, "My work was offered");
        r.Settle();
    }

    /// <summary>Five handed-in pages, newest first: marked Excellent, Re-do, Good, Very Good, and one not marked yet.</summary>
    private const string HandedIn = """
        {"data":[
        {"id":9,"worksheet_id":101,"title":"All About Me","category_id":1,"level":1,"unit":1,"pages":3,"worksheet_index":2,"remote_file_id":55,"mark":4,"submitted_at":1700000900,"url":"https://school.test/files/55.png"},
        {"id":8,"worksheet_id":101,"title":"All About Me","category_id":1,"level":1,"unit":1,"pages":3,"worksheet_index":1,"remote_file_id":54,"mark":1,"submitted_at":1700000800,"url":"https://school.test/files/54.png"},
        {"id":7,"worksheet_id":102,"title":"","category_id":3,"level":1,"unit":2,"pages":4,"worksheet_index":3,"remote_file_id":53,"mark":2,"submitted_at":1700000700,"url":"https://school.test/files/53.png"},
        {"id":6,"worksheet_id":102,"title":"","category_id":3,"level":1,"unit":2,"pages":4,"worksheet_index":2,"remote_file_id":52,"mark":3,"submitted_at":1700000600,"url":"https://school.test/files/52.png"},
        {"id":5,"worksheet_id":102,"title":"","category_id":3,"level":1,"unit":2,"pages":4,"worksheet_index":1,"remote_file_id":51,"mark":null,"submitted_at":1700000500,"url":"https://school.test/files/51.png"}
        ]}
        """;

    private static void MyWork(ScreenRig r, string list)
    {
        r.Services.SignInAs(UT_PARENT, studentId: 7);
        r.On("get_child_handed_in_pages", list);
        r.Open("MyWorkScene");
        // Either ending counts as loaded: cards for a list with pages, or the note for an empty
        // one. While the controller is not there yet the pattern is false and the wait goes on.
        r.Until(() => r.Root.GetComponentInChildren<MyWorkSceneController>() is { } s && (s.Cards.Count > 0 || r.Find("Canvas/Note").ActiveSelf), "the pages were listed");
        r.Settle();
    }

    private static void Units(ScreenRig r, int userType, WS_TYPE type)
    {
        r.Services.SignInAs(userType, studentId: userType == UT_PARENT ? 7 : 0);
        // The highest level is allowed before opening, so that the level buttons and rows are not
        // held back by the account's own limit.
        r.Users.max_level = WS_LEVEL.LV6;
        r.Worksheets.setWorksheetType(type);
        r.On("get_worksheet_list", Entries(0));
        r.Open("WorksheetUnitSelectScene");
        // This waits for the request and not for its rows; the Settle after it gives the reply
        // time to be drawn. More than one request is accepted.
        r.Until(() => r.Sent("get_worksheet_list").Count >= 1, "the list was asked");
        r.Settle();
    }

    private static void Toast(ScreenRig r, Action<SceneObject> show)
    {
        // The home screen is opened first so that the banner has a Canvas to sit on. The actions
        // read ToastMessageTool.Instance only when show runs, which matters because the States
        // table is built before any rig exists.
        Home(r, UT_PARENT);
        show(r.Root.Find("Canvas")!);
        r.Settle(3);
    }
}
