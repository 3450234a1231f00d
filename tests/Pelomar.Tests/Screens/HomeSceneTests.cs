/*
 * Checks the home screen, WorksheetCategoryScene, as parents and staff meet it: card layout,
 * new-worksheet marks, pop-overs, side menu and sign-out. Each test builds its own ScreenRig,
 * signs in, sets the state or server replies it depends on, and only then opens the scene. From
 * there it finds objects by their path under Canvas, taps them, and reads back the screen, the
 * shared services, the preferences or the requests sent. What hangs on a reply is awaited with
 * Until. Where nothing may appear, Settle usually comes first, so that a late pop-over would still
 * be caught.
 */
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Tests.Services;

namespace Pelomar.Tests.Screens;

/// <summary>
/// Account type 5 is a parent's and signs in with a student id; type 4 is staff and has none.
/// </summary>
public class HomeSceneTests
{
    /// <summary>
    /// The dropdown puts a placeholder at index 0, so id 3 shows at index 1 and id 5 at index 2.
    /// </summary>
    private const string Years = """{"data":[{"id":3,"name":"2024-25","start_from_date":"2000-08-01","end_to_date":"2001-07-31"},{"id":5,"name":"2025-26","start_from_date":"2001-08-01","end_to_date":"2002-07-31"}]}""";

    /// <summary>
    /// Both account types are tried in country 9 and outside it. Country 0 counts as outside, so
    /// Chinese stays on show there.
    /// </summary>
    [Theory]
    [InlineData(5, 9)]
    [InlineData(5, 1)]
    [InlineData(4, 9)]
    [InlineData(4, 0)]
    public void Country_and_account_type_arrange_the_screen(int userType, int country)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(userType, studentId: userType == 5 ? 7 : 0);
        // Set before the scene opens, so that the screen has the country when it arranges its
        // cards.
        rig.Users.country_id = country;
        // Taken from the layout's own table, so moving the card there does not break the test.
        var chinesePlace = WorksheetCategorySceneLayout.CardPositions[ConfigService.WS_TYPE.CHINESE];
        rig.Open("WorksheetCategoryScene");

