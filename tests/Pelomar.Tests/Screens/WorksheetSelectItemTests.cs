/*
 * Drives a single entry of the unit screen by taps and checks which screen opens, which requests
 * go out and what the services hold afterwards. The worksheet tests start from One, which signs
 * in, fills the cache, scripts the list reply and waits until the entry exists; they then script
 * any further reply before the tap that needs it. The rig comes back undisposed, so the calling
 * test takes it over with a using declaration. The project test sets up its own rig, because its
 * entry comes from a different list request.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

public class WorksheetSelectItemTests
{
    /// <summary>
    /// Has to stay a constant, because an InlineData argument below is built from it. It holds only
    /// the array; callers add the property name and the leading comma.
    /// </summary>
    private const string FileList = """[{"id":71,"page":1,"mark":4,"remote_file_id":901}]""";

    /// <summary>A unit screen of Math with one worksheet (level 3, unit 2, listed under the first level button) whose version and files are already cached, so opening it sends nothing.</summary>
    private static (ScreenRig Rig, WorksheetSelectItemController Item) One(int userType, int classId = 0, string extra = "")
    {
        // User type 5 is the parent and 4 the staff member in these tests. Staff tests also pass
        // class 31, which later turns up as the class_id of an assignment.
        var rig = new ScreenRig();
        rig.Services.SignInAs(userType, studentId: 7);
        rig.Users.max_level = WS_LEVEL.LV6;
        rig.Game.selected_class_id = classId;
        rig.Game.selected_class_name = "K2 Owls";
        rig.Worksheets.setWorksheetType(WS_TYPE.MATH);
        // The stored version must equal the version 3 in the list reply below, and the loop must
        // cover its 4 pages with both file kinds, 8 files in all. Change these numbers together,
        // or the entry no longer counts as cached.
        AppPlatform.Preferences.SetString("worksheet_55", """{"version":3}""");
        for (var k = 1; k <= 4; k++)
            foreach (var type in new[] { WS_FILE_TYPE.WORKSHEET, WS_FILE_TYPE.STICKER })
                Cache(rig.Worksheets.getWorksheetFilePath(55, WS_TYPE.MATH, WS_LEVEL.STARTER, WS_UNIT.UNIT2, type, k));
        // The extra text lands straight after the 8, so it must be empty or start with a comma:
        // with a file list the entry ends in "assign_id":8,"file_list":[...]. The doubled dollar
        // sign makes single braces plain JSON and double braces the insertion.
        rig.On("get_worksheet_list", $$"""{"data":[{"id":55,"level":3,"unit":2,"version":3,"stickers":2,"pages":4,"assign_id":8{{extra}}}]}""");
        rig.Open("WorksheetUnitSelectScene");
        WorksheetSelectItemController? item = null;
        // The condition also stores what it finds, so item is set once the wait has succeeded.
        rig.Until(() => (item = rig.Root.GetComponentInChildren<WorksheetSelectItemController>()) != null, "the item was built");
        rig.Settle();
        return (rig, item!);
    }

    /// <summary>Puts a whole picture in the cache at the path.</summary>
    private static void Cache(string path)
    {
        // WriteAllBytes does not create missing folders, so the folder has to come first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Services.DownloadLimitTests.SmallPng());
    }

    /// <summary>
    /// The two rows differ only in the file list, so that alone decides between marking and drawing
    /// for a parent.
    /// </summary>
    [Theory]
    [InlineData(",\"file_list\":" + FileList, WORKSHEET_SCENE_MODE.MARK, true)]
    [InlineData("", WORKSHEET_SCENE_MODE.DRAW, false)]
    public void A_parent_opens_in_mark_mode_exactly_when_the_entry_has_a_file_list(string extra, WORKSHEET_SCENE_MODE mode, bool hasList)
    {
        var (rig, item) = One(5, extra: extra);
        using var _ = rig;
        // Planted before the tap so that the row without a file list proves something: the list
        // can end up null only if opening the entry clears it.
        rig.Worksheets.student_worksheet_list = ScreenRig.Arr("[{}]");
        rig.Tap(item.Owner.Find("TitleButton")!);
        rig.WaitForScreen("WorksheetScene");
        Assert.Equal(mode, rig.Worksheets.mode);
        Assert.Equal(hasList, rig.Worksheets.student_worksheet_list != null);
        Assert.Equal(("Level 3", "Unit 2"), (rig.Worksheets.selected_worksheet_level_name, rig.Worksheets.selected_worksheet_unit_name));
        // 55 and 8 are the id and assign_id of the scripted list entry.
        Assert.Equal((55, 8), (rig.Worksheets.selected_worksheet_id, rig.Worksheets.selected_worksheet_assign_id));
    }

    /// <summary>
    /// The entry carries the same file list that puts a parent in mark mode, so the different
    /// result comes from the user type. The list is compared by reference, so even an equal copy
    /// would fail.
    /// </summary>
    [Fact]
    public void Staff_always_open_in_draw_mode_and_keep_the_submission_list()
    {
        var (rig, item) = One(4, 31, ",\"file_list\":" + FileList);
        using var _ = rig;
        var kept = ScreenRig.Arr("[{\"id\":1}]");
        rig.Worksheets.student_worksheet_list = kept;
        rig.Tap(item.Owner.Find("TitleButton")!);
        rig.WaitForScreen("WorksheetScene");
        Assert.Equal(WORKSHEET_SCENE_MODE.DRAW, rig.Worksheets.mode);
        Assert.Same(kept, rig.Worksheets.student_worksheet_list);
    }

    [Fact]
    public void A_worksheet_that_cannot_be_fetched_replaces_the_loading_banner_with_an_error()
    {
        var (rig, item) = One(5);
        using var _ = rig;
        // Has to follow One, which stores this version. The pictures stay on disk, but without the
        // version the entry must ask for its download entries, and that request is answered with
        // an error.
        AppPlatform.Preferences.DeleteKey("worksheet_55");
        rig.On("get_worksheet_app_file_download_entries", """{"code":40400,"data":{"en":"No such record"}}""");
        rig.Tap(item.Owner.Find("TitleButton")!);
        rig.Until(() => rig.ToastText == "Failed to load worksheets", "the error showed");
        Assert.Equal("WorksheetUnitSelectScene", rig.Host.CurrentScreenName);
    }

    /// <summary>
    /// Goes through the dialog twice: the left button must close it without sending anything, and
    /// the right button must send the assignment once.
    /// </summary>
    [Fact]
    public void Assigning_quotes_the_title_and_a_success_turns_the_indicator_on_at_once()
    {
        var (rig, item) = One(4, 31);
        using var _ = rig;
        rig.On("assign_worksheet", """{"code":"20100"}""");
        var indicator = item.Owner.Find("Indicator")!.GetComponent<Image>()!;
        Assert.Same(item.indicator_off, indicator.Sprite);
        Assert.Equal("Math . Level 3 . Unit 2", item.TitleText);

        rig.Tap(item.Owner.Find("AssignButton")!);
        Assert.Equal("Assign worksheet \"Math . Level 3 . Unit 2\" to K2 Owls", rig.PopOverText);
        rig.Tap(rig.PopOver!.Owner.Find("Left_Button")!);
        Assert.Null(rig.PopOver);
        Assert.Empty(rig.Sent("assign_worksheet"));

        rig.Tap(item.Owner.Find("AssignButton")!);
        rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
        rig.Until(() => rig.ToastText == "Worksheet assigned successfully.", "the success showed");
        Assert.Null(rig.PopOver);
        Assert.Same(item.indicator_on, indicator.Sprite);
        var sent = Assert.Single(rig.Sent("assign_worksheet")).Json!;
        Assert.Equal((31, 55), ((int)sent["data"]!["class_id"]!, (int)sent["data"]!["worksheet_id"]!));
        // The one list request is the one made on opening the screen, so the indicator changed
        // without the list being loaded again.
        Assert.Single(rig.Sent("get_worksheet_list"));
    }

    [Fact]
    public void A_refused_assignment_closes_the_dialog_and_leaves_the_indicator()
    {
        var (rig, item) = One(4, 31);
        using var _ = rig;
        rig.On("assign_worksheet", """{"code":40302,"data":{"en":"not yours"}}""");
        rig.Tap(item.Owner.Find("AssignButton")!);
        rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
        rig.Until(() => rig.ToastText == "Failed to assign worksheet to students.", "the error showed");
        Assert.Null(rig.PopOver);
        Assert.Same(item.indicator_off, item.Owner.Find("Indicator")!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// What counts is whether the reply holds an array under data. An empty array still opens the
    /// list of pupils; the message is for replies with no such array, including a failed
    /// connection.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[{"id":1,"name":"Amy"}]}""", true)]
    [InlineData("""{"data":[]}""", true)]
    [InlineData("[]", false)]      // a bare "[]" body reads as no list
    [InlineData("""{"code":-1,"data":{"en":"Failed to connect to server."}}""", false)]
    public void Mark_lists_the_pupils_who_handed_in_or_says_none_has(string reply, bool opens)
    {
        var (rig, item) = One(4, 31);
        using var _ = rig;
        rig.On("get_worksheet_student_list", reply);
        rig.Tap(item.Owner.Find("MarkButton")!);
        if (opens)
        {
            rig.WaitForScreen("ClassSelectScene");
            Assert.Equal(55, rig.Worksheets.selected_worksheet_id);
            Assert.Equal("Level 3", rig.Worksheets.selected_worksheet_level_name);
            Assert.True(rig.Find("Canvas/Scroll View").ActiveSelf);
            Assert.Equal("Handed in: Math . Level 3 . Unit 2", rig.Get<Label>("Canvas/Title_Text").Text);
        }
        else
        {
            rig.Until(() => rig.ToastText == "No student has submit worksheet yet.", "the message showed");
            Assert.Equal("WorksheetUnitSelectScene", rig.Host.CurrentScreenName);
            // A failed lookup must not leave a preset list behind for the class screen.
            Assert.Null(rig.Game.class_select_scene_preset_student_list);
        }
    }

    [Fact]
    public void A_project_item_opens_the_gallery_from_the_cache()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.Users.max_level = WS_LEVEL.LV6;
        rig.Worksheets.setWorksheetType(WS_TYPE.STEAM);
        AppPlatform.Preferences.SetString("e_project_4", """{"version":0}""");
        for (var k = 1; k <= 2; k++) Cache(rig.Users.getExperientialProjectFilePath(4, k));
        // With no worksheets in the reply, the entry found below can only come from the project
        // list.
        rig.On("get_worksheet_list", """{"data":[]}""");
        rig.On("get_experiential_project_list", """{"data":[{"id":4,"level":1,"unit":3,"pages":2}]}""");
        rig.Open("WorksheetUnitSelectScene");
        // The project is looked for only after this level button has been tapped.
        rig.Tap("Canvas/Level_Buttons/Level_Button_8");
        WorksheetSelectItemController? item = null;
        rig.Until(() => (item = rig.Root.GetComponentInChildren<WorksheetSelectItemController>()) != null, "the project was listed");
        rig.Settle();
        rig.Tap(item!.Owner.Find("TitleButton")!);
        rig.WaitForScreen("GalleryScene");
        Assert.Equal((4, 2), (rig.Users.selected_project_id, rig.Users.num_of_pages));
        // The stored version and the two cached pages match the project's page count of 2, so the
        // gallery opens without asking for downloads.
        Assert.Empty(rig.Sent("get_experiential_project_download_entries"));
    }
}
