/*
 * Covers what can go wrong between pages of a review: downloads that end late, grades chosen
 * before the picture arrives, pages that were not handed in, and a mark the server could not take.
 * The tests slow down or stop the traffic through the rig's BeforeSend hook or by halting the
 * server, then compare the screen with what the server's Inspector reports. MarkList entries,
 * keyed by page number, serve as the sign that a page has finished loading. Three tests start from
 * OpenReview, while the skipped-page test builds its own hand-in as a parent first.
 */
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>A teacher paging through a pupil's hand-ins, against the real school server: slow downloads and skipped pages.</summary>
public sealed class MarkPagingTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public MarkPagingTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Waits for the picture as well as for rank 4, because the slow-download test copies page 1's
    /// pixels as soon as this returns. The caller disposes the rig.
    /// </summary>
    private WorksheetScreenRig OpenReview(out int wsId)
    {
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        wsId = school.Server.Inspector.FindWorksheetId(3, 1, 1);
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, wsId);
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(assign, cb)));
        rig.Ws.setWorksheetType(WS_TYPE.MATH);
        rig.Ws.selected_worksheet_id = wsId;
        rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
        GameService.Instance!.selected_class_id = school.Parent.ClassId;
        rig.Show();
        rig.App.RunUntil(() => rig.Bar.rank == 4 && rig.Screen.page_image!.Sprite != null, 20, "page 1 shows its hand-in and its stored mark");
        return rig;
    }

    [Fact]
    public void A_slow_download_that_ends_after_its_page_was_left_shows_and_marks_nothing()
    {
        using var rig = OpenReview(out var wsId);
        // A copy is kept so that the comparison at the end cannot end up comparing one array with
        // itself.
        var page1 = (byte[])rig.Screen.page_image!.Sprite!.Texture.Data.Clone();
        var slowDone = 0;
        // Holds back only the request for the download entry, by 1.5 seconds; other requests go
        // straight through. The counter is raised with Interlocked because code after the await
        // may run on another thread than the test's loop.
        rig.Http.BeforeSend = async key =>
        {
            if (key != "get_user_file_download_entry") return;
            await Task.Delay(1500);
            Interlocked.Increment(ref slowDone);
        };
        rig.Forward(); // page 2 starts downloading, slowly
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        rig.Back();    // and the teacher is back on page 1 before it came
        Assert.Equal(1, rig.Screen.current_worksheet_index);
        rig.App.RunUntil(() => rig.Bar.rank == 4, 5, "page 1 shows its own mark again");
        rig.App.RunUntil(() => slowDone >= 1, 10, "the slow download's entry was asked for");
        // The count is taken after the delayed entry request was let go, so one more GET means
        // page 2's picture itself was fetched, now that page 1 is showing.
        var gets = rig.Http.Count("GET");
        rig.App.RunUntil(() => rig.Http.Count("GET") > gets, 10, "page 2's picture was fetched");
        // Gives a late picture one more second of running frames in which it could wrongly replace
        // page 1 or its mark. Without this pause the checks below could pass too early.
        var settle = DateTime.UtcNow.AddSeconds(1);
        rig.App.RunUntil(() => DateTime.UtcNow > settle, 5);
        rig.Http.BeforeSend = null;
        Assert.Equal(4, rig.Bar.rank);
        Assert.Null(rig.ToastText); // no "Processing..." left behind by the download
        Assert.True(page1.AsSpan().SequenceEqual(rig.Screen.page_image!.Sprite!.Texture.Data), "page 1 shows its own picture");
        // Rank 4 equals the stored mark, so leaving page 1 sends nothing. Had page 2's mark
        // slipped in, this Forward would have sent it for page 1.
        rig.Forward();
        Assert.Equal(0, rig.Http.Count("mark_student_worksheet"));
        Assert.Equal(4, school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1).Mark);
    }

    [Fact]
    public void A_reward_chosen_while_the_page_downloads_stays_and_is_sent()
    {
        using var rig = OpenReview(out var wsId);
        rig.Http.BeforeSend = async key =>
        {
            if (key == "get_user_file_download_entry") await Task.Delay(800);
        };
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        rig.Bar.onButton3Click(); // before page 2's picture is there
        // The entry for page 2 appears once its download has been handled, which is the moment
        // when its stored mark could overwrite the chosen 3.
        rig.App.RunUntil(() => rig.Screen.MarkList?["2"] != null, 20, "page 2's picture came");
        rig.Http.BeforeSend = null;
        Assert.Equal(3, rig.Bar.rank);
        rig.Forward();
        var page2 = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 2);
        Assert.Equal(3, page2.Mark);
        // The shared demo hand-in is left as it was found.
        Assert.True(rig.Call<bool>(cb => rig.Ws.markStudentWorksheet(page2.SubmissionId, 1, cb)));
    }

    [Fact]
    public void Hand_ins_with_a_skipped_page_are_found_by_page_number()
    {
        // The arguments are type, level and unit, matching OpenWorksheet(WS_TYPE.THEME, 2, 3)
        // below.
        var wsId = school.Server.Inspector.FindWorksheetId(1, 2, 3);
        var assign = school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        // The block ends the parent's session before the teacher's rig is created, because both
        // reach their services through static Instance properties.
        using (var parent = new WorksheetScreenRig(school))
        {
            parent.SignIn(school.Parent);
            parent.OpenWorksheet(WS_TYPE.THEME, 2, 3);
            parent.Show();
            parent.Bar.onButton1Click();
            parent.Drag((300, 300), (600, 300));
            parent.Forward();
            parent.Forward(); // page 2 left blank
            parent.Bar.onButton1Click();
            parent.Drag((300, 600), (600, 600));
            parent.Forward();
            // Forward returns before the upload is done, so the server may be asked about the
            // pages only once the outbox is empty.
            parent.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "pages 1 and 3 were handed in");
        }
        // Two entries stand for three pages: page 3 sits at position 1 of the list, so a lookup by
        // position instead of worksheet_index would pick the wrong hand-in.
        Assert.Equal([1, 3], school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Select(p => p.WorksheetIndex));

        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(assign, cb)));
        rig.Ws.setWorksheetType(WS_TYPE.THEME);
        rig.Ws.selected_worksheet_id = wsId;
        rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
        GameService.Instance!.selected_class_id = school.Parent.ClassId;
        rig.Show();
        rig.App.RunUntil(() => rig.ToastText == null && rig.Screen.MarkList?["1"] != null, 20, "page 1 was shown");
        rig.Bar.onButton2Click();
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        rig.App.RunUntil(() => rig.ToastText == PageMarks.NOT_HANDED_IN, 20, "page 2 says it was not handed in");
        rig.Forward(); // nothing to mark there
        Assert.Equal(3, rig.Screen.current_worksheet_index);
        rig.App.RunUntil(() => rig.Screen.MarkList?["3"] != null, 20, "page 3 was shown");
        rig.Bar.onButton4Click();
        rig.Forward();
        // Keyed by page number, which has to be unique among the hand-ins or ToDictionary throws.
        // Page 2 has no entry, so only keys 1 and 3 exist.
        var marks = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).ToDictionary(p => p.WorksheetIndex, p => p.Mark);
        Assert.Equal(2, marks[1]);
        Assert.Equal(4, marks[3]);
        rig.Dispose();

        // The parent re-does page 3: its own entry changes, page 1's stays.
        using var again = new WorksheetScreenRig(school);
        again.SignIn(school.Parent);
        again.OpenWorksheet(WS_TYPE.THEME, 2, 3, WORKSHEET_SCENE_MODE.MARK);
        // This reference is kept on purpose: the checks after the re-do look at the same array and
        // so see what the screen changed in it.
        var list = again.Ws.student_worksheet_list!;
        var page1File = (int)list.Single(e => (int)e["worksheet_index"]! == 1)["remote_file_id"]!;
        again.Show();
        again.App.RunUntil(() => again.Screen.MarkList?["1"] != null && again.ToastText == null, 20, "page 1 is shown");
        again.Forward();
        again.Forward();
        again.App.RunUntil(() => again.Screen.current_worksheet_index == 3 && again.Screen.MarkList?["3"] != null && again.ToastText == null, 20, "page 3 is shown");
        // In this mode the parent's first button opens a question instead of starting to draw. Two
        // frames let the dialog appear, and its right button confirms the re-do.
        again.Bar.onButton1Click();
        again.App.RunFrames(2);
        again.Click(again.App.Host.FindObjectOfType<PopOverController>()!.Owner.Find("Right_Button")!);
        again.WaitPage();
        again.Bar.onButton1Click();
        again.Drag((300, 400), (600, 400));
        again.Forward();
        Assert.Equal(page1File, (int)list.Single(e => (int)e["worksheet_index"]! == 1)["remote_file_id"]!);
        // Checked before the outbox has emptied: page 3's file number is back to 0, while page 1
        // still has the number noted earlier.
        Assert.Equal(0, (int)list.Single(e => (int)e["worksheet_index"]! == 3)["remote_file_id"]!);
        again.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the re-do was filed");
        Assert.Equal(1, again.Http.Count("redo_worksheet"));
        // The new drawing clears the 4 the teacher gave, so page 3 is unmarked again.
        Assert.Null(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 3).Mark);
    }

    [Fact]
    public void Leaving_with_a_mark_the_school_did_not_take_asks_and_keeps_the_mark()
    {
        using var rig = OpenReview(out var wsId);
        rig.Forward();
        rig.App.RunUntil(() => rig.Bar.rank == 1, 20, "page 2 shows its stored mark");
        rig.Forward();
        rig.App.RunUntil(() => rig.Screen.current_worksheet_index == 3 && rig.ToastText == null, 20, "page 3 is shown");
        rig.Bar.onButton2Click();
        // Stopped only after the grade was chosen, so mark 2 exists on the screen and nowhere
        // else.
        school.Server.StopAsync().GetAwaiter().GetResult();
        try
        {
            // Leaving tries to send the mark first; when that fails the screen stays open and a
            // question is shown.
            rig.Bar.onMenuButtonClick();
            PopOverController? ask = null;
            rig.App.RunUntil(() => (ask = rig.App.Host.FindObjectOfType<PopOverController>()) != null, 20, "the teacher is asked");
            Assert.Equal(PageNavigation.UNSAVED_MARK, ask!.Owner.GetComponentInChildren<Label>()!.Text);
            Assert.Equal(WorksheetSceneLayout.ScreenName, rig.App.Host.CurrentScreenName);
            Assert.Equal(2, rig.Bar.rank);
            rig.Click(ask.Owner.Find("Left_Button")!); // stay
            Assert.True(ask.IsDestroyed);
            // Staying must not drop the choice, because the next attempt to leave sends it without
            // another press.
            Assert.Equal(2, rig.Bar.rank);
        }
        finally { school.Server.StartAgainAsync().GetAwaiter().GetResult(); }
        rig.Bar.onMenuButtonClick(); // the mark is tried again on the way out
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "ClassSelectScene", 20, "the review was left");
        Assert.Equal(2, school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 3).Mark);
    }
}
