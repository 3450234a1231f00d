/*
 * Opens the class screen as a staff member in its two modes, the handed-in list and attendance,
 * and checks the rows, the counts and the layout. Staff makes a signed-in rig without opening a
 * screen, because the mode, the chosen class and the scripted replies have to be in place before
 * ClassSelectScene starts. Rows and Status then read the screen's current state, and Rig.Until
 * waits for the rows, which arrive after the opening. The handed-in list comes from a preset in
 * the game state, joined with the class's pupils from get_student_list, while attendance is filled
 * from requests alone.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>The class screen as a teacher meets it: who handed in what, and taking the day's attendance.</summary>
public class TeacherListsTests
{
    /// <summary>
    /// Opens no screen: the caller sets the game state and the replies first, then opens, and
    /// disposes the rig.
    /// </summary>
    private static ScreenRig Staff()
    {
        var rig = new ScreenRig();
        rig.Services.SignInAs(UT_STAFF);
        rig.Game.selected_aca_year_id = 9;
        return rig;
    }

    /// <summary>
    /// Takes a new snapshot of the controller's list at each call, so it can be polled while rows
    /// are still being added. It throws if the class screen is not open.
    /// </summary>
    private static StudentItemController[] Rows(ScreenRig rig) =>
        rig.Root.GetComponentInChildren<ClassSelectSceneController>()!.student_item_list.ToArray();

    /// <summary>
    /// Gives an empty string when the row has no Status child, when that child has no label, or
    /// when it is switched off, so a hidden status reads the same as none.
    /// </summary>
    private static string Status(StudentItemController row) => row.Owner.Find("Status")?.GetComponent<Label>() is { } l && l.Owner.ActiveSelf ? l.Text : "";

    [Fact]
    public void The_handed_in_list_counts_each_pupils_marked_and_unmarked_pages_then_names_who_has_not_handed_in()
    {
        using var rig = Staff();
        rig.Game.selected_class_id = 31;
        // Dev has an assignment but no page counts, and Cleo is missing here though she is in the
        // class list below. The two cases must end differently: Dev keeps an empty status, Cleo is
        // added as not handed in.
        rig.Game.class_select_scene_preset_student_list = ScreenRig.Arr("""
            [{"id":1,"name":"Amy","worksheet_assign_id":501,"submitted_pages":3,"marked_pages":1},
             {"id":2,"name":"Ben","worksheet_assign_id":502,"submitted_pages":2,"marked_pages":2},
             {"id":4,"name":"Dev","worksheet_assign_id":504}]
            """);
        rig.On("get_student_list", """{"data":[{"id":1,"name":"Amy"},{"id":2,"name":"Ben"},{"id":3,"name":"Cleo"},{"id":4,"name":"Dev"}]}""");
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 4, "the pupils who have not handed in were added");

        // Preset pupils keep their order and the missing ones follow, so Cleo comes after Dev
        // although her id is lower.
        Assert.Equal(["Amy", "Ben", "Dev", "Cleo"], Rows(rig).Select(r => r.Owner.Find("Text")!.GetComponent<Label>()!.Text));
        // Amy has 3 submitted and 1 marked, which leaves 3 - 1 = 2 to mark. Ben's 2 of 2 leaves
        // none, so the wording changes to "all marked".
        Assert.Equal(["3 pages: 1 marked, 2 to mark", "2 pages: all marked", "", "Not handed in yet"], Rows(rig).Select(Status));
        // A pupil who has not handed in has no pages to open, so Cleo's row shows neither the
        // button nor the toggle.
        Assert.Equal([true, true, true, false], Rows(rig).Select(r => r.Owner.Find("Button")!.ActiveSelf));
        Assert.False(Rows(rig)[3].Owner.Find("Toggle")!.ActiveSelf);
        Assert.False(rig.Find("Canvas/Empty_Text").ActiveSelf);
    }

    [Fact]
    public void Nobody_handed_in_says_so_in_words_above_the_pupils_still_to_hand_in()
    {
        using var rig = Staff();
        rig.Game.selected_class_id = 31;
        rig.Game.class_select_scene_preset_student_list = ScreenRig.Arr("[]");
        rig.On("get_student_list", """{"data":[{"id":1,"name":"Amy"},{"id":2,"name":"Ben"},{"id":3,"name":"Cleo"}]}""");
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 3, "the pupils who have not handed in were listed");
        var empty = rig.Find("Canvas/Empty_Text");
        Assert.True(empty.ActiveInHierarchy);
        Assert.Equal(ClassSelectSceneController.NobodyHandedIn, empty.GetComponent<Label>()!.Text);
        // The words stand clear of the list and of every row in it.
        var words = empty.WorldRect;
        Assert.False(Overlap(words, rig.Find("Canvas/Scroll View").WorldRect), "the words lie over the list");
        foreach (var row in Rows(rig)) Assert.False(Overlap(words, row.Owner.WorldRect), "the words lie over a row");
    }

    /// <summary>
    /// Two boxes overlap when, on both axes, twice the distance between the centres is less than
    /// the sum of the sizes. Boxes 10 wide with centres 10 apart give 20 &lt; 20, which is false,
    /// so boxes that just touch do not count as overlapping.
    /// </summary>
    private static bool Overlap((System.Numerics.Vector2 Center, System.Numerics.Vector2 Size) a, (System.Numerics.Vector2 Center, System.Numerics.Vector2 Size) b) =>
        MathF.Abs(a.Center.X - b.Center.X) * 2 < a.Size.X + b.Size.X && MathF.Abs(a.Center.Y - b.Center.Y) * 2 < a.Size.Y + b.Size.Y;

    [Fact]
    public void Attendance_opens_on_the_class_already_chosen_with_the_date_and_a_count_and_a_press_on_a_name_ticks()
    {
        using var rig = Staff();
        // The clock is replaced before the screen opens, so the date in the heading does not
        // depend on the day the test runs.
        AppServices.Current.Time = new Pelomar.Tests.Services.FixedClock(new DateTime(2026, 3, 4, 9, 30, 0));
        rig.Game.is_attendance_view = true;
        rig.Game.selected_level_id = 2;
        rig.Game.selected_class_id = 31;
        rig.Game.selected_class_name = "K2 Tigers";
        rig.On("get_program_list", """{"data":[{"id":1,"name":"K1 Nursery"},{"id":2,"name":"K2 Kindergarten"}]}""");
        rig.On("get_class_list", """{"data":[{"id":30,"name":"K2 Owls"},{"id":31,"name":"K2 Tigers"}]}""");
        rig.On("get_class_assigned_curriculum_level", """{"data":[{"id":4,"name":"Level 1"}]}""");
        // A false attendance_info means not yet present and an object with a time means present,
        // so Ben alone counts at the start: 1 of 3.
        rig.On("get_student_in_class_attendance_by_class", """{"data":[{"id":1,"name":"Amy","attendance_info":false},{"id":2,"name":"Ben","attendance_info":{"time":"08:01"}},{"id":3,"name":"Cleo","attendance_info":false}]}""");
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 3, "the chosen class's pupils were listed without a tap");

        // The class list is asked for with the chosen level's id, 2, and the curriculum level with
        // the chosen class's id, 31. Both come from the game state, as no dropdown was touched.
        Assert.Equal(2, (int)rig.Sent("get_class_list")[0].Json!["id"]!);
        Assert.Equal(31, (int)rig.Sent("get_class_assigned_curriculum_level")[0].Json!["id"]!);
        Assert.Equal("K2 Tigers", rig.Get<Dropdown>("Canvas/Class_Dropdown").captionText!.Text);
        var info = rig.Get<Label>("Canvas/Attendance_Info");
        Assert.Equal("Wednesday 4 March 2026 · 1 of 3 present", info.Text);

        rig.Tap(Rows(rig)[0].Owner.Find("Text")!);
        Assert.True(Rows(rig)[0].Tick!.isOn);
        rig.Tap(Rows(rig)[2].Owner.Find("Photo")!);
        Assert.True(Rows(rig)[2].Tick!.isOn);
        // The count is read after two more frames, which give the label time to follow the ticks.
        rig.App.RunFrames(2);
        Assert.Equal("Wednesday 4 March 2026 · 3 of 3 present", info.Text);
        rig.Tap(Rows(rig)[1].Owner.Find("Text")!); // already marked present: stays ticked
        Assert.True(Rows(rig)[1].Tick!.isOn);
    }

    [Theory]
    [InlineData(false, 5)]   // the handed-in list: no dropdowns and no buttons, so the list reaches up to the title
    [InlineData(true, 6)]    // attendance: shorter rows between the dropdowns and the Select all and Done buttons
    public void The_list_shows_as_many_whole_rows_as_the_screen_has_room_for(bool attendance, int rows)
    {
        using var rig = Staff();
        // One set of nine pupils serves both modes: worksheet_assign_id is there for the handed-in
        // list and attendance_info for attendance.
        var pupils = string.Join(",", Enumerable.Range(1, 9).Select(i => $$"""{"id":{{i}},"name":"Pupil {{i}}","worksheet_assign_id":{{500 + i}},"attendance_info":false}"""));
        if (attendance)
        {
            rig.Game.is_attendance_view = true;
            rig.On("get_program_list", """{"data":[{"id":2,"name":"K2 Kindergarten"}]}""");
            rig.On("get_class_list", """{"data":[{"id":31,"name":"K2 Owls"}]}""");
            rig.On("get_class_assigned_curriculum_level", """{"data":[{"id":4,"name":"Level 1"}]}""");
            rig.On("get_student_in_class_attendance_by_class", "{\"data\":[" + pupils + "]}");
        }
        else rig.Game.class_select_scene_preset_student_list = ScreenRig.Arr("[" + pupils + "]");
        rig.Open("ClassSelectScene");
        rig.Until(() => Rows(rig).Length == 9, "the pupils were listed");
        rig.App.RunFrames(2);
        var (vc, vs) = rig.Find("Canvas/Scroll View/Viewport").WorldRect;
        // Y grows upwards, so the top edge is the centre plus half the height. The half unit of
        // slack keeps a row that lies exactly on the viewport's edge from being lost to rounding.
        bool Whole(StudentItemController r)
        {
            var (c, s) = r.Owner.WorldRect;
            return c.Y + s.Y / 2 <= vc.Y + vs.Y / 2 + 0.5f && c.Y - s.Y / 2 >= vc.Y - vs.Y / 2 - 0.5f;
        }
        Assert.Equal(rows, Rows(rig).Count(Whole));
        // The rest is a wheel away, within the list's length.
        var list = rig.Get<ScrollView>("Canvas/Scroll View");
        // The furthest scroll is the height of all nine rows less the height of the viewport,
        // compared to one decimal place.
        Assert.Equal(9 * Rows(rig)[0].Owner.WorldRect.Size.Y - vs.Y, list.MaxOffset.Y, 1);
        // The pointer is put over the middle of the list before the wheel turns. The turn of -50
        // is meant to overshoot, so the offset must stop at its limit.
        rig.Backend.SetPointer(rig.Host.Camera.WorldToScreen(vc), false);
        rig.Backend.QueueInput(i => i.Wheel = -50);
        rig.App.RunFrames(2);
        Assert.Equal(list.MaxOffset.Y, list.ScrollOffset.Y, 1);
        Assert.True(list.ScrollOffset.Y > 0);
        // Nothing of the list hides under the title or the buttons.
        Assert.True(vc.Y + vs.Y / 2 < rig.Find("Canvas/Title_Text").WorldRect.Center.Y - 40);
        if (!attendance) return;
        Assert.True(vc.Y - vs.Y / 2 > rig.Find("Canvas/Done_Button").WorldRect.Center.Y + 55);
        var (dc, ds) = rig.Find("Canvas/Class_Dropdown").WorldRect;
        Assert.True(vc.Y + vs.Y / 2 <= dc.Y - ds.Y / 2, "the list starts under the dropdowns");
        // A shorter row is still pressed whole, its tick box above a teacher's target.
        Assert.All(Rows(rig), r => Assert.True(r.Owner.WorldRect.Size.Y >= Ui.TeacherTarget && r.Tick!.Owner.WorldRect.Size.Y >= Ui.TeacherTarget));
    }
}
