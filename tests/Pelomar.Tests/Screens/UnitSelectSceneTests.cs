/*
 * Opens the worksheet list screen with scripted replies and checks its rows, level buttons,
 * badges, projects and offline panel. Open signs in, sets the category and the reply, then opens
 * the screen, which asks for level 0 by itself. Items reads the rows the controller holds at that
 * moment. Replies arrive later than the press that causes them, so tests wait with Until for a
 * request or a row count before they assert, and Settle gives the screen time to act on what has
 * arrived. Tests that need other game state or a failing first reply build their own rig.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Tests.Services;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

public class UnitSelectSceneTests
{
    /// <summary>
    /// The id is 100 plus the unit, so unit 3 has id 103, which the offline tests rely on for their
    /// storage keys. The extra text goes in just before the closing brace and must therefore begin
    /// with a comma.
    /// </summary>
    private static string Entry(int unit, int level = 1, string extra = "") =>
        $$"""{"id":{{100 + unit}},"level":{{level}},"unit":{{unit}},"version":2,"stickers":4,"pages":3{{extra}}}""";

    /// <summary>
    /// With no entries this gives an empty data array, a valid reply without worksheets.
    /// </summary>
    private static string List(params string[] entries) => """{"data":[""" + string.Join(",", entries) + "]}";

    /// <summary>
    /// Account type 5 gets student 7 and other types get student 0. The reply is scripted before
    /// the screen opens because opening sends the first request. The wait is for the request alone;
    /// the Settle after it lets the rows be built, so callers can read Items at once. The caller
    /// disposes the rig.
    /// </summary>
    private static ScreenRig Open(int userType, WS_TYPE type = WS_TYPE.THEME, string? starterList = null, WS_LEVEL maxLevel = WS_LEVEL.LV6)
    {
        var rig = new ScreenRig();
        rig.Services.SignInAs(userType, studentId: userType == 5 ? 7 : 0);
        rig.Users.max_level = maxLevel;
        rig.Worksheets.setWorksheetType(type);
        rig.On("get_worksheet_list", starterList ?? List(Entry(1, 0)));
        rig.Open("WorksheetUnitSelectScene");
        rig.Until(() => rig.Sent("get_worksheet_list").Count >= 1, "the first list was asked");
        rig.Settle();
        return rig;
    }

    /// <summary>
    /// Copies the controller's list at each call. Rows are replaced when the level changes, so an
    /// array taken earlier can hold rows that have left the screen.
    /// </summary>
    private static WorksheetSelectItemController[] Items(ScreenRig rig) =>
        rig.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!.worksheet_item_list.ToArray();

    [Fact]
    public void Five_worksheets_stack_150_apart_from_391_in_the_categorys_two_colours()
    {
        using var rig = Open(5, WS_TYPE.MATH, List(Entry(1), Entry(2), Entry(3), Entry(4), Entry(5)));
        var items = Items(rig);
        // Positions are taken relative to the root, so they do not depend on where the root lies.
        // Each row is 150 lower than the one before: 391, 241, 91, -59, -209.
        Assert.Equal([391f, 241f, 91f, -59f, -209f], items.Select(i => i.Owner.WorldPosition.Y - rig.Root.WorldPosition.Y));
        var (primary, secondary) = ScreenKit.CategoryColours(WS_TYPE.MATH);
        Assert.Equal([primary, secondary, primary, secondary, primary], items.Select(i => i.Owner.GetComponent<Image>()!.Color));
        Assert.Equal("MATH", rig.Get<Label>("Canvas/Title_Text").Text);
        Assert.Equal(primary, rig.Get<Label>("Canvas/Title_Text").Color);
        // The title's level comes from the entry itself: the reply holds level 1 entries although
        // level 0 was asked for.
        Assert.Equal("Math . Level 1 . Unit 2", items[1].TitleText);
        // The first press is the level 0 button, made when the screen starts.
        Assert.Equal(0, (int?)rig.Sent("get_worksheet_list")[0].Json!["data"]!["level"]);
    }

    [Fact]
    public void An_entry_without_the_optional_members_builds_with_their_defaults()
    {
        // The first entry has its id and level as strings, which must read as numbers. The second
        // is an empty object, which must still make a row, with level and unit 0.
        using var rig = Open(5, starterList: """{"data":[{"id":"9","level":"1","unit":2},{}]}""");
        var items = Items(rig);
        Assert.Equal(2, items.Length);
        Assert.Equal((9, 2, 0, null, false), (items[0].id, items[0].unit, items[0].assign_id, items[0].file_list, items[0].is_new));
        Assert.False(items[0].Owner.Find("New")!.ActiveSelf);
        Assert.Equal("Theme . Level 0 . Unit 0", items[1].TitleText);
        Assert.False(items[1].Owner.Find("TitleButton/Worksheet_Title")!.ActiveSelf);
    }

    [Fact]
    public void A_row_shows_the_worksheets_own_title_over_its_place_and_level_0_is_named_as_every_level_is()
    {
        // The second entry has an empty title, which must count as no title: its own title label
        // stays hidden, as when the member is absent.
        using var rig = Open(5, starterList: List(Entry(1, 0, ",\"title\":\"All About Me\""), Entry(2, 0, ",\"title\":\"\"")));
        var items = Items(rig);
        Assert.Equal("Level 0", rig.Find("Canvas/Level_Buttons/Level_Button_0/Text").GetComponent<Label>()!.Text);
        Assert.Equal(["Theme . Level 0 . Unit 1", "Theme . Level 0 . Unit 2"], items.Select(i => i.TitleText));
        var own = items[0].Owner.Find("TitleButton/Worksheet_Title")!;
        Assert.True(own.ActiveSelf);
        Assert.Equal("All About Me", own.GetComponent<Label>()!.Text);
        // The label holding the text is not enough: the backend must also have drawn it.
        Assert.True(rig.Backend.DrawnTexts.Contains("All About Me"));
        Assert.False(items[1].Owner.Find("TitleButton/Worksheet_Title")!.ActiveSelf);
        Assert.Equal("Level 0", items[0].level_name);
    }

    [Theory]
    [InlineData(5, 0, true, false, false)]    // parent: on for the worksheets given to the child (an assignment), no buttons
    [InlineData(4, 0, false, false, false)]   // staff without a class: all off, no buttons
    [InlineData(4, 31, true, false, true)]    // staff with a class: the entry's "assigned", buttons
    [InlineData(6, 31, false, false, false)]  // anyone else: off, no buttons
    public void Indicators_and_buttons_follow_the_account(int userType, int classId, bool firstOn, bool secondOn, bool buttons)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(userType, studentId: 7);
        rig.Users.max_level = WS_LEVEL.LV6;
        rig.Game.selected_class_id = classId;
        rig.Worksheets.setWorksheetType(WS_TYPE.THEME);
        // The first entry has both "assigned" and an assign_id, the second has neither. The
        // indicator must still be off for staff without a class and for account type 6, so the
        // data alone does not light it.
        rig.On("get_worksheet_list", List(Entry(1, 0, ",\"assigned\":true,\"assign_id\":12"), Entry(2, 0)));
        rig.Open("WorksheetUnitSelectScene");
        rig.Until(() => Items(rig).Length == 2, "the items were built");
        var items = Items(rig);
        // Compares the sprite with the row's own indicator_on, giving one true or false for each
        // row in list order.
        Assert.Equal([firstOn, secondOn], items.Select(i => i.Owner.Find("Indicator")!.GetComponent<Image>()!.Sprite == i.indicator_on));
        Assert.All(items, i => Assert.Equal(buttons, i.Owner.Find("AssignButton")!.ActiveSelf));
        Assert.All(items, i => Assert.Equal(buttons, i.Owner.Find("MarkButton")!.ActiveSelf));
    }

    [Fact]
    public void Levels_above_the_limit_have_no_button_and_only_this_categorys_new_levels_are_badged()
    {
        var rig = new ScreenRig();
        using var _ = rig;
        rig.Services.SignInAs(5, studentId: 7);
        rig.Users.max_level = WS_LEVEL.LV3;
        // The category and level come once as numbers and once as strings, and both must match.
        // The third entry belongs to category 2, so level 3 must stay without a badge even though
        // its button is shown.
        rig.Users.new_worksheet_obj = ScreenRig.Arr("""[{"category_id":1,"level":2},{"category_id":"1","level":"0"},{"category_id":2,"level":3}]""");
        rig.Worksheets.setWorksheetType(WS_TYPE.THEME);
        rig.On("get_worksheet_list", List());
        rig.Open("WorksheetUnitSelectScene");
        var shown = new List<int>();
        var badged = new List<int>();
        foreach (var b in rig.Root.GetComponentsInChildren<LevelButtonController>())
        {
            if (b.Owner.ActiveSelf) shown.Add((int)b.level);
            if (b.Owner.Find("tag_new")!.ActiveSelf) badged.Add((int)b.level);
        }
        Assert.Equal([0, 1, 2, 3], shown);
        // The result follows the order of the buttons, not of the new worksheets, where level 2
        // comes before level 0.
        Assert.Equal([0, 2], badged);
    }

    [Fact]
    public void Each_parent_build_marks_the_new_worksheets_read_and_the_selected_level_sends_nothing()
    {
        using var rig = Open(5);
        // Marked read once the list is built, from a worker: waited for, not read at once.
        rig.Until(() => rig.Sent("set_new_worksheets_as_read").Count == 1, "the first build was marked read");
        // Level 0 is already selected, so this press must send no second list request.
        rig.Tap("Canvas/Level_Buttons/Level_Button_0");
        rig.Settle();
        Assert.Single(rig.Sent("get_worksheet_list"));

        rig.Tap("Canvas/Level_Buttons/Level_Button_2");
        rig.Until(() => rig.Sent("set_new_worksheets_as_read").Count == 2, "the second build was marked read");
        // Index 1 is the second list request, which shows that the press on the selected level
        // added none in between.
        Assert.Equal(2, (int?)rig.Sent("get_worksheet_list")[1].Json!["data"]!["level"]);
        var group = rig.Root.GetComponentInChildren<LevelButtonGroupController>()!;
        Assert.Equal(WS_LEVEL.LV2, group.current_level);
        Assert.Equal(Color32.Black, rig.Get<Label>("Canvas/Level_Buttons/Level_Button_2/Text").Color);
        Assert.Equal(Color32.White, rig.Get<Label>("Canvas/Level_Buttons/Level_Button_0/Text").Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_late_reply_for_a_level_left_behind_keeps_the_chosen_levels_list(bool lateReplyFails)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.Users.max_level = WS_LEVEL.LV6;
        rig.Game.selected_class_id = 31;
        rig.Worksheets.setWorksheetType(WS_TYPE.THEME);
        // A request without a level gives -1, so it is not taken for the starter level 0.
        int LevelOf(SeenRequest r) => (int?)r.Json!["data"]!["level"] ?? -1;
        // The reply repeats the level that was asked for, so a row's level tells which request it
        // came from.
        rig.Services.On("get_worksheet_list", r => ScriptedHandler.Text(List(Entry(1, LevelOf(r)), Entry(2, LevelOf(r)))));
        // The starter level's reply is held until the teacher has chosen level 1 and seen its list.
        var starterReply = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var starterServed = false;
        // The present handler is kept before it is replaced. If the new one read Reply again when
        // called, it would call itself without end.
        var scripted = rig.Services.Http.Reply;
        rig.Services.Http.Reply = async r =>
        {
            // Requests for other levels pass straight through, so level 1 is answered while level
            // 0 is still held.
            if (r.Key != "get_worksheet_list" || LevelOf(r) != 0) return await scripted(r);
            await starterReply.Task;
            try { return lateReplyFails ? ScriptedHandler.Text("""{"code":40302,"data":{"en":"This level is not open yet."}}""") : await scripted(r); }
            finally { starterServed = true; }
        };
        rig.Open("WorksheetUnitSelectScene");
        rig.Until(() => rig.Sent("get_worksheet_list").Count == 1, "the starter level was asked");
        rig.Tap("Canvas/Level_Buttons/Level_Button_1");
        rig.Until(() => Items(rig).Length == 2 && Items(rig).All(i => i.level_name == "Level 1"), "level 1 was listed");

        starterReply.SetResult();
        rig.Until(() => starterServed, "the starter level's reply was sent");
        // The flag turns true just before the reply reaches the screen, so the screen needs this
        // time to handle it. Without it the checks could pass before the late reply had any chance
        // to do harm.
        rig.Settle();
        // A late list must not bring back level 0 rows, and a late error must not clear the rows
        // or show its message. The rows, the scene tree and the stored level and list are checked,
        // since one could be overwritten without the others.
        Assert.All(Items(rig), i => Assert.Equal("Level 1", i.level_name));
        Assert.Null(rig.ToastText);
        Assert.Equal(2, rig.Root.GetComponentsInChildren<WorksheetSelectItemController>().Count());
        Assert.Equal(WS_LEVEL.LV1, rig.Worksheets.level);
        Assert.All(rig.Worksheets.worksheet_list!, e => Assert.Equal(1, (int?)e["level"]));
    }

    [Fact]
    public void A_failed_list_clears_the_items_and_shows_the_servers_message()
    {
        using var rig = Open(5, starterList: List(Entry(1), Entry(2)));
        Assert.Equal(2, Items(rig).Length);
        rig.On("get_worksheet_list", """{"code":40302,"data":{"en":"This level is not open yet."}}""");
        rig.Tap("Canvas/Level_Buttons/Level_Button_1");
        rig.Until(() => rig.ToastText == "This level is not open yet.", "the error showed");
        Assert.Empty(Items(rig));
        // The scene tree is searched as well, because emptying the controller's list would not by
        // itself remove the rows from the screen.
        Assert.Empty(rig.Root.GetComponentsInChildren<WorksheetSelectItemController>());
    }

    [Fact]
    public void Steam_lists_projects_in_the_scrolling_view_and_switching_back_leaves_one_set()
    {
        using var rig = Open(5, WS_TYPE.STEAM);
        // Can be scripted after the screen has opened, because projects are asked for when their
        // button is pressed.
        rig.On("get_experiential_project_list", """{"data":[{"id":1,"level":1,"unit":2,"pages":4,"name":"Our garden"},{"id":2,"level":"K2","unit":1,"pages":3}]}""");
        Assert.True(rig.Find("Canvas/Level_Buttons/Level_Button_8").ActiveSelf);
        // Levels 0 to 6 are shown (level 7 is above the limit); Projects follows them without a gap,
        // in the right-hand column of the fourth row.
        var projects = rig.Find("Canvas/Level_Buttons/Level_Button_8").LocalPosition;
        // Levels 0 to 6 fill places 0 to 6 in two columns, so Projects takes place 7: row 7 / 2 =
        // 3 and column 7 % 2 = 1. That is three spacings below the first level and half a column
        // gap to the right.
        Assert.Equal((WorksheetUnitSelectSceneLayout.LevelColumnGap / 2, WorksheetUnitSelectSceneLayout.FirstLevelY - 3 * WorksheetUnitSelectSceneLayout.LevelSpacing), (projects.X, projects.Y));
        Assert.False(rig.Find("Canvas/Project_Scroll_View").ActiveSelf);

        rig.Tap("Canvas/Level_Buttons/Level_Button_8");
        // The kind of row is checked along with the count, so rows from the list before cannot end
        // the wait too early.
        rig.Until(() => Items(rig).Length == 2 && Items(rig)[0].IsExperientialProject, "the projects were listed");
        rig.Tap("Canvas/Level_Buttons/Level_Button_1");
        rig.Until(() => Items(rig).Length == 1 && !Items(rig)[0].IsExperientialProject, "the worksheets came back");
        Assert.False(rig.Find("Canvas/Project_Scroll_View").ActiveSelf);
        rig.Tap("Canvas/Level_Buttons/Level_Button_8");
        rig.Until(() => Items(rig).Length == 2 && Items(rig)[0].IsExperientialProject, "the projects again");
        rig.Settle();

        // After projects, worksheets and projects again, just two rows may be in the tree: more
        // would mean that an earlier set was left behind.
        Assert.Equal(2, rig.Root.GetComponentsInChildren<WorksheetSelectItemController>().Count());
        var content = rig.Find("Canvas/Project_Scroll_View/Viewport/Content");
        var items = Items(rig);
        // A project's level is shown as it was sent, so "K2" appears unchanged, and its title has
        // no category name in front.
        Assert.Equal(["Level 1 . Unit 2", "Level K2 . Unit 1"], items.Select(i => i.TitleText));
        Assert.Equal("Our garden", items[0].Owner.Find("TitleButton/Worksheet_Title")!.GetComponent<Label>()!.Text);
        Assert.Equal("Our garden", items[0].project_name);
        // Project rows use the same 391 start and 150 step as worksheets, but measured from the
        // scrolling content instead of the root.
        Assert.Equal([391f, 241f], items.Select(i => i.Owner.WorldPosition.Y - content.WorldPosition.Y));
        Assert.All(items, i => Assert.False(i.Owner.Find("AssignButton")!.ActiveSelf || i.Owner.Find("MarkButton")!.ActiveSelf || i.Owner.Find("New")!.ActiveSelf));
    }

    [Fact]
    public void A_project_whose_version_moved_on_is_fetched_again_when_opened()
    {
        using var rig = Open(5, WS_TYPE.STEAM);
        rig.On("get_experiential_project_list", """{"data":[{"id":1,"level":1,"unit":2,"version":3,"pages":1}]}""");
        rig.On("get_experiential_project_download_entries", """{"data":["https://files.test/ep/1.jpg"]}""");
        rig.Services.Files["https://files.test/ep/1.jpg"] = _ => Services.ScriptedHandler.Bytes(Services.DownloadLimitTests.SmallPng(), mediaType: "image/jpeg");
        // Loads the project once before it is listed, which accounts for the first of the two
        // download requests counted below. A copy is then on the device when the row is pressed.
        Assert.True(rig.Services.Call<bool>(cb => rig.Users.loadExperientialProject(1, 2, 1, cb)));

        rig.Tap("Canvas/Level_Buttons/Level_Button_8");
        rig.Until(() => Items(rig).Length == 1 && Items(rig)[0].IsExperientialProject, "the project was listed");
        rig.Tap(Items(rig)[0].Owner.Find("TitleButton")!);
        rig.WaitForScreen("GalleryScene");
        // A second request shows that the copy on the device was not used again, and the saved
        // record must then hold the listed version, 3.
        Assert.Equal(2, rig.Sent("get_experiential_project_download_entries").Count);
        Assert.Equal(3, (int)Json.Parse(Pelomar.Core.AppPlatform.Preferences.GetString("e_project_1"))["version"]!);
    }

    [Fact]
    public void Other_categories_have_no_projects_button_and_the_home_button_goes_home()
    {
        using var rig = Open(4, WS_TYPE.ALPHABET);
        Assert.False(rig.Find("Canvas/Level_Buttons/Level_Button_8").ActiveSelf);
        Assert.Equal(ScreenKit.CategoryColours(WS_TYPE.ALPHABET).Primary, rig.Get<Label>("Canvas/Title_Text").Color);
        rig.Tap("Canvas/Menu_Button");
        rig.WaitForScreen("WorksheetCategoryScene");
    }

    [Fact]
    public void Offline_the_list_shows_the_worksheets_saved_on_the_device_and_retry_brings_the_full_list_back()
    {
        using var rig = Open(5, starterList: List(Entry(1, 0, ",\"title\":\"All About Me\""), Entry(2, 0), Entry(3, 0)));
        Assert.Equal(3, Items(rig).Length);
        Assert.False(rig.Find("Canvas/Offline_Panel").ActiveSelf);
        // Units 1 and 3 were opened before, so their pages are on the device.
        Pelomar.Core.AppPlatform.Preferences.SetString("worksheet_101", Json.VersionRecord(2));
        Pelomar.Core.AppPlatform.Preferences.SetString("worksheet_103", Json.VersionRecord(2));

        rig.Services.On("get_worksheet_list", _ => throw ScriptedHandler.Unreachable());
        rig.Open("WorksheetUnitSelectScene");
        rig.Until(() => Items(rig).Length == 2, "the saved worksheets were listed");
        Assert.Equal(["Theme . Level 0 . Unit 1", "Theme . Level 0 . Unit 3"], Items(rig).Select(i => i.TitleText));
        // The request fails and the saved record was made from a version number alone, so this
        // title has to come from what was kept of the first, successful list.
        Assert.Equal("All About Me", Items(rig)[0].Owner.Find("TitleButton/Worksheet_Title")!.GetComponent<Label>()!.Text);
        Assert.True(rig.Find("Canvas/Offline_Panel").ActiveInHierarchy);
        Assert.Equal(WorksheetUnitSelectSceneController.OfflineSaved, rig.Get<Label>("Canvas/Offline_Panel/Text").Text);

        // Four entries, where the first list had three and the saved one two, so the count shows
        // that the new reply was used.
        rig.On("get_worksheet_list", List(Entry(1, 0), Entry(2, 0), Entry(3, 0), Entry(4, 0)));
        rig.Tap("Canvas/Offline_Panel/Retry_Button");
        rig.Until(() => Items(rig).Length == 4, "the full list came back");
        Assert.False(rig.Find("Canvas/Offline_Panel").ActiveSelf);
    }

    [Fact]
    public void A_school_that_does_not_answer_shows_the_wait_at_once_and_the_saved_worksheets_after_a_few_seconds_while_it_is_still_asked()
    {
        using var rig = Open(5, starterList: List(Entry(1, 0), Entry(2, 0), Entry(3, 0)));
        Pelomar.Core.AppPlatform.Preferences.SetString("worksheet_102", Json.VersionRecord(2));
        // Holds the reply back until it is set. It is declared after the rig and so is disposed
        // before it.
        using var answer = new ManualResetEventSlim();
        try
        {
            // The school takes the request and says nothing until the test lets it answer.
            rig.Services.On("get_worksheet_list", _ =>
            {
                // The limit of 60 seconds keeps the reply from blocking for ever if it is never
                // released.
                answer.Wait(TimeSpan.FromSeconds(60));
                return ScriptedHandler.Text(List(Entry(1, 0), Entry(2, 0), Entry(3, 0), Entry(4, 0)));
            });
            rig.Open("WorksheetUnitSelectScene");
            // The first request came from Open, so the second is the one that is held.
            rig.Until(() => rig.Sent("get_worksheet_list").Count == 2, "the list was asked");
            var asked = rig.Host.Time;
            rig.Settle(3);
            // Before the wait is over the screen shows the processing message and no saved rows,
            // although one worksheet is on the device.
            Assert.Equal("Processing...", rig.ToastText);
            Assert.Empty(Items(rig));

            // The screen's clock moves the few seconds at once: run frame by frame they take as
            // long as the machine needs for 180 frames, which under load is more than the wait allows.
            rig.Backend.AdvanceTime(rig.App.Services.ListWait.TotalSeconds);
            rig.Until(() => Items(rig).Length == 1, "the saved worksheet was listed");
            // The time was noted after the request had been seen, so the screen's wait may have
            // started slightly earlier; the 0.1 allows for that.
            Assert.True(rig.Host.Time - asked >= rig.App.Services.ListWait.TotalSeconds - 0.1, "after a few seconds: " + (rig.Host.Time - asked));
            Assert.Equal("Theme . Level 0 . Unit 2", Items(rig)[0].TitleText);
            Assert.True(rig.Find("Canvas/Offline_Panel").ActiveInHierarchy);
            Assert.Equal(WorksheetUnitSelectSceneController.SlowSaved, rig.Get<Label>("Canvas/Offline_Panel/Text").Text);
            Assert.True(rig.App.Services.Sounds.HasVoice(WorksheetUnitSelectSceneController.SlowSaved), "the note can be heard");
            Assert.True(rig.App.Services.Sounds.HasVoice(WorksheetUnitSelectSceneController.SlowNothingSaved), "the note without saved worksheets can be heard");
            Assert.Null(rig.ToastText);
            Assert.Equal(2, rig.Sent("get_worksheet_list").Count); // the same request goes on

            answer.Set();
            // The late answer is welcome here, unlike one for a level left behind: it is for the
            // level still chosen, so its four rows take the place of the saved one and the panel
            // goes away.
            rig.Until(() => Items(rig).Length == 4, "the school's answer replaced the saved list");
            Assert.False(rig.Find("Canvas/Offline_Panel").ActiveSelf);
        }
        finally
        {
            // If a check fails before the answer is released above, this frees the blocked reply.
            // Setting it a second time does nothing.
            answer.Set();
        }
    }

    [Fact]
    public void Offline_with_nothing_saved_says_so_and_offers_retry()
    {
        // Open is not used here because it scripts a list that answers, while this test needs the
        // very first request to fail with no earlier list to fall back on.
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.Worksheets.setWorksheetType(WS_TYPE.MATH);
        rig.Services.On("get_worksheet_list", _ => throw ScriptedHandler.Unreachable());
        rig.Open("WorksheetUnitSelectScene");
        rig.Until(() => rig.Find("Canvas/Offline_Panel").ActiveInHierarchy, "the offline panel showed");
        Assert.Empty(Items(rig));
        Assert.Equal(WorksheetUnitSelectSceneController.OfflineNothingSaved, rig.Get<Label>("Canvas/Offline_Panel/Text").Text);
        Assert.True(rig.Find("Canvas/Offline_Panel/Retry_Button").ActiveInHierarchy);
    }
}
