/*
 * Works the recorder card through its states, from READY to RECORDING to REVIEW to CLOSED, and
 * checks its sounds, countdown, takes and final Ogg Opus file, along with the case of no
 * microphone. A last test checks the layout of a teacher's comment on the same screen. Each test
 * opens the worksheet with Open, sets up the microphone or clock it needs, and only then opens the
 * recorder. Presses go through Press, which also demands that each one makes a sound.
 */
using Pelomar.Audio;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Tests.Support;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>The voice-note recorder on the worksheet screen, fed by a microphone file, pressed as a child presses.</summary>
public sealed class VoiceRecorderTests : IClassFixture<SchoolServerFixture>, IDisposable
{
    private readonly SchoolServerFixture school;
    private readonly string dir = Directory.CreateTempSubdirectory("pelomar-recorder-").FullName;

    public VoiceRecorderTests(SchoolServerFixture school) => this.school = school;

    public void Dispose() => Directory.Delete(dir, true);

    private string VoiceFile() => VoiceWav.Write(dir, 1.5);

    /// <summary>
    /// Waits until the sounds are decoded, so that checks on played and held clips do not depend on
    /// how fast decoding runs. The window size matters only to the comment layout test.
    /// </summary>
    private static WorksheetScreenRig Open(SchoolServerFixture school, int width = 1920, int height = 1080)
    {
        var rig = new WorksheetScreenRig(school, width, height);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        rig.Show();
        rig.App.RunUntil(() => rig.App.Services.Sounds.Loaded.IsCompleted, 20, "the sounds were decoded");
        return rig;
    }

    private static VoiceRecorder Recorder(WorksheetScreenRig rig) => rig.App.Host.FindObjectOfType<VoiceRecorder>()!;

    /// <summary>Presses a control of the card and checks the press was heard.</summary>
    private static void Press(WorksheetScreenRig rig, string name)
    {
        // Any clip played since the press will do, be it a click, a spoken text or the take
        // itself. The name is looked up under "Card/", and the control has to exist.
        var before = rig.App.Backend.Audio.Played.Count;
        rig.Click(Recorder(rig).Owner.Find("Card/" + name)!);
        Assert.NotEmpty(rig.App.Backend.Audio.Played.Since(before));
    }

    [Fact]
    public void A_take_is_recorded_heard_again_recorded_over_thrown_away_and_kept_as_ogg_opus()
    {
        using var rig = Open(school);
        rig.App.Services.Microphone.MicrophoneFile = VoiceFile();
        var recorder = Recorder(rig);
        var played = rig.App.Backend.Audio.Played;
        byte[]? kept = null;
        var before = played.Count;
        // The callback hands over the encoded bytes when the take is kept; until then kept stays
        // null.
        recorder.Open(VoiceRecorder.TELL_TEACHER, null, (ogg, _) => kept = ogg, null);
        rig.App.RunFrames(2);
        Assert.Equal(VoiceRecorder.STATE.READY, recorder.state);
        Assert.Contains("voice/" + SoundBoard.VoiceFile(VoiceRecorder.TELL_TEACHER) + ".wav", played.Since(before));
        Assert.True(recorder.Owner.Find("Card/Record_Button")!.Size.X >= Ui.ChildTarget);

        before = played.Count;
        Press(rig, "Record_Button");
        Assert.Equal(VoiceRecorder.STATE.RECORDING, recorder.state);
        // The card's words change but are not read out: the microphone would take them into the note.
        Assert.Equal(VoiceRecorder.LISTENING, recorder.Owner.Find("Card/Text")!.GetComponent<Label>()!.Text);
        // Only clips under "voice/" are ruled out; the button's own sound may still play.
        Assert.DoesNotContain(played.Since(before), n => n.StartsWith("voice/", StringComparison.Ordinal));
        // The meter moves with the voice and the seconds count down.
        rig.App.RunUntil(() => recorder.Level > 0.1f && recorder.SecondsLeft <= 59, 10, "a second of voice heard");
        Assert.True(recorder.Owner.Find("Card/Level/Fill")!.Size.X > 50);
        Assert.Equal(recorder.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), recorder.Owner.Find("Card/Countdown")!.GetComponent<Label>()!.Text);
        Press(rig, "Record_Button");
        Assert.Equal(VoiceRecorder.STATE.REVIEW, recorder.state);
        // At least the second waited for; more on a slow machine, as the stop press takes frames.
        Assert.InRange(recorder.Take!.Duration.TotalSeconds, 1.0, VoiceRecorder.MaxLength.TotalSeconds);

