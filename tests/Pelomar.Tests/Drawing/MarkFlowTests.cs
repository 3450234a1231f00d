/*
 * Takes a teacher through a pupil's handed-in pages and checks when a mark is sent to the server
 * and when it is not. OpenReview signs the staff account in, loads the pupil's assignment and
 * shows the worksheet in MARK mode. The tests then press grade buttons, move between pages, and
 * compare the number of mark requests and the marks the server holds. A grade is sent on leaving
 * the page, not when its button is pressed, and only if it differs from the stored one.
 */
using Pelomar.Core;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>A teacher reviewing a pupil's submitted pages on the worksheet screen, against the real school server.</summary>
public sealed class MarkFlowTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public MarkFlowTests(SchoolServerFixture school) => this.school = school;

    private WorksheetScreenRig OpenReview(out int wsId)
    {
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        wsId = school.Server.Inspector.FindWorksheetId(3, 1, 1);
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, wsId);
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(assign, cb)));
        rig.Ws.setWorksheetType(WS_TYPE.MATH);
        rig.Ws.selected_worksheet_id = wsId;
        // The mode is set before Show, so the screen opens with the grade buttons and with the pen
        // size and the drawing layer hidden.
        rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
        GameService.Instance!.selected_class_id = school.Parent.ClassId;
        rig.Show();
        // The stored mark arrives some time after the page opens; the tests rely on page 1
        // starting at 4, Excellent.
        rig.App.RunUntil(() => rig.Bar.rank == 4, 20, "page 1 shows its stored mark");
        return rig;
    }

    [Fact]
    public void Marking_sends_only_changed_marks_and_lets_a_page_go_unmarked()
    {
        using var rig = OpenReview(out var wsId);
        Assert.False(rig.Screen.Owner.Find("PenSize")!.ActiveSelf);
        Assert.False(rig.Screen.drawable_top!.ActiveSelf);
        string[] labels = ["Re-do", "Good", "Very Good", "Excellent"];
        for (var k = 1; k <= 4; k++)
            Assert.Equal(labels[k - 1], rig.Bar.Owner.Find($"Button{k}/Text")!.GetComponent<Label>()!.Text);
        // The four grades read at one size, each inside its button.
        var grades = Enumerable.Range(1, 4).Select(k => rig.Bar.Owner.Find($"Button{k}/Text")!.GetComponent<Label>()!).ToList();
        // One distinct size among the four labels means that no grade was shrunk on its own to
        // fit.
        Assert.Single(grades.Select(l => l.FontSize).Distinct());
        foreach (var l in grades)
            Assert.True(rig.App.Backend.MeasureText(l.Text, l.FontSize).X <= l.Owner.Parent!.Size.X - 8, l.Text + " runs past its button");

        // While marking the reward is brief: one face beside the page, gone by itself.
        var most = 0;
        // The condition runs again at each poll, so it also records the largest number of faces
        // seen. If no face had appeared, it would end at once with 0 and the check for 1 would
        // fail.
        rig.App.RunUntil(() =>
        {
            most = Math.Max(most, rig.Bar.mark_root_object!.Children.Count);
            return rig.Bar.mark_root_object.Children.Count == 0;
        }, 5, "the reward went by itself");
        Assert.Equal(1, most);

        // The stored mark still chosen: nothing is sent.
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Equal(0, rig.Http.Count("mark_student_worksheet"));
        // Page 2 is stored as Re-do, which the end of this test chooses again.
        rig.App.RunUntil(() => rig.Bar.rank == 1, 20, "page 2 shows its stored mark");

        // Page 3 has no mark: the teacher may pass it either way, and nothing is sent.
        rig.Forward();
        rig.App.RunUntil(() => rig.Screen.current_worksheet_index == 3 && rig.ToastText == null, 20);
        // Rank 0 means that no grade is chosen.
        Assert.Equal(0, rig.Bar.rank);
        rig.Back();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Equal(0, rig.Http.Count("mark_student_worksheet"));
        rig.Forward();
        rig.App.RunUntil(() => rig.Screen.current_worksheet_index == 3 && rig.ToastText == null, 20);

        rig.Bar.onButton2Click();
        Assert.Equal("Grade: Good", rig.Bar.Owner.Find("Grade")!.GetComponent<Label>()!.Text);
        rig.Forward();
        // Page 3 went from no mark to 2, which makes this the first request of the test.
        Assert.Equal(1, rig.Http.Count("mark_student_worksheet"));
        // Single also fails if page 3 is filed twice or not at all.
        Assert.Equal(2, school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 3).Mark);

        rig.Back();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        rig.Bar.onButton1Click(); // Re-do, as stored: nothing sent when going back either
        rig.Back();
        // The count runs over the whole test, so 1 is still the request for page 3.
        Assert.Equal(1, rig.Http.Count("mark_student_worksheet"));
    }

    [Fact]
    public void A_mark_the_server_cannot_take_keeps_the_teacher_on_the_page()
    {
        using var rig = OpenReview(out var wsId);
        rig.Bar.onButton3Click();
        // Stopped between the choice and the step forward, because that step is what sends the
        // mark.
        school.Server.StopAsync().GetAwaiter().GetResult();
        try
        {
            rig.Forward();
            Assert.Equal("Failed to mark worksheet", rig.ToastText);
            Assert.Equal(1, rig.Screen.current_worksheet_index);
            // The chosen grade outlives the failure, so the teacher can try again without choosing
            // anew.
            Assert.Equal(3, rig.Bar.rank);
        }
        finally { school.Server.StartAgainAsync().GetAwaiter().GetResult(); }
        // The same step with the server back sends the kept grade 3, which replaces the stored 4.
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Equal(3, school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1).Mark);

        // Leaving the review returns to the class screen with the pupils who handed the worksheet in.
        rig.Bar.onMenuButtonClick();
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "ClassSelectScene", 20, "the class screen opened");
        Assert.NotNull(GameService.Instance!.class_select_scene_preset_student_list);
    }
}
