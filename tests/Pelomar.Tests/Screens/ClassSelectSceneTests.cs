/*
 * Drives the class screen against scripted server answers. The screen is a cascade: the academic
 * year gives programmes, a programme gives classes, and in the attendance view a class gives
 * curriculum levels and then pupils with ticks. Without attendance, choosing a class stores it in
 * the rig's Game state and leads to the home screen. A pupil list prepared in Game replaces the
 * cascade by rows with open buttons. Tests sign in through Staff, then wait on visible effects or
 * request counts, since answers arrive in later frames; Game and the request record last across
 * screens within one test.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;

namespace Pelomar.Tests.Screens;

public class ClassSelectSceneTests
{
    /// <summary>
    /// The ids in the three single-entry lists differ (2, 31 and 4), so a request that carries the
    /// id of the wrong step fails the asserts.
    /// </summary>
    private const string OneProgramme = """{"data":[{"id":2,"name":"K2 Kindergarten"}]}""";
    private const string OneClass = """{"data":[{"id":31,"name":"K2 Owls"}]}""";
    private const string OneCurriculum = """{"data":[{"id":4,"name":"Level 1"}]}""";

    /// <summary>
    /// Six forms of attendance_info, one per pupil. By the ticks asserted below, an object, an
    /// explicit null and true count as present (ids 2, 4 and 6), while false, the text "False" and
    /// a missing key count as absent (ids 1, 3 and 5). Null and missing therefore must not be
    /// treated alike.
    /// </summary>
    private const string Pupils = """
        {"data":[
          {"id":1,"name":"Amy","attendance_info":false},
          {"id":2,"name":"陈小明","attendance_info":{"time":"08:01"}},
          {"id":3,"name":"Ben"},
          {"id":4,"name":"Cleo","attendance_info":null},
          {"id":5,"name":"Dev","attendance_info":"False"},
          {"id":6,"name":"Eve","attendance_info":true}
        ]}
        """;

    /// <summary>
    /// Signs in as user type 4 and sets the view and the academic year before any screen opens,
    /// because the screen's first request already needs the year. The caller owns the rig and must
    /// dispose it.
    /// </summary>
    private static ScreenRig Staff(bool attendance)
    {
        var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.Game.is_attendance_view = attendance;
        rig.Game.selected_aca_year_id = 9;
        return rig;
    }

    /// <summary>
    /// Copies the rows as they are at the moment of the call, so a wait has to call it again each
    /// time; an array kept from before does not follow a reload. It throws when the class screen is
    /// not the one open.
    /// </summary>
    private static StudentItemController[] Rows(ScreenRig rig) =>
        rig.Root.GetComponentInChildren<ClassSelectSceneController>()!.student_item_list.ToArray();

    [Fact]
    public void One_programme_with_one_class_is_chosen_without_a_tap_and_goes_home()
    {
        using var rig = Staff(attendance: false);
        // Starts as already shown, so the prompt asserted at the end can appear only if choosing
        // the class resets the flag.
        rig.Game.assign_pop_shown = true;
        rig.On("get_program_list", OneProgramme);
        rig.On("get_class_list", OneClass);
        rig.Open("ClassSelectScene");
        rig.WaitForScreen("WorksheetCategoryScene");
        Assert.Equal((2, 31, "K2 Owls"), (rig.Game.selected_level_id, rig.Game.selected_class_id, rig.Game.selected_class_name));
        // Requests carry the id chosen one step earlier: year 9 for the programmes, then programme
        // 2 for the classes.
        Assert.Equal(9, (int?)rig.Sent("get_program_list")[0].Json!["id"]);
        Assert.Equal(2, (int?)rig.Sent("get_class_list")[0].Json!["id"]);
        // The prompt flag was cleared by the choice, so home shows the prompt for the new class.
        Assert.Equal("Select worksheets to assign to K2 Owls", rig.PopOverText);
    }

    [Fact]
    public void The_cascade_waits_for_a_choice_and_a_placeholder_hides_what_follows()
    {
        using var rig = Staff(attendance: false);
        rig.On("get_program_list", """{"data":[{"id":1,"name":"K1 Nursery"},{"id":2,"name":"K2 Kindergarten"}]}""");
        rig.On("get_class_list", """{"data":[{"id":30,"name":"K2 Owls"},{"id":31,"name":"K2 Tigers"}]}""");
        rig.Open("ClassSelectScene");
        rig.Until(() => rig.Find("Canvas/Level_Dropdown").ActiveSelf, "the programmes came");
        var level = rig.Get<Dropdown>("Canvas/Level_Dropdown");
        Assert.Equal([ClassSelectSceneController.ProgrammePlaceholder, "K1 Nursery", "K2 Kindergarten"], level.options);
        Assert.False(rig.Find("Canvas/Class_Dropdown").ActiveSelf);

        // Option 0 is the placeholder, so option 2 is the second programme. Setting the value acts
        // as the user's choice and starts the class request.
        level.value = 2;
        rig.Until(() => rig.Find("Canvas/Class_Dropdown").ActiveSelf, "the classes came");
        var cls = rig.Get<Dropdown>("Canvas/Class_Dropdown");
        Assert.Equal(["-- Select a class --", "K2 Owls", "K2 Tigers"], cls.options);
        cls.value = 0;
        // Something that must not happen cannot be waited for, so frames are run to give a wrong
        // jump to the home screen time to show.
        rig.Settle();
        Assert.Equal("ClassSelectScene", rig.Host.CurrentScreenName);

        level.value = 0;
        rig.Settle();
        Assert.False(rig.Find("Canvas/Class_Dropdown").ActiveSelf);
        // Still the one request from the first choice: going back to the placeholder must not ask
        // for classes.
        Assert.Single(rig.Sent("get_class_list"));

        level.value = 2;
        // The count shows that the classes are asked for anew when the same programme is picked
        // again, and the visible dropdown shows that the answer has been taken in.
        rig.Until(() => rig.Sent("get_class_list").Count == 2 && rig.Find("Canvas/Class_Dropdown").ActiveSelf, "the classes came again");
        // Option 2 less one for the placeholder is entry 1 of the list, which is K2 Tigers with id
        // 31.
        rig.Get<Dropdown>("Canvas/Class_Dropdown").value = 2;
        rig.WaitForScreen("WorksheetCategoryScene");
        Assert.Equal((31, "K2 Tigers"), (rig.Game.selected_class_id, rig.Game.selected_class_name));
    }

    [Fact]
    public void The_class_chosen_is_kept_over_a_restart_and_the_class_screen_opens_on_it()
    {
        using var rig = Staff(attendance: false);
        rig.Game.updateAcademicYearId(9);
        rig.On("get_program_list", """{"data":[{"id":1,"name":"K1 Nursery"},{"id":2,"name":"K2 Kindergarten"}]}""");
        rig.On("get_class_list", """{"data":[{"id":30,"name":"K2 Owls"},{"id":31,"name":"K2 Tigers"}]}""");
        rig.Open("ClassSelectScene");
        rig.Until(() => rig.Find("Canvas/Level_Dropdown").ActiveSelf, "the programmes came");
        rig.Get<Dropdown>("Canvas/Level_Dropdown").value = 2;
        rig.Until(() => rig.Find("Canvas/Class_Dropdown").ActiveSelf, "the classes came");
        rig.Get<Dropdown>("Canvas/Class_Dropdown").value = 2;
        rig.WaitForScreen("WorksheetCategoryScene");

        // The app starts again: nothing chosen yet, the stored sign-in is restored.
        (rig.Game.selected_level_id, rig.Game.selected_class_id, rig.Game.selected_class_name, rig.Game.assign_pop_shown) = (0, 0, null, false);
        AppPlatform.Preferences.SetInt("user_type_id", 4);
        // The fields were wiped just above, so the programme and class asserted next can come only
        // from what the earlier choice stored.
        Assert.True(rig.Services.Call<bool>(cb => rig.Users.loadUserData(cb)));
        Assert.Equal((2, 31, "K2 Tigers"), (rig.Game.selected_level_id, rig.Game.selected_class_id, rig.Game.selected_class_name));
        rig.Open("WorksheetCategoryScene");
        Assert.Equal("K2 Tigers", rig.Get<Label>("Canvas/Class_Select/Selected_Class_Text").Text);
        // The prompt belongs to a fresh choice, as in the single-class test; a class restored from
        // storage must not raise it.
        Assert.Null(rig.PopOver);

        // The class screen shows the programme and class in use, and waits for another choice.
        rig.Open("ClassSelectScene");
        rig.Until(() => rig.Find("Canvas/Class_Dropdown").ActiveSelf, "the classes came");
        // Filling in the stored class could itself be taken for a choice, so frames run on before
        // the screen is checked to be still open.
        rig.Settle();
        Assert.Equal("ClassSelectScene", rig.Host.CurrentScreenName);
        Assert.Equal("K2 Kindergarten", rig.Get<Dropdown>("Canvas/Level_Dropdown").captionText!.Text);
        Assert.Equal("K2 Tigers", rig.Get<Dropdown>("Canvas/Class_Dropdown").captionText!.Text);
        rig.Get<Dropdown>("Canvas/Class_Dropdown").value = 1;
        rig.WaitForScreen("WorksheetCategoryScene");
        Assert.Equal((30, "K2 Owls"), (rig.Game.selected_class_id, rig.Game.selected_class_name));
    }

    [Fact]
    public void Attendance_opens_on_the_curriculum_level_taken_last_else_the_first_with_the_pupils_shown()
    {
        using var rig = Staff(attendance: true);
        rig.On("get_program_list", OneProgramme);
        rig.On("get_class_list", OneClass);
        rig.On("get_class_assigned_curriculum_level", """{"data":[{"id":4,"name":"Level 1"},{"id":5,"name":"Level 2"}]}""");
        rig.On("get_student_in_class_attendance_by_class", Pupils);
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 6, "the pupils were listed without a tap");
        // Nothing was taken before, so the first level in the list, id 4, is used.
        Assert.Equal(4, (int)rig.Sent("get_student_in_class_attendance_by_class")[0].Json!["data"]!["curriculum_level_id"]!);
        // Option 2 is Level 2, id 5, after the placeholder. This is the choice that the second
        // visit has to remember.
        rig.Get<Dropdown>("Canvas/Curriculum_Level_Dropdown").value = 2;
        rig.Until(() => rig.Sent("get_student_in_class_attendance_by_class").Count == 2, "the other level's attendance was asked for");

        rig.Open("ClassSelectScene");
        // The request count ties the six rows to this visit: the first request was for level 4 on
        // opening, the second for level 5 on the switch, and the third must come from the reopened
        // screen.
        rig.Until(() => rig.Sent("get_student_in_class_attendance_by_class").Count == 3 && Rows(rig).Length == 6, "the pupils were listed again");
        Assert.Equal(5, (int)rig.Sent("get_student_in_class_attendance_by_class")[2].Json!["data"]!["curriculum_level_id"]!);
        Assert.Equal("Level 2", rig.Get<Dropdown>("Canvas/Curriculum_Level_Dropdown").captionText!.Text);
    }

    [Theory]
    [InlineData("get_program_list", "Level_Dropdown")]
    [InlineData("get_class_list", "Class_Dropdown")]
    [InlineData("get_class_assigned_curriculum_level", "Curriculum_Level_Dropdown")]
    public void A_failed_step_says_so_and_hides_its_dropdown(string failing, string dropdown)
    {
        using var rig = Staff(attendance: true);
        rig.On("get_program_list", OneProgramme);
        rig.On("get_class_list", OneClass);
        rig.On("get_class_assigned_curriculum_level", OneCurriculum);
        // Registered after the good answers so that it replaces the one for the failing step. The
        // steps before it still succeed, which lets the cascade get as far as the failure.
        rig.On(failing, """{"code":40301,"data":{"en":"wrong role"}}""");
        rig.Open("ClassSelectScene");
        // The same message serves all three steps, so the hidden dropdown is what tells them
        // apart.
        rig.Until(() => rig.ToastText == "Failed to get classes.", "the error showed");
        Assert.False(rig.Find("Canvas/" + dropdown).ActiveSelf);
        Assert.False(rig.Find("Canvas/Scroll View").ActiveSelf);
        Assert.False(rig.Find("Canvas/Done_Button").ActiveSelf);
    }

    [Fact]
    public void Attendance_with_single_entries_lists_the_pupils_with_locked_ticks_for_those_present()
    {
        using var rig = Staff(attendance: true);
        // The clock is fixed before the screen opens, so the date sent with the pupil request can
        // be compared as exact text.
        AppServices.Current.Time = new Pelomar.Tests.Services.FixedClock(new DateTime(2026, 3, 4, 9, 30, 0));
        rig.On("get_program_list", OneProgramme);
        rig.On("get_class_list", OneClass);
        rig.On("get_class_assigned_curriculum_level", OneCurriculum);
        rig.On("get_student_in_class_attendance_by_class", Pupils);
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 6, "the pupils were listed");

        var sent = rig.Sent("get_student_in_class_attendance_by_class")[0].Json!["data"]!;
        // Class 31 and curriculum level 4 were never tapped; they come from the single-entry
        // lists, which choose themselves.
        Assert.Equal((31, 4, "2026-03-04"), ((int)sent["class_id"]!, (int)sent["curriculum_level_id"]!, (string)sent["date"]!));
        Assert.True(rig.Find("Canvas/All_Button").ActiveSelf && rig.Find("Canvas/Done_Button").ActiveSelf && rig.Find("Canvas/Scroll View").ActiveSelf);
        Assert.Equal(["Amy", "陈小明", "Ben", "Cleo", "Dev", "Eve"], Rows(rig).Select(r => r.Owner.Find("Text")!.GetComponent<Label>()!.Text));

        var ticks = Rows(rig).Select(r => r.Tick!).ToArray();
        Assert.Equal([false, true, false, true, false, true], ticks.Select(t => t.isOn));
        // The exact inverse of the ticks above: a pupil already recorded as present cannot be
        // changed, and the others can.
        Assert.Equal([true, false, true, false, true, false], ticks.Select(t => t.interactable));
        // The open button belongs to the prepared list; attendance rows show the tick instead.
        Assert.All(Rows(rig), r => Assert.False(r.Owner.Find("Button")!.ActiveSelf));

        // Attendance rows 116 apart from 58 below the list's origin, 810 to its right; odd rows transparent.
        var origin = rig.Root.GetComponentInChildren<ClassSelectSceneController>()!.student_list_content!.WorldPosition;
        // Row index 3 lies 58 + 3 × 116 = 58 + 348 = 406 below the origin. The value is negative
        // because Y grows upwards.
        var row3 = Rows(rig)[3].Owner.WorldPosition - origin;
        Assert.Equal((810f, -(58f + 348f)), (row3.X, row3.Y));
        Assert.Equal([255, 0, 255, 0, 255, 0], Rows(rig).Select(r => (int)r.Owner.GetComponent<Image>()!.Color.A));

        // A locked tick cannot be pressed off; a free one can be pressed on.
        rig.Tap(ticks[1].Owner);
        Assert.True(ticks[1].isOn);
        rig.Tap(ticks[0].Owner);
        Assert.True(ticks[0].isOn);

        // Six attendance rows fit whole: nothing to scroll (the wheel is checked with a longer class).
        Assert.Equal(0f, rig.Get<ScrollView>("Canvas/Scroll View").MaxOffset.Y, 1);
    }

    [Fact]
    public void Select_all_flips_the_changeable_ticks_and_done_sends_every_ticked_pupil()
    {
        using var rig = Staff(attendance: true);
        rig.On("get_program_list", OneProgramme);
        rig.On("get_class_list", OneClass);
        rig.On("get_class_assigned_curriculum_level", OneCurriculum);
        rig.On("get_student_in_class_attendance_by_class", Pupils);
        var answer = """{"code":40000,"data":{"en":"no"}}""";
        // The lambda captures the variable and not its value, so assigning answer further down
        // changes the next reply without registering again.
        rig.Services.On("add_student_curriculum_level_attendance", _ => Pelomar.Tests.Services.ScriptedHandler.Text(answer));
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 6, "the pupils were listed");
        var ticks = Rows(rig).Select(r => r.Tick!).ToArray();
        // A school that does not list each pupil's status takes ticks for today only.
        Assert.False(rig.Find("Canvas/Everyone_Button").ActiveSelf || rig.Find("Canvas/Earlier_Button").ActiveSelf);
        Assert.All(Rows(rig), r => Assert.False(r.Owner.Find("Attendance_Buttons")!.ActiveSelf));

        rig.Tap("Canvas/All_Button");
        Assert.All(ticks, t => Assert.True(t.isOn));
        // With every tick on, a second press clears those that can be changed; the locked pupils
        // 2, 4 and 6 stay ticked.
        rig.Tap("Canvas/All_Button");
        Assert.Equal([false, true, false, true, false, true], ticks.Select(t => t.isOn));

        // Only the locked rows ticked: their ids go again. A refusal keeps the screen and the ticks.
        rig.Tap("Canvas/Done_Button");
        rig.Until(() => rig.ToastText == "Class attendance marking is failed", "the refusal showed");
        var first = rig.Sent("add_student_curriculum_level_attendance")[0].Json!;
        Assert.Equal([2, 4, 6], first["data"]!.Select(t => (int)t));
        // The curriculum level travels as id and the class as class_id, so swapping the two would
        // send 31 and 4.
        Assert.Equal((4, 31), ((int)first["id"]!, (int)first["class_id"]!));
        Assert.Equal([false, true, false, true, false, true], ticks.Select(t => t.isOn));

        // The success code comes as text here, and the screen has to accept it in that form.
        answer = """{"code":"20029"}""";
        rig.Tap(ticks[0].Owner);
        rig.Tap("Canvas/Done_Button");
        rig.WaitForScreen("WorksheetCategoryScene");
        // The confirmation shows on the screen that follows, not on the one that went.
        rig.Until(() => rig.ToastText == "Class attendance marked", "the confirmation showed on the home screen");
        // Frames run on after the banner first shows, so one that the screen change soon removes
        // would be caught by the next assert.
        rig.Settle();
        Assert.Equal("Class attendance marked", rig.ToastText);
        Assert.Equal(ToastMessageTool.ColourOf(ToastMessageTool.TYPE.SUCCESS), ToastMessageTool.Instance!.toast!.GetComponent<Image>()!.Color);
        // It covers none of the home screen's buttons (Notepad and Scan QR stand at the bottom).
        var banner = ToastMessageTool.Instance.toast!;
        var (bc, bs) = banner.WorldRect;
        // Two boxes overlap when twice the distance between their centres is less than the sum of
        // their sizes on both axes. Widths of 100 and 60 with centres 80 apart give 160 < 160,
        // which is false, so touching edges do not count. The banner itself is left out, as it
        // would overlap itself.
        var covered = DrawnFrameAudit.Controls(rig.Host).Where(c => c.Owner != banner)
            .Where(c => MathF.Abs(c.Owner.WorldRect.Center.X - bc.X) * 2 < c.Size.X + bs.X && MathF.Abs(c.Owner.WorldRect.Center.Y - bc.Y) * 2 < c.Size.Y + bs.Y)
            .Select(c => c.Path).ToList();
        Assert.Empty(covered);
        // Index 1 is the second send: Amy's new tick joins the three locked pupils, in the order
        // of the rows.
        Assert.Equal([1, 2, 4, 6], rig.Sent("add_student_curriculum_level_attendance")[1].Json!["data"]!.Select(t => (int)t));
        Assert.Equal([1, 2, 4, 6], rig.Game.selected_student_ids);
        // The attendance view leaves the chosen class as it was.
        Assert.Equal(0, rig.Game.selected_class_id);
    }

    [Fact]
    public void A_failed_pupil_list_says_so_and_hides_the_list()
    {
        using var rig = Staff(attendance: true);
        rig.On("get_program_list", OneProgramme);
        rig.On("get_class_list", OneClass);
        rig.On("get_class_assigned_curriculum_level", OneCurriculum);
        // The good answers carry no code either, so what marks this one as failed is its data, an
        // object where an array of pupils is expected.
        rig.On("get_student_in_class_attendance_by_class", """{"data":{"en":"no"}}""");
        rig.Open("ClassSelectScene");
        rig.Until(() => rig.ToastText == "Failed to get student.", "the error showed");
        Assert.False(rig.Find("Canvas/Scroll View").ActiveSelf || rig.Find("Canvas/All_Button").ActiveSelf || rig.Find("Canvas/Done_Button").ActiveSelf);
        // A press on the programme dropdown after the failure must not bring any rows in.
        rig.Tap("Canvas/Level_Dropdown");
        Assert.Empty(Rows(rig));
    }

    [Fact]
    public void A_prepared_list_shows_open_buttons_and_opens_a_pupils_pages_for_marking()
    {
        using var rig = Staff(attendance: false);
        // Amy's entry holds the assign id 501 that tapping her button must send. Ben has none, and
        // his row must still be listed with a button.
        rig.Game.class_select_scene_preset_student_list = ScreenRig.Arr("""[{"id":1,"name":"Amy","worksheet_assign_id":501},{"id":2,"name":"Ben"}]""");
        rig.On("get_student_submited_worksheet_list", """{"data":[{"id":71,"page":1},{"id":72,"page":2}]}""");
        rig.Open("ClassSelectScene");
        // Each row asks for its pupil's portrait; no portrait comes back (the scripted server
        // answers "{}"), which ends the row's portrait cycle with one log line.
        rig.Until(() => rig.App.Logs.Lines.Count(l => l.Message == "failed to download photo") == 2, "both rows' portrait requests were answered");
        // Portraits are all that is asked for, which shows that the prepared list skips the
        // programme and class requests.
        Assert.DoesNotContain(rig.Services.Http.Seen, s => s.Key != "get_portrait_entry");
        Assert.False(rig.Find("Canvas/Level_Dropdown").ActiveSelf);
        Assert.True(rig.Find("Canvas/Scroll View").ActiveSelf);
        Assert.All(Rows(rig), r => Assert.False(r.Owner.Find("Toggle")!.ActiveSelf));
        Assert.All(Rows(rig), r => Assert.True(r.Owner.Find("Button")!.ActiveSelf));
        // Sorted first, because the two rows' requests may be seen in either order.
        Assert.Equal([1, 2], rig.Sent("get_portrait_entry").Select(s => (int)s.Json!["data"]!["user_id"]!).Order());
        // No portrait came back: the placeholder stays.
        var placeholder = StudentItemTemplate.Create().Instantiate(rig.Root).Find("Photo")!.GetComponent<Image>()!.Sprite;
        // Compared by reference with a row newly made from the template, so this relies on the
        // template's rows sharing one sprite instance.
        Assert.All(Rows(rig), r => Assert.Same(placeholder, r.Owner.Find("Photo")!.GetComponent<Image>()!.Sprite));

        rig.Tap(Rows(rig)[0].Owner.Find("Button")!);
        rig.WaitForScreen("WorksheetScene");
        Assert.Equal(501, (int?)rig.Sent("get_student_submited_worksheet_list")[0].Json!["id"]);
        Assert.Equal(ConfigService.WORKSHEET_SCENE_MODE.MARK, rig.Worksheets.mode);
        // The scripted submissions hold pages 1 and 2, hence two pages.
        Assert.Equal(2, rig.Worksheets.num_of_pages);
        // Leaving clears the prepared list: the next visit starts the cascade.
        Assert.Null(rig.Game.class_select_scene_preset_student_list);
    }

    [Fact]
    public void An_empty_prepared_list_shows_no_rows_and_no_dropdowns_and_back_goes_home()
    {
        using var rig = Staff(attendance: false);
        // Empty is not the same as null: an empty list still counts as prepared and keeps the
        // cascade from starting.
        rig.Game.class_select_scene_preset_student_list = ScreenRig.Arr("[]");
        rig.Open("ClassSelectScene");
        Assert.Empty(Rows(rig));
        Assert.False(rig.Find("Canvas/Level_Dropdown").ActiveSelf || rig.Find("Canvas/Class_Dropdown").ActiveSelf || rig.Find("Canvas/Curriculum_Level_Dropdown").ActiveSelf);
        rig.Tap("Canvas/Back_Button");
        rig.WaitForScreen("WorksheetCategoryScene");
        rig.On("get_program_list", OneProgramme);
        rig.Open("ClassSelectScene");
        // The count covers the whole test, so exactly 1 also shows that the first visit, with its
        // empty list, asked for no programmes.
        rig.Until(() => rig.Sent("get_program_list").Count == 1, "the cascade started again");
    }
}