        var inCountry = country == ConfigService.COUNTRY_ID_IN;
        var parent = userType == ConfigService.UT_PARENT;
        Assert.Equal(!inCountry, rig.Find("Canvas/Chinese_Button").ActiveSelf);
        var math = rig.Find("Canvas/Math_Button").WorldPosition;
        // With Chinese hidden, Math takes over its place, leaving no gap in the cards.
        if (inCountry) Assert.Equal(chinesePlace, new System.Numerics.Vector2(math.X, math.Y));
        Assert.Equal(parent, rig.Find("Canvas/New_Worksheet_Image").ActiveSelf);
        Assert.Equal(!parent, rig.Find("Canvas/Class_Select").ActiveSelf);
        // Free drawing for everyone, children too.
        Assert.True(rig.Find("Canvas/Notepad_Button").ActiveSelf);
        // Parents see the new-worksheet picture and staff the class panel, so the height is
        // checked on whichever of the two this account shows. It sits at exactly 0 in country 9
        // and anywhere else but 0 in other countries.
        var raised = rig.Find(parent ? "Canvas/New_Worksheet_Image" : "Canvas/Class_Select").WorldPosition;
        if (inCountry) Assert.Equal(0, raised.Y);
        else Assert.NotEqual(0, raised.Y);
    }

    /// <summary>
    /// The place must hold both when the screen is first laid out and when it is laid out again for
    /// another window shape.
    /// </summary>
    [Fact]
    public void In_country_9_Math_keeps_Chinese_s_place_on_a_4_to_3_screen_and_after_the_window_turns_16_to_9()
    {
        using var rig = new ScreenRig();
        (rig.Backend.ScreenWidth, rig.Backend.ScreenHeight) = (1024, 768);
        rig.Services.SignInAs(ConfigService.UT_PARENT, studentId: 7);
        rig.Users.country_id = ConfigService.COUNTRY_ID_IN;
        rig.Open("WorksheetCategoryScene");
        // A function rather than a value: the button is looked up on each call, so the call after
        // the resize reads its new position.
        System.Numerics.Vector2 Math() => new(rig.Find("Canvas/Math_Button").WorldPosition.X, rig.Find("Canvas/Math_Button").WorldPosition.Y);
        // CardPlace works from the camera's size, so the expected place is the one for the 4:3
        // window, not the table's.
        Assert.Equal(WorksheetCategorySceneLayout.CardPlace(ConfigService.WS_TYPE.CHINESE, rig.Host.Camera.Size), Math());

        (rig.Backend.ScreenWidth, rig.Backend.ScreenHeight) = (1920, 1080);
        // The screen needs frames to run before it can respond to the new window size.
        rig.App.RunFrames(2);
        var place = Math();
        // At 16:9 the table's position applies again, compared to two decimal places.
        Assert.Equal(WorksheetCategorySceneLayout.CardPositions[ConfigService.WS_TYPE.CHINESE].X, place.X, 2);
        Assert.Equal(WorksheetCategorySceneLayout.CardPositions[ConfigService.WS_TYPE.CHINESE].Y, place.Y, 2);
    }

    /// <summary>
    /// A category may come as a number or as text: 3 and "3" light one tag. Category 6 lights the
    /// bubble but no tag. A reply with a code lights nothing, even when it carries a list, and data
    /// may then be an object instead of a list.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[{"category_id":1,"level":2},{"category_id":3,"level":1},{"category_id":"3","level":4}]}""", "1,3", true)]
    [InlineData("""{"data":[{"category_id":6,"level":1},{"category_id":6,"level":2}]}""", "", true)]
    [InlineData("""{"data":[]}""", "", false)]
    [InlineData("""{"code":20000,"data":[{"category_id":2,"level":1}]}""", "", false)]   // any code is a failure
    [InlineData("""{"code":-1,"data":{"en":"Failed to connect to server."}}""", "", false)]
    public void New_worksheet_tags_and_the_bubble_follow_the_summary(string reply, string tagged, bool bubble)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        // The reply is held until every tag and the bubble show the opposite of what it must
        // bring, so the test sees the moment the screen has taken it in.
        using var answer = new ManualResetEventSlim();
        rig.Services.On("get_new_worksheets", _ =>
        {
            // The wait gives up after ten seconds, so a test that fails before Set does not hold
            // the handler for good.
            answer.Wait(TimeSpan.FromSeconds(10));
            return ScriptedHandler.Text(reply);
        });
        rig.Open("WorksheetCategoryScene");
        // The request is out but unanswered here, so what the marks show next can be set by the
        // test without the reply interfering.
        rig.Until(() => rig.Sent("get_new_worksheets").Count == 1, "the summary was asked");
        // RemoveEmptyEntries turns "" into an empty set; without it int.Parse would throw on the
        // empty piece.
        var expected = tagged.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        // Pairs each mark with the state it must end in. For "1,3" the tags of types 1 and 3 are
        // to be on and the other tags off. ToArray looks the objects up once, not at every poll
        // below.
        var marks = WorksheetCategorySceneController.CategoryButtons
            .Select(b => (Mark: rig.Find("Canvas/" + b.Name + "/tag_new"), On: expected.Contains((int)b.Type)))
            .Append((Mark: rig.Find("Canvas/New_Worksheet_Image/Bubble"), On: bubble)).ToArray();
        // For an empty list every mark is switched on here, so the test passes only if the screen
        // switches them all off.
        foreach (var (mark, on) in marks) mark.SetActive(!on);
        answer.Set();
        rig.Until(() => marks.All(m => m.Mark.ActiveSelf == m.On), "the tags and the bubble follow the summary");
    }

    [Fact]
    public void A_parents_first_home_screen_says_once_where_drawings_never_handed_in_are_kept()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        // What the worksheet screen keeps of pages as they are drawn: one never handed in, one handed in, one of another child.
        void Keep(int student, int worksheet, string place, bool handedIn)
        {
            // The folder carries account type and student, as in drafts/5_7/w101/1, which is how
            // one child's drawings are told from another's.
            var folder = Path.Combine(rig.App.DataDir, "drafts", "5_" + student, "w" + worksheet, "1");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, Pelomar.Drawing.Screen.PageDrafts.RecordFile),
                new Newtonsoft.Json.Linq.JObject { ["stickers"] = new Newtonsoft.Json.Linq.JArray(), ["handed_in"] = handedIn, ["place"] = place }.ToString());
        }
        Keep(7, 101, "Theme . Starter . Unit 1", false);
        Keep(7, 102, "Math . Level 2 . Unit 3", true);
        Keep(8, 103, "Alphabet . Level 1 . Unit 1", false);

        rig.Open("WorksheetCategoryScene");
        rig.Until(() => rig.PopOver != null, "the kept drawing was told");
        // Only worksheet 101 qualifies: 102 was handed in, and 103 lies under student 8.
        Assert.Equal("Pelomar closed while a page was being drawn. The drawing is kept: open Theme . Starter . Unit 1 to go on.", rig.PopOverText);
        rig.Tap(rig.PopOver!.Owner.Find("Left_Button")!);
        rig.Until(() => rig.PopOver == null, "OK closed it");

        // The draft is still on disk, so silence now means the screen remembers having told of it.
        rig.Open("WorksheetCategoryScene");
        rig.Settle();
        Assert.Null(rig.PopOver);
    }

    [Fact]
    public void An_unreadable_waiting_page_is_asked_about_once_and_only_by_its_own_account()
    {
        using var rig = new ScreenRig();
        var folder = Path.Combine(rig.App.DataDir, "outbox");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "17.json"), "{\"id\":17,\"account\":\"5:7\",\"assign_id\":"); // cut short, its account still readable
        // Three bytes that are no PNG, so the picture is as unreadable as its record.
        File.WriteAllBytes(Path.Combine(folder, "17.png"), [1, 2, 3]);
        rig.On("get_new_worksheets", """{"data":[]}""");

        // Another child's account neither sees it nor is asked.
        rig.Services.SignInAs(5, studentId: 8);
        rig.Open("WorksheetCategoryScene");
        rig.Settle();
        Assert.Null(rig.PopOver);
        // The count goes by the account signed in: the same files give 0 for student 8 and 1 for
        // student 7 below.
        Assert.Equal(0, UploadOutbox.Instance!.UnsendableCount());

        // Its own account is asked, keeps it, and is not asked again.
        rig.Services.SignInAs(5, studentId: 7);
        Assert.Equal(1, UploadOutbox.Instance!.UnsendableCount());
        rig.Open("WorksheetCategoryScene");
        rig.Settle();
        Assert.Equal(WorksheetCategorySceneController.UnreadablePages, rig.PopOverText);
        rig.Tap(rig.PopOver!.Owner.Find("Left_Button")!); // Keep
        rig.Settle();
        Assert.Null(rig.PopOver);
        // Keeping the page leaves its picture under "kept" with ".broken" added. It no longer
        // counts as unsendable, which is why the next opening stays quiet.
        Assert.True(File.Exists(Path.Combine(folder, "kept", "17.png.broken")));
        Assert.Equal(0, UploadOutbox.Instance!.UnsendableCount());
        rig.Open("WorksheetCategoryScene");
        rig.Settle();
        Assert.Null(rig.PopOver);
    }

    [Fact]
    public void Regaining_the_focus_asks_a_parent_for_new_worksheets_again()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.On("get_new_worksheets", """{"data":[]}""");
        rig.Open("WorksheetCategoryScene");
        // The first request has to be out before the focus changes, or the second could not be
        // told from it.
        rig.Until(() => rig.Sent("get_new_worksheets").Count == 1, "the first summary");
        // The focus has to be lost first, since it is the return to true that must bring the
        // second request.
        rig.Backend.QueueInput(i => i.WindowFocused = false);
        rig.Backend.QueueInput(i => i.WindowFocused = true);
        rig.Until(() => rig.Sent("get_new_worksheets").Count == 2, "the summary after the focus came back");
    }

    [Fact]
    public void The_assignment_prompt_shows_once_per_class_choice_and_never_after_attendance()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.Open("WorksheetCategoryScene");
        Assert.Null(rig.PopOver);
        Assert.Equal("No class chosen yet", rig.Get<Label>("Canvas/Class_Select/Selected_Class_Text").Text);
        Assert.Equal("Assign/Mark Worksheet", rig.Find("Canvas/Class_Select/Class_Select_Button").GetComponentInChildren<Label>()!.Text);

        rig.Game.selected_class_id = 31;
        rig.Game.selected_class_name = "K1 Dolphins";
        // With a class chosen, only the attendance view holds the prompt back. That opening must
        // not use the prompt up either: it still appears once the view is off.
        rig.Game.is_attendance_view = true;
        rig.Open("WorksheetCategoryScene");
        Assert.Null(rig.PopOver);

        rig.Game.is_attendance_view = false;
        rig.Open("WorksheetCategoryScene");
        Assert.Equal("Select worksheets to assign to K1 Dolphins", rig.PopOverText);
        // With the right button hidden, the prompt offers nothing but OK.
        Assert.False(rig.PopOver!.Owner.Find("Right_Button")!.ActiveSelf);
        Assert.Equal("OK", rig.PopOver.Owner.Find("Left_Button")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("K1 Dolphins", rig.Get<Label>("Canvas/Class_Select/Selected_Class_Text").Text);
        Assert.Equal("Change Class", rig.Find("Canvas/Class_Select/Class_Select_Button").GetComponentInChildren<Label>()!.Text);
        rig.Tap(rig.PopOver.Owner.Find("Left_Button")!);
        Assert.Null(rig.PopOver);

        // The class is still the same, so the prompt it was due has already been given.
        rig.Open("WorksheetCategoryScene");
        Assert.Null(rig.PopOver);
    }

    [Fact]
    public void The_category_buttons_choose_the_category_and_the_class_buttons_set_the_view()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Steam_Button");
        rig.WaitForScreen("WorksheetUnitSelectScene");
        Assert.Equal(ConfigService.WS_TYPE.STEAM, rig.Worksheets.selected_worksheet_type);
        // The name is set along with the type, so both must follow the card tapped.
        Assert.Equal("STEAM", rig.Worksheets.selected_worksheet_type_name);

        rig.Open("WorksheetCategoryScene");
        // Set to true beforehand, so that false after the tap can only come from the button.
        rig.Game.is_attendance_view = true;
        rig.Tap("Canvas/Class_Select/Class_Select_Button");
        rig.WaitForScreen("ClassSelectScene");
        Assert.False(rig.Game.is_attendance_view);

        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Notepad_Button");
        rig.WaitForScreen("WorksheetScene");
        Assert.Equal(ConfigService.WORKSHEET_SCENE_MODE.NOTEPAD, rig.Worksheets.mode);
    }

    [Fact]
    public void The_help_panel_opens_from_its_button_and_closes_on_its_backdrop()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.Open("WorksheetCategoryScene");
        Assert.False(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
        rig.Tap("Canvas/Help_Button");
        Assert.True(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
        // A press on the panel itself keeps it; one beside it closes it.
        rig.Tap("Canvas/Printable_Canvas/Help_Panel");
        Assert.True(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
        // A point far from the middle, beside the panel, so the press lands on the backdrop.
        rig.TapWorld(new System.Numerics.Vector2(800, -450));
        Assert.False(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
    }

    [Fact]
    public void Staff_menu_loads_the_years_keeps_the_one_in_force_and_a_new_pick_resets_the_class()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.Game.selected_aca_year_id = 5;
        rig.Game.selected_class_id = 31;
        rig.Game.selected_level_id = 2;
        // Marks the assignment prompt as already shown; with class 31 chosen it would otherwise
        // cover the menu button.
        rig.Game.assign_pop_shown = true;
        rig.On("get_aca_year_list", Years);
        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the menu opened");

        Assert.False(rig.Find("Canvas/Menu_Button").ActiveSelf);
        Assert.True(rig.Find("Canvas/Side_Menu/Menu_Panel/Attendance_Button").ActiveSelf);
        Assert.Equal(AppPlatform.VersionText, rig.Get<Label>("Canvas/Side_Menu/Menu_Panel/Version").Text);
        var years = rig.Get<Dropdown>("Canvas/Side_Menu/Menu_Panel/AcademicYearDropdown");
        Assert.Equal(["-- Select an academic year --", "Academic year 2024-25", "Academic year 2025-26"], years.options);
        // Year 5, the one in force, is the second in the list, after the placeholder.
        Assert.Equal(2, years.value);
        // Filling the dropdown and selecting the year in force must not count as a new pick, which
        // would drop the class.
        Assert.Equal(31, rig.Game.selected_class_id);

        // Choosing the placeholder applies the first year and drops the class and programme.
        years.value = 0;
        Assert.Equal(3, rig.Game.selected_aca_year_id);
        // The pick is written to the preferences as well as to the running game's state.
        Assert.Equal(3, AppPlatform.Preferences.GetInt("aca_year_id"));
        Assert.Equal(0, rig.Game.selected_class_id);
        Assert.Equal(0, rig.Game.selected_level_id);

        // A press beside the menu closes it and brings back the button that opened it.
        rig.TapWorld(new System.Numerics.Vector2(600, 0));
        Assert.False(rig.Find("Canvas/Side_Menu").ActiveSelf);
        Assert.True(rig.Find("Canvas/Menu_Button").ActiveSelf);
    }

    /// <summary>
    /// In the first case year 5 is not in the list, so year 8 takes its place. In the second, id 5
    /// stands at indexes 1 and 3, and 3 is shown.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[{"id":8,"name":"Only"}]}""", 8, 1)]                                  // one year: chosen and applied
    [InlineData("""{"data":[{"id":5,"name":"A"},{"id":6,"name":"B"},{"id":5,"name":"C"}]}""", 5, 3)] // duplicate id: the later one shows
    public void Year_dropdown_single_and_duplicate_entries(string reply, int yearInForce, int shown)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.Game.selected_aca_year_id = 5;
        rig.Game.selected_class_id = 31;
        rig.Game.assign_pop_shown = true;
        rig.On("get_aca_year_list", reply);
        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the menu opened");
        Assert.Equal(shown, rig.Get<Dropdown>("Canvas/Side_Menu/Menu_Panel/AcademicYearDropdown").value);
        Assert.Equal(yearInForce, rig.Game.selected_aca_year_id);
        // The class survives even where the year went from 5 to 8: only a pick by the user drops
        // it.
        Assert.Equal(31, rig.Game.selected_class_id);
    }

    [Fact]
    public void A_year_list_that_fails_hides_the_dropdown_but_the_menu_still_opens()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        // Offline before the scene opens, so the year list can't be had when the menu asks for it.
        rig.Services.Offline();
        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the menu opened");
        Assert.Equal("Failed to get academic years.", rig.ToastText);
        Assert.False(rig.Find("Canvas/Side_Menu/Menu_Panel/AcademicYearDropdown").ActiveSelf);
    }

    [Fact]
    public void A_parents_menu_sends_nothing_and_has_no_attendance_button()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.Open("WorksheetCategoryScene");
        // Lets the requests made on opening go out first, so that they are in the count and
        // anything above it comes from the menu.
        rig.Settle();
        var before = rig.Services.Http.Seen.Count;
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the menu opened");
        Assert.False(rig.Find("Canvas/Side_Menu/Menu_Panel/Attendance_Button").ActiveSelf);
        Assert.Equal(before, rig.Services.Http.Seen.Count);
    }

    [Fact]
    public void Sign_out_clears_the_session_and_opens_the_sign_in_screen_even_offline()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        // Stored so that its absence at the end proves that signing out removed it.
        AppPlatform.Preferences.SetInt("user_type_id", 4);
        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the menu opened");
        // Cut off only once the menu is open, so it is the logout request that meets the dead
        // connection.
        rig.Services.Offline();
        rig.HoldSignOut();
        rig.WaitForScreen("LoginScene");
        Assert.Equal(0, rig.Users.user_type_id);
        Assert.False(AppPlatform.Preferences.HasKey("user_type_id"));
        // The request was tried once, and its failure did not keep the user signed in.
        Assert.Single(rig.Sent("logout"));
    }

    [Fact]
    public void Sign_out_with_pages_still_to_send_asks_first()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        // A result other than null shows that the outbox took the page; with nothing waiting, the
        // question would have no reason to appear.
        Assert.NotNull(UploadOutbox.Instance!.add(ImageCodec.EncodePng(new Texture2D(4, 4, TextureFormat.RGB24)), 11, 1, false));
        rig.Open("WorksheetCategoryScene");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the menu opened");
        rig.HoldSignOut();
        Assert.Equal(LogOutButtonController.PendingQuestion, rig.PopOverText);

        // Left stays: the screen remains and no logout is sent. Right, further down, signs out
        // although the page is still waiting.
        rig.Tap(rig.PopOver!.Owner.Find("Left_Button")!);
        Assert.Null(rig.PopOver);
        Assert.Equal("WorksheetCategoryScene", rig.Host.CurrentScreenName);
        Assert.Empty(rig.Sent("logout"));

        rig.HoldSignOut();
        rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
        rig.WaitForScreen("LoginScene");
        // Exactly one, so the attempt that was called off sent nothing later either.
        Assert.Single(rig.Sent("logout"));
    }
}
