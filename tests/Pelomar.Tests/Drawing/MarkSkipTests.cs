/*
 * Checks how a teacher gets past pages she does not mark and pages that were never handed in.
 * OpenPupil adds a class with one new pupil who handed in just the given pages, then opens that
 * pupil's worksheet in MARK mode. The tests step through the pages and compare the buttons, the
 * toasts, the mark requests and the marks on the server. Each call makes its own pupil, so one
 * test's marks do not reach the other.
 */
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>A teacher passing pages she leaves unmarked and pages a pupil did not hand in, against the real school server.</summary>
public sealed class MarkSkipTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public MarkSkipTests(SchoolServerFixture school) => this.school = school;

    internal static byte[] PagePng(Color32 colour)
    {
        using var page = new Texture2D((int)WORKSHEET_WIDTH, (int)WORKSHEET_HEIGHT);
        page.Fill(colour);
        return ImageCodec.EncodePng(page);
    }

    /// <summary>Opens, for marking, the pages a new pupil handed in (unmarked) of a three-page worksheet.</summary>
    private WorksheetScreenRig OpenPupil(int[] pages, out int wsId, out int pupil)
    {
        wsId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.MATH, 2, 1);
        // The outer list holds one set of pages for each pupil, so this makes a single pupil, read
        // back as pupils[0].
        var (classId, pupils) = school.Server.Inspector.AddMarkingClass(school.Staff.AccountId, wsId, [pages], PagePng(new Color32(200, 230, 255)));
        pupil = pupils[0];
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        var assign = school.Server.Inspector.StudentAssignmentId(pupil, wsId);
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(assign, cb)));
        rig.Ws.setWorksheetType(WS_TYPE.MATH);
        rig.Ws.selected_worksheet_id = wsId;
        rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
        GameService.Instance!.selected_class_id = classId;
        rig.Show();
        // MarkList is keyed by the page number as text; an entry there means the page was handed
        // in, with or without a mark.
        rig.App.RunUntil(() => rig.Screen.MarkList?["1"] != null && rig.ToastText == null, 20, "page 1 shows its hand-in");
        return rig;
    }

    private static Image Look(WorksheetScreenRig rig, int k) => rig.Bar.Owner.Find("Button" + k)!.GetComponent<Image>()!;

    [Fact]
    public void A_page_left_unmarked_can_be_passed_and_the_list_counts_it_still_to_mark()
    {
        using var rig = OpenPupil([1, 2, 3], out var wsId, out var pupil);
        Assert.Equal(0, rig.Bar.rank);
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.NotEqual("Please choose a reward", rig.ToastText);
        rig.App.RunUntil(() => rig.Screen.MarkList?["2"] != null && rig.ToastText == null, 20, "page 2 shows its hand-in");
        rig.Bar.onButton2Click();
        // Leaving by the menu sends the grade chosen on page 2, just as moving to another page
        // does.
        rig.Bar.onMenuButtonClick();
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "ClassSelectScene", 20, "the handed-in list opened");
        Assert.Equal(1, rig.Http.Count("mark_student_worksheet"));
        // In page order: pages 1 and 3 were passed without a mark, and page 2 was graded Good.
        Assert.Equal([null, 2, null], school.Server.Inspector.SubmittedPages(pupil, wsId).Select(p => p.Mark));
        var entry = GameService.Instance!.class_select_scene_preset_student_list!.Single();
        Assert.Equal("3 pages: 1 marked, 2 to mark", ClassSelectSceneController.PagesStatus(entry));
    }

    [Fact]
    public void A_page_not_handed_in_cannot_be_marked_and_its_buttons_say_why()
    {
        // Page 2 is left out between two pages that were handed in.
        using var rig = OpenPupil([1, 3], out var wsId, out var pupil);
        rig.Forward();
        rig.App.RunUntil(() => rig.Screen.current_worksheet_index == 2 && rig.ToastText == PageMarks.NOT_HANDED_IN, 20, "page 2 says it was not handed in");
        // Buttons out of use are faded below an alpha of 160; on page 3 they are back at 255.
        for (var k = 1; k <= 4; k++) Assert.True(Look(rig, k).Color.A < 160, $"mark {k} looks out of use");
        Assert.Equal(PageMarks.NOTHING_TO_MARK, rig.Bar.Owner.Find("Grade")!.GetComponent<Label>()!.Text);

        // The faded button still takes the click, but answers with a toast instead of a rank or a
        // reward.
        rig.Click(rig.Bar.Owner.Find("Button3")!);
        Assert.Equal(0, rig.Bar.rank);
        Assert.Empty(rig.Bar.mark_root_object!.Children);
        Assert.Equal(PageMarks.CANNOT_MARK, rig.ToastText);

        rig.Forward();
        rig.App.RunUntil(() => rig.Screen.current_worksheet_index == 3 && rig.Screen.MarkList?["3"] != null && rig.ToastText == null, 20, "page 3 shows its hand-in");
        for (var k = 1; k <= 4; k++) Assert.Equal(255, Look(rig, k).Color.A);
        rig.Click(rig.Bar.Owner.Find("Button4")!);
        Assert.Equal((int)MARK_RANK.EXCELLENT, rig.Bar.rank);
        // Going back sends the grade as going forward does, so this leads to the only request of
        // the test.
        rig.Back();
        Assert.Equal(1, rig.Http.Count("mark_student_worksheet"));
        // Two entries, not three, as page 2 was never filed: page 1 without a mark and page 3 with
        // 4.
        Assert.Equal([null, 4], school.Server.Inspector.SubmittedPages(pupil, wsId).Select(p => p.Mark));
    }
}