        before = played.Count;
        Press(rig, "Play_Button");
        Assert.Contains(VoiceRecorder.TakeClipName, played.Since(before));

        Press(rig, "Again_Button");
        Assert.Equal(VoiceRecorder.STATE.RECORDING, recorder.state);
        // Recording again drops the old take at once, not when the new one ends.
        Assert.Null(recorder.Take);
        rig.App.RunUntil(() => recorder.SecondsLeft <= 59, 10, "recording again");
        Press(rig, "Record_Button");
        Press(rig, "Delete_Button");
        Assert.Equal(VoiceRecorder.STATE.READY, recorder.state);
        Assert.Null(recorder.Take);

        Press(rig, "Record_Button");
        // Counting down from 60 to 58 gives a take of at least two seconds.
        rig.App.RunUntil(() => recorder.SecondsLeft <= 58, 10, "two seconds of recording");
        Press(rig, "Record_Button");
        // Taken before Keep, to compare with the length found in the encoded file.
        var length = recorder.Take!.Duration;
        Press(rig, "Keep_Button");
        // Waits for both the callback and the closed card, as the bytes are not expected straight
        // after the press.
        rig.App.RunUntil(() => kept != null && recorder.state == VoiceRecorder.STATE.CLOSED, 20, "the take was kept");
        var check = OggOpus.Check(kept!);
        Assert.True(check.IsValid, check.Problem);
        // Both lengths are rounded to one decimal before comparing, so 2.04 and 1.96 seconds would
        // count as equal.
        Assert.Equal(length.TotalSeconds, check.Duration.TotalSeconds, 1);
        Assert.False(recorder.Owner.ActiveSelf);
    }

    [Fact]
    public void Takes_heard_and_recorded_over_are_let_go_so_memory_holds_one_at_most()
    {
        using var rig = Open(school);
        rig.App.Services.Microphone.MicrophoneFile = VoiceFile();
        var recorder = Recorder(rig);
        // The clips already held by the app are the baseline; the test counts only what the
        // recorder adds.
        var held = rig.App.Backend.ClipsHeld;
        recorder.Open(VoiceRecorder.TELL_TEACHER, null, (_, _) => { }, null);
        rig.App.RunFrames(2);
        for (var take = 0; take < 3; take++)
        {
            Press(rig, take == 0 ? "Record_Button" : "Again_Button");
            rig.App.RunUntil(() => recorder.SecondsLeft <= 59, 10, "a second recorded");
            Press(rig, "Record_Button");
            Press(rig, "Play_Button");
            // Playing a take makes a clip for it. Were earlier ones not released, the third round
            // would find held + 3 rather than held + 1.
            Assert.Equal(held + 1, rig.App.Backend.ClipsHeld);
        }
        Press(rig, "Close_Button");
        Assert.Equal(held, rig.App.Backend.ClipsHeld);
    }

    [Fact]
    public void A_recording_stops_by_itself_after_a_minute()
    {
        using var rig = Open(school);
        rig.App.Services.Microphone.MicrophoneFile = VoiceFile();
        var clock = new HandClock();
        // The clock is replaced before the recorder opens, so the whole recording is timed by it
        // and the minute passes without real waiting.
        rig.App.Services.Time = clock;
        var recorder = Recorder(rig);
        recorder.Open(VoiceRecorder.TELL_TEACHER, null, (_, _) => { }, null);
        rig.App.RunFrames(2);
        Press(rig, "Record_Button");
        // Jumps well past the limit of 60 seconds in one step. The take must still be cut to
        // exactly MaxLength and the countdown must stop at 0, not run on to -15.
        clock.Advance(75);
        rig.App.RunUntil(() => recorder.state == VoiceRecorder.STATE.REVIEW, 5, "the recording stopped");
        Assert.Equal(VoiceRecorder.MaxLength, recorder.Take!.Duration);
        Assert.Equal("0", recorder.Owner.Find("Card/Countdown")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Without_a_microphone_the_card_says_so_in_words_and_a_picture_and_the_page_still_draws()
    {
        using var rig = Open(school);
        // An opener that returns null stands for a device without a microphone.
        rig.App.Services.Microphone.OpenOverride = () => null;
        var recorder = Recorder(rig);
        var played = rig.App.Backend.Audio.Played;
        var before = played.Count;
        // The keep callback throws, so the test would fail if the card ever handed over a note
        // here.
        recorder.Open(VoiceRecorder.TELL_TEACHER, null, (_, _) => throw new InvalidOperationException("nothing to keep"), null);
        rig.App.RunFrames(2);
        Assert.Equal(VoiceRecorder.STATE.NO_MICROPHONE, recorder.state);
        Assert.Equal(VoiceRecorder.NO_MICROPHONE, recorder.Owner.Find("Card/Text")!.GetComponent<Label>()!.Text);
        Assert.Contains("voice/" + SoundBoard.VoiceFile(VoiceRecorder.NO_MICROPHONE) + ".wav", played.Since(before));
        Assert.True(recorder.Owner.Find("Card/NoMicrophone")!.ActiveInHierarchy);
        Assert.NotNull(recorder.Owner.Find("Card/NoMicrophone")!.GetComponent<Image>()!.Sprite);
        Assert.False(recorder.Owner.Find("Card/Record_Button")!.ActiveInHierarchy);

        Press(rig, "Close_Button");
        Assert.Equal(VoiceRecorder.STATE.CLOSED, recorder.state);
        rig.Bar.onButton1Click();
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        rig.Drag((300, 300), (400, 330));
        var tex = rig.Top.drawable_texture!;
        // Samples every second pixel over the full height, in columns 250 to 449, which take in
        // the stroke from 300 to 400 with room on both sides. Asking for more than 20 hits shows a
        // real stroke without tying the test to the pen's width.
        var inked = 0;
        for (var y = 0; y < tex.Height; y += 2)
            for (var x = 250; x < 450; x += 2) if (tex.GetPixel(x, y).A > 0) inked++;
        Assert.True(inked > 20, $"the pen painted {inked} pixels");
    }

    /// <summary>
    /// The longest comment is tried in a wide and in a narrower window, since the box must fit in
    /// both shapes.
    /// </summary>
    [Theory]
    [InlineData(20, 1920, 1080)]
    [InlineData(200, 1920, 1080)]
    [InlineData(500, 1920, 1080)]
    [InlineData(500, 1024, 768)]
    public void A_teachers_comment_of_any_allowed_length_fits_its_box_at_the_pages_foot(int length, int width, int height)
    {
        using var rig = Open(school, width, height);
        var view = rig.App.Host.FindObjectOfType<PageFeedbackView>()!;
        // The phrase has 12 characters, so 50 repeats give 600, enough for the longest case of
        // 500; a length over 600 would throw. At 20 the text is "Lovely sun, Lovely s".
        var words = string.Concat(Enumerable.Repeat("Lovely sun, ", 50))[..length];
        // Gives the feedback straight to the view, so no teacher has to sign in and save it first.
        view.Saved(1, new Pelomar.Worksheets.PageFeedbackInfo { has_feedback = true, worksheet_file_id = 1, comment = words });
        var box = rig.App.Host.FindObject("TeacherComment")!;
        rig.App.RunUntil(() => box.ActiveInHierarchy, 5, "the comment shows");
        var label = box.Find("Text")!.GetComponent<Label>()!;
        Assert.Equal(PageFeedbackView.TEACHER_SAYS + " " + words, label.Text);
        // Lays the text out again at the label's own size and width, then checks that the number
        // of lines times the line height stays within the label.
        var lines = TextLayout.Layout(label.Text, label.FontSize, label.Owner.Size.X, true, rig.App.Backend.MeasureAdvance).Count;
        Assert.True(lines * label.FontSize * TextLayout.LineSpacing <= label.Owner.Size.Y, $"{lines} lines at {label.FontSize} in {label.Owner.Size.Y}");
        // On the page, from its foot up to no more than the lower part of it, whatever the window's shape.
        var pageBottom = rig.Screen.drawable_top!.WorldPosition.Y - WORKSHEET_HEIGHT / 2;
        var (centre, size) = box.WorldRect;
        Assert.True(centre.Y - size.Y / 2 >= pageBottom && centre.Y + size.Y / 2 <= pageBottom + WORKSHEET_HEIGHT * 0.75f, $"the box at {centre}, {size} over a page whose foot is at {pageBottom}");
        // Guards against making a long comment fit by shrinking it until it is hard to read.
        Assert.True(label.FontSize >= 22);
    }

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class HandClock : TimeProvider
    {
        private long ticks = DateTime.UtcNow.Ticks;
        /// <summary>
        /// One timestamp unit equals one tick, so elapsed time and the UTC time both come from the
        /// same field and move together: Advance(75) adds 75 seconds to each.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public override DateTimeOffset GetUtcNow() => new(ticks, TimeSpan.Zero);
        public void Advance(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }
}
