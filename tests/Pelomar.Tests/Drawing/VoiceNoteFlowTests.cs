/*
 * Drives voice notes, comments and stamps from the child's page to the teacher's marking view and
 * back, with one rig often signing in first as parent and then as staff. Notes pass through the
 * upload outbox, so the tests wait for its pending count to reach zero before asking the school
 * what it holds. The school server is shared by the tests of the class, and a test that stops it
 * starts it again. The helpers set up the child's or the teacher's view, work the recorder card
 * and read a page's feedback back from the server.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Audio;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Tests.Support;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// Voice notes, comments and stamps between a child and the teacher, through the app's screens,
/// the outbox and the real school server; and an older school that does not know them.
/// </summary>
public sealed class VoiceNoteFlowTests : IClassFixture<SchoolServerFixture>, IDisposable
{
    /// <summary>
    /// The requests an older school does not know; the last test makes the rig's connection treat
    /// them as unknown.
    /// </summary>
    private static readonly string[] NewActions = ["get_page_feedback", "set_page_voice_note", "set_page_feedback", "get_voice_note_upload_entry"];
    private readonly SchoolServerFixture school;
    /// <summary>
    /// Holds the microphone recording and, in the restart test, the app's data folder as well, so
    /// it has to outlive the rigs made within a test.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("pelomar-voice-flow-").FullName;

    public VoiceNoteFlowTests(SchoolServerFixture school) => this.school = school;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Passing the same data folder to two rigs in turn acts as an app restart, because the second
    /// finds the outbox the first left behind. The microphone is fed from a file, so no sound
    /// device is needed.
    /// </summary>
    private WorksheetScreenRig Rig(string? dataDir = null)
    {
        var rig = new WorksheetScreenRig(school, dataDir: dataDir);
        rig.App.Services.Microphone.MicrophoneFile = VoiceWav.Write(dir, 2);
        return rig;
    }

    private static PageFeedbackView View(WorksheetScreenRig rig) => rig.App.Host.FindObjectOfType<PageFeedbackView>()!;

    private static VoiceRecorder Recorder(WorksheetScreenRig rig) => rig.App.Host.FindObjectOfType<VoiceRecorder>()!;

    /// <summary>
    /// Throws with the object's name when it is not found, so a failed lookup says which one was
    /// wanted.
    /// </summary>
    private static SceneObject Named(WorksheetScreenRig rig, string name) => rig.App.Host.FindObject(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>Records about <paramref name="seconds"/> through the recorder card (over the note it shows, if any) and keeps it.</summary>
    private static void RecordAndKeep(WorksheetScreenRig rig, int seconds = 1)
    {
        var recorder = Recorder(rig);
        // The card may open empty (READY) or with an earlier note (REVIEW), and which button
        // starts a recording depends on that, so the state has to settle first.
        rig.App.RunUntil(() => recorder.state is VoiceRecorder.STATE.READY or VoiceRecorder.STATE.REVIEW, 10, "the recorder is ready");
        rig.Click(recorder.Owner.Find(recorder.state == VoiceRecorder.STATE.REVIEW ? "Card/Again_Button" : "Card/Record_Button")!);
        // The countdown starts at 60, so 3 seconds of recording means waiting until 57 or less is
        // left. The note can come out longer than asked, as the stop press comes after the wait.
        rig.App.RunUntil(() => recorder.SecondsLeft <= 60 - seconds, 10, seconds + " s recorded");
        // The button that starts a recording also stops it; Keep then acts on the finished take.
        rig.Click(recorder.Owner.Find("Card/Record_Button")!);
        rig.Click(recorder.Owner.Find("Card/Keep_Button")!);
        // The card closing shows that the note was kept on the device, not that the school has it;
        // callers wait on the outbox for that.
        rig.App.RunUntil(() => recorder.state == VoiceRecorder.STATE.CLOSED, 20, "the note was kept");
    }

    private void ChildOnPageOne(WorksheetScreenRig rig)
    {
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        rig.Show();
    }

    private int Assignment() => school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, school.Server.Inspector.FindWorksheetId(1, 3, 1));

    /// <summary>
    /// Opens the same worksheet as a teacher marking the child's work. The student's list has to
    /// load first, and the worksheet, mode and class are all set before Show, which opens the
    /// screen from them.
    /// </summary>
    private void TeacherReviews(WorksheetScreenRig rig)
    {
        rig.SignIn(school.Staff);
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(Assignment(), cb)));
        rig.Ws.setWorksheetType(WS_TYPE.THEME);
        rig.Ws.selected_worksheet_id = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        rig.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
        GameService.Instance!.selected_class_id = school.Parent.ClassId;
        rig.Show();
    }

    private PageFeedbackInfo? FeedbackOfPageOne(WorksheetScreenRig rig) => FeedbackOfPage(rig, 1);

    /// <summary>
    /// Asks the school afresh rather than reading what the screen holds. Null covers two cases,
    /// feedback that could not be loaded and a page with no entry, so a test expecting null should
    /// know that the school is answering. The tests sign in as staff before calling it.
    /// </summary>
    private PageFeedbackInfo? FeedbackOfPage(WorksheetScreenRig rig, int page)
    {
        var assign = Assignment();
        var got = rig.Call<Dictionary<int, PageFeedbackInfo>?>(async cb => cb(await rig.Ws.loadPageFeedback(assign)));
        return got != null && got.TryGetValue(page, out var info) ? info : null;
    }

    [Fact]
    public void A_newer_note_replaces_one_not_yet_sent_and_a_deleted_note_leaves_the_page()
    {
        using var rig = Rig();
        ChildOnPageOne(rig);
        // Works on page 2, while the other tests of this class leave their notes on page 1 of the
        // same worksheet on the shared server.
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        var button = Named(rig, "VoiceNote_Button");
        // The button shows only once the school has answered that it knows voice notes, so this
        // wait must come before the server is stopped.
        rig.App.RunUntil(() => button.ActiveInHierarchy, 20, "the school keeps voice notes");

        // While the school is away the child keeps a note, then records over it: one note waits.
        long newest;
        school.Server.StopAsync().GetAwaiter().GetResult();
        try
        {
            rig.Click(button);
            RecordAndKeep(rig, 1);
            rig.Click(button);
            Assert.Equal(VoiceRecorder.STATE.REVIEW, Recorder(rig).state); // the kept note, to hear, record over or delete
            RecordAndKeep(rig, 3);
            // An older note whose try was on its way when the newer came is dropped at its next try.
            rig.App.RunUntil(() => UploadOutbox.Instance!.Entries.Count(e => e.IsVoice) == 1, 10, "one note waits");
            var waiting = Assert.Single(UploadOutbox.Instance!.Entries, e => e.IsVoice);
            Assert.Equal(2, waiting.page);
            // The replaced note's sound file must be gone too, not just its outbox entry.
            Assert.Single(Directory.GetFiles(Path.Combine(rig.App.DataDir, "outbox"), "*.ogg"));
            // The creation time identifies the second recording; the school must later report this
            // same value as recorded_at, which the first note could not match.
            newest = waiting.created_ms;
        }
        finally
        {
            // Runs even when a check above fails, since the other tests of the class use the same
            // server.
            school.Server.StartAgainAsync().GetAwaiter().GetResult();
        }
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the newer note was filed");
        rig.SignIn(school.Staff);
        Assert.Equal(newest, FeedbackOfPage(rig, 2)!.child_voice!.recorded_at);

        // The child deletes the note: the page has none at the school.
        ChildOnPageOne(rig);
        rig.Forward();
        rig.Click(Named(rig, "VoiceNote_Button"));
        rig.App.RunUntil(() => Recorder(rig).state == VoiceRecorder.STATE.REVIEW, 20, "the kept note shows");
        rig.Click(Recorder(rig).Owner.Find("Card/Delete_Button")!);
        // A deletion travels as an ordinary set_page_voice_note with file id 0. Looking for that
        // request as well as an empty outbox matters, because the outbox could also be empty
        // before the removal has been queued.
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0 && rig.Http.Sent("set_page_voice_note").Any(r => (int)r["data"]!["remote_file_id"]! == 0), 30, "the removal was sent");
        rig.SignIn(school.Staff);
        // Passes both when the page has no feedback entry and when it has one without a child's
        // note.
        Assert.Null(FeedbackOfPage(rig, 2)?.child_voice);
    }

    [Fact]
    public void A_recording_goes_from_the_childs_page_to_the_teacher_and_the_teachers_feedback_back_to_the_child()
    {
        using var rig = Rig();
        // The list keeps growing as clips play, so checks note its count first and then look at
        // what was added since.
        var played = rig.App.Backend.Audio.Played;

        // The child draws page 1, tells the teacher about it and hands it in.
        ChildOnPageOne(rig);
        var button = Named(rig, "VoiceNote_Button");
        rig.App.RunUntil(() => button.ActiveInHierarchy, 20, "the school keeps voice notes");
        Assert.True(button.Size.X >= Ui.ChildTarget);
        rig.Bar.onButton1Click();
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        rig.Drag((300, 300), (420, 360));
        // The note is recorded before the page is left, so the drawing and the note both go
        // through the outbox and the single wait below covers them.
        rig.Click(button);
        RecordAndKeep(rig);
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the page and its note reached the school");

        // The teacher marking the page hears the child.
        TeacherReviews(rig);
        var ear = Named(rig, "TeacherEar_Button");
        rig.App.RunUntil(() => ear.ActiveInHierarchy, 20, "the child's note is on the ear");
        var before = played.Count;
        rig.Click(ear);
        rig.App.RunUntil(() => played.Since(before).Contains(PageFeedbackView.ChildClipPrefix + "1.ogg"), 20, "the child's note played");

        // ... and answers beside the mark: a comment, a star where the teacher presses, a voice note.
        var feedbackButton = Named(rig, "Feedback_Button");
        rig.App.RunUntil(() => feedbackButton.ActiveInHierarchy, 10, "feedback can be given");
        rig.Click(feedbackButton);
        var panel = Named(rig, "FeedbackPanel");
        panel.Find("Card/Comment_Input")!.GetComponent<TextInput>()!.text = "I love the yellow sun!";
        rig.Click(panel.Find("Card/Stamp_star")!);
        // The click lands in the middle of the catcher, which is why the star is expected at (0.5,
        // 0.5) below.
        rig.Click(Named(rig, "StampCatcher"));
        Assert.True(panel.ActiveSelf);
        rig.Click(panel.Find("Card/Voice_Button")!);
        RecordAndKeep(rig);
        // The panel steps aside while the recorder is open and must return before Save can be
        // pressed.
        rig.App.RunUntil(() => panel.ActiveSelf, 5, "the panel is back");
        // Read just before saving, so that the file id can be compared afterwards: an unchanged id
        // shows that feedback is stored beside the drawing, not painted into it.
        var drawingBefore = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, school.Server.Inspector.FindWorksheetId(1, 3, 1)).Single(p => p.WorksheetIndex == 1);
        rig.Click(panel.Find("Card/Save_Button")!);
        rig.App.RunUntil(() => !panel.ActiveSelf, 20, "the feedback was saved");
        var saved = FeedbackOfPageOne(rig)!;
        Assert.Equal("I love the yellow sun!", saved.comment);
        var star = Assert.Single(saved.stamps);
        Assert.Equal(("star", 0.5f, 0.5f), (star.kind, MathF.Round(star.x, 2), MathF.Round(star.y, 2)));
        Assert.NotNull(saved.voice);
        // About one second was recorded; 800 ms leaves some slack below that, and 60,000 ms is the
        // recorder's full minute.
        Assert.InRange(saved.voice!.duration_ms, 800, 60_000);
        // The child's drawing is the one handed in, untouched.
        var drawingAfter = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, school.Server.Inspector.FindWorksheetId(1, 3, 1)).Single(p => p.WorksheetIndex == 1);
        Assert.Equal(drawingBefore.RemoteFileId, drawingAfter.RemoteFileId);

        // The child opens the page: the teacher's voice plays once by itself and stays on the ear; the comment and the star show.
        ChildOnPageOne(rig);
        before = played.Count;
        rig.App.RunUntil(() => played.Since(before).Contains(PageFeedbackView.TeacherClipPrefix + "1.ogg"), 20, "the teacher's note played by itself");
        var comment = Named(rig, "TeacherComment");
        rig.App.RunUntil(() => comment.ActiveInHierarchy, 5, "the comment shows");
        Assert.Equal(PageFeedbackView.TEACHER_SAYS + " I love the yellow sun!", comment.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("Stamp_star", Assert.Single(Named(rig, "TeacherStamps").Children).Name);
        ear = Named(rig, "TeacherEar_Button");
        Assert.True(ear.ActiveInHierarchy);
        Assert.True(ear.Size.X >= Ui.ChildTarget);
        // Leaving the page and coming back must not start the teacher's note again, so exactly one
        // play is expected since the page was opened.
        rig.Forward();
        rig.WaitIdle();
        rig.Back();
        rig.WaitIdle();
        rig.App.RunFrames(10);
        Assert.Single(played.Since(before), n => n == PageFeedbackView.TeacherClipPrefix + "1.ogg");
        rig.Click(ear);
        // Two plays in all: the one that started by itself and the one from this press.
        rig.App.RunUntil(() => played.Since(before).Count(n => n == PageFeedbackView.TeacherClipPrefix + "1.ogg") == 2, 10, "the ear plays it again");
    }

    [Fact]
    public void A_voice_note_whose_school_stops_mid_upload_is_filed_once_after_a_restart()
    {
        // Lies inside the test's own folder, so it survives the first rig and is removed by
        // Dispose.
        var dataDir = Path.Combine(dir, "app");
        using (var rig = Rig(dataDir))
        {
            ChildOnPageOne(rig);
            var button = Named(rig, "VoiceNote_Button");
            rig.App.RunUntil(() => button.ActiveInHierarchy, 20, "the school keeps voice notes");
            // The note's bytes go up and are registered; the school stops before it is linked to the page.
            rig.Http.BeforeSend = async key =>
            {
                if (key == "set_page_voice_note" && school.Server.IsRunning) await school.Server.StopAsync();
            };
            rig.Click(button);
            RecordAndKeep(rig);
            rig.App.RunUntil(() => UploadOutbox.Instance!.Entries.Any(e => e.IsVoice && e.attempts >= 1), 30, "the first attempt failed");
            var entry = UploadOutbox.Instance!.Entries.Single(e => e.IsVoice);
            // The file id given by the school is kept in the entry; it is what lets the next run
            // skip the upload.
            Assert.True(entry.remote_file_id > 0);
            Assert.Equal(1, rig.Http.Count("get_voice_note_upload_entry"));
        }

        school.Server.StartAgainAsync().GetAwaiter().GetResult();
        using (var again = Rig(dataDir))
        {
            // Loads the user without a new sign-in, as an app started again on the same data
            // folder would.
            Assert.True(again.Call<bool>(cb => again.Users.loadUserData(cb)));
            again.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the note was filed");
            // No new upload entry and exactly one link request: the second run resumes from the
            // stored file id, so the sound is not sent twice.
            Assert.Equal(0, again.Http.Count("get_voice_note_upload_entry"));
            Assert.Equal(1, again.Http.Count("set_page_voice_note"));
            // Once the note is filed, its local sound file is removed from the outbox folder.
            Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, "outbox"), "*.ogg"));
            again.SignIn(school.Staff);
            var info = FeedbackOfPageOne(again);
            Assert.NotNull(info?.child_voice);
            Assert.InRange(info!.child_voice!.duration_ms, 800, 60_000);
        }
    }

    [Fact]
    public void A_school_without_voice_notes_hides_them_and_every_older_flow_works()
    {
        using var rig = Rig();
        // Must be set before sign-in and opening the page, since the app asks about feedback on
        // its own.
        foreach (var key in NewActions) rig.Http.Unknown.Add(key);

        // The child draws and hands in; nothing of voice notes shows.
        ChildOnPageOne(rig);
        var view = View(rig);
        // The buttons are also hidden while the answer is still awaited, so checking them before
        // this point would prove nothing.
        rig.App.RunUntil(() => view.Asked, 20, "the school was asked once");
        rig.App.RunFrames(5);
        Assert.Equal(false, rig.Ws.feedback_supported);
        foreach (var name in new[] { "VoiceNote_Button", "TeacherEar_Button", "TeacherComment", "Feedback_Button" })
            Assert.False(Named(rig, name).ActiveInHierarchy, name);
        rig.Bar.onButton1Click();
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        rig.Drag((300, 300), (420, 360));
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the page reached the school");
        var wsId = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        Assert.Contains(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId), p => p.WorksheetIndex == 1);

        // The teacher marks it as before; no feedback button, and the unknown action is not asked again.
        TeacherReviews(rig);
        rig.App.RunUntil(() => View(rig).Asked, 20, "the school was asked");
        rig.Bar.onButton3Click();
        rig.Forward();
        rig.App.RunUntil(() => rig.Http.Count("mark_student_worksheet") == 1, 20, "the mark was sent");
        // The third button of the bar gives mark 3, and leaving the page is what sends it.
        Assert.Equal(3, school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1).Mark);
        Assert.False(Named(rig, "Feedback_Button").ActiveInHierarchy);
        // After get_page_feedback turns out to be unknown, the other three new actions must not be
        // tried at all.
        Assert.Equal(0, rig.Http.Count("set_page_feedback") + rig.Http.Count("set_page_voice_note") + rig.Http.Count("get_voice_note_upload_entry"));
        Assert.Equal(2, rig.Http.Count("get_page_feedback")); // once a sign-in
    }
}
