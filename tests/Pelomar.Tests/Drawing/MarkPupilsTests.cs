/*
 * Follows a teacher from one pupil to the next within the marking screen and back to the class
 * screen. The pupil list is fetched into GameService.marking_pupils, MarkingPupils.HandedIn picks
 * from it, and marking_assign_id tells which pupil is open. Moving on sends the chosen grade
 * before the next pupil's pages load, so the test checks both the new title and the mark held by
 * the server. Title and Button look controls up by name under the tool bar.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>A teacher marking one pupil after another on the worksheet screen, against the real school server.</summary>
public sealed class MarkPupilsTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public MarkPupilsTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Reads the label afresh on each call, since moving to another pupil changes it.
    /// </summary>
    private static string Title(WorksheetScreenRig r) => r.Bar.Owner.Find("Title")!.GetComponent<Label>()!.Text;

    private static SceneObject Button(WorksheetScreenRig r, string name) => r.Bar.Owner.Find(name)!;

    [Fact]
    public void The_marking_page_names_the_pupil_shows_the_chosen_grade_and_moves_to_the_next_and_previous_pupil()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        var wsId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.MATH, 1, 1);
        var game = GameService.Instance!;
        // The class id and pupil list have to be in place before HandedIn is called, as it takes
        // no arguments and works from this shared state.
        game.selected_class_id = school.Parent.ClassId;
        game.marking_pupils = rig.Call<JArray?>(cb => rig.Users.getWorksheetStudentList(school.Parent.ClassId, wsId, cb));
        var pupils = MarkingPupils.HandedIn();
        Assert.True(pupils.Count >= 3, "three pupils handed in");
        // Open the middle pupil, as the class screen's Open does.
        var first = pupils[1];
        // Set by hand because the test skips the class screen. The middle pupil is used so that
        // there is a neighbour on both sides.
        game.marking_assign_id = first.AssignId;
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(first.AssignId, cb)));
        rig.Ws.setWorksheetType(WS_TYPE.MATH);
        rig.Ws.selected_worksheet_id = wsId;
        rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
        rig.Show();
        rig.App.RunUntil(() => rig.Screen.MarkList?["1"] != null, 20, "the pupil's first page came");

        Assert.Equal(first.Name, Title(rig));
        Assert.StartsWith("Page 1 of ", rig.Screen.page_text!.GetComponent<Label>()!.Text);
        Assert.True(Button(rig, "PreviousPupilButton").ActiveSelf && Button(rig, "NextPupilButton").ActiveSelf);

        // The chosen grade shows on its own button.
        rig.Click(Button(rig, "Button3"));
        Assert.Equal((int)MARK_RANK.VERY_GOOD, rig.Bar.rank);
        var looks = Enumerable.Range(1, 4).Select(k => Button(rig, "Button" + k).GetComponent<Image>()!).ToList();
        // A chosen button is recognised by having no sprite and the dark accent colour. The third
        // value alone is true, which also proves that the other grades are not highlighted.
        Assert.Equal([false, false, true, false], looks.Select(i => i.Sprite == null && i.Color == Ui.AccentDark));

        // Next pupil: the chosen mark reaches the school first, then the next pupil's pages open.
        rig.Click(Button(rig, "NextPupilButton"));
        // The controller is looked up again on every pass because the screen may be replaced
        // during the move. The null checks let passes without a finished title count as not yet.
        rig.App.RunUntil(() => rig.App.Host.FindObjectOfType<WorksheetSceneController>() is { } s && s.tool_bar_ctrl?.Owner.Find("Title")?.GetComponent<Label>()?.Text == pupils[2].Name, 20, "the next pupil opened");
        // Finds the pupil's id by going backwards from the assignment id, because the server's
        // Inspector is asked by pupil.
        var firstId = school.Server.Inspector.Pupils().Select(p => p.Id).First(id => school.Server.Inspector.StudentAssignmentId(id, wsId) == first.AssignId);
        Assert.Equal((int)MARK_RANK.VERY_GOOD, school.Server.Inspector.SubmittedPages(firstId, wsId).Single(p => p.WorksheetIndex == 1).Mark);
        Assert.Equal(pupils[2].AssignId, game.marking_assign_id);
        Assert.False(Button(rig, "NextPupilButton").ActiveSelf, "the last pupil has no next");
        // This pupil handed in one page: "Page 1 of 1", with no arrow to another page.
        rig.App.RunUntil(() => rig.Screen.MarkList?["1"] != null, 20, "the next pupil's page came");
        Assert.Equal("Page 1 of 1", rig.Screen.page_text!.GetComponent<Label>()!.Text);
        // With the two states joined by an or, False holds only if both arrows are hidden.
        Assert.False(Button(rig, "RightButton").ActiveSelf || Button(rig, "LeftButton").ActiveSelf);

        rig.Click(Button(rig, "PreviousPupilButton"));
        rig.App.RunUntil(() => rig.App.Host.FindObjectOfType<WorksheetSceneController>()?.tool_bar_ctrl?.Owner.Find("Title")?.GetComponent<Label>()?.Text == first.Name, 20, "the previous pupil opened");
        // The screen was opened anew for this pupil, so the grade shown has made the trip to the
        // server and back.
        rig.App.RunUntil(() => rig.Bar.rank == (int)MARK_RANK.VERY_GOOD, 20, "the mark given shows");

        // Home goes back to the handed-in list.
        rig.Click(Button(rig, "MenuButton"));
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "ClassSelectScene", 20, "the handed-in list opened");
        Assert.NotNull(game.class_select_scene_preset_student_list);
    }
}
