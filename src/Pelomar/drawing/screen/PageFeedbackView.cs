using System.Numerics;
using Pelomar.Audio;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Voice notes, comments and stamps on the worksheet screen. A child drawing a given worksheet
/// records what the page shows for the teacher (the recorder; the note goes through the outbox
/// like the page). On a page the teacher gave feedback on, the teacher's voice note plays once by
/// itself when the page is first shown and stays on an ear button, the comment is shown under the
/// page, and the stamps lie on a layer of their own over the drawing, which they never change.
/// Everything here is hidden against a school that does not keep these things.
/// </summary>
public sealed class PageFeedbackView : Component
{
    public const string TEACHER_SAYS = "Your teacher says:";
    public const string TEACHER_VOICE = "Your teacher left you a voice note.";
    public const string CHILD_VOICE = "Voice note from the child";

    /// <summary>The name a note plays under (what the audio backend records), with the page number after it: the teacher's to a child, the child's to the teacher.</summary>
    public const string TeacherClipPrefix = "voice-note/teacher-page-", ChildClipPrefix = "voice-note/child-page-";

    public VoiceRecorder? recorder;
    public SceneObject? voice_button;
    public SceneObject? ear_button;
    public SceneObject? comment_box;
    public SceneObject? stamp_layer;
    public TeacherFeedbackPanel? panel;

    /// <summary>The feedback of the worksheet by page once the school answered (null before, and when it keeps none).</summary>
    public Dictionary<int, PageFeedbackInfo>? Feedback { get; private set; }

    /// <summary>Ends once the school was asked (whatever it answered).</summary>
    public bool Asked { get; private set; }

    private readonly HashSet<int> heardByItself = new();
    private readonly Dictionary<int, AudioClip> teacherClips = new();
    private readonly Dictionary<int, PcmClip?> keptThisVisit = new();
    private int shownPage = -1;
    private AudioClip? playing;

    private static WorksheetService? Ws => WorksheetService.Instance;

    private WorksheetSceneController? Screen => Owner.GetComponentInParent<WorksheetSceneController>();

    private static bool IsChild => WorksheetSceneController.UserType == UT_PARENT;

    private static bool IsMarking => WorksheetSceneController.UserType == UT_STAFF && Ws?.mode == WORKSHEET_SCENE_MODE.MARK;

    /// <summary>The pupil's assignment on show: the child's own, or the one the teacher marks.</summary>
    private static int AssignId => IsMarking ? Ws?.reviewed_assign_id ?? 0 : Ws?.selected_worksheet_assign_id ?? 0;

    private int loadedAssign = -1;

    /// <summary>Builds the child's voice-note button, the feedback strip (its ear and words), the stamp layer (all hidden), the recorder card and the teacher's panel.</summary>
    public static PageFeedbackView Build(SceneObject canvas)
    {
        var view = canvas.AddComponent<PageFeedbackView>();
        view.recorder = VoiceRecorder.Build(canvas);
        var voice = ScreenKit.IconButton(canvas, "VoiceNote_Button", "icon_mic", ToolBarLayout.ColumnX, -258, ToolBarLayout.ToolSide, new Color32(200, 30, 30), view.OnVoiceNote, "Rec");
        voice.Owner.LocalPosition = voice.Owner.LocalPosition with { Z = 5 };
        voice.Owner.SetActive(false);
        view.voice_button = voice.Owner;
        // The strip at the page's foot, in front of the drawing: the ear at its left, the words beside it.
        var box = Ui.Panel(canvas, "TeacherComment", 0, -360, StripWidth, 160, new Color32(255, 248, 225), 24);
        box.OutlineThickness = 4;
        box.OutlineColor = new Color32(255, 204, 128);
        box.Owner.LocalPosition = box.Owner.LocalPosition with { Z = -6 };
        var ear = ScreenKit.IconButton(box.Owner, "TeacherEar_Button", "icon_speaker", -StripWidth / 2 + 16 + ToolBarLayout.ToolSide / 2, 0, ToolBarLayout.ToolSide, Ui.CalmDark, view.OnEar, "Ear");
        ear.Owner.SetActive(false);
        view.ear_button = ear.Owner;
        var words = Ui.Text(box.Owner, "Text", "", WordsX, 0, WordsWidth, 150, 34, Ui.Ink);
        words.Wrap = true;
        words.RaycastTarget = false;
        box.Owner.SetActive(false);
        view.comment_box = box.Owner;
        view.stamp_layer = new SceneObject("TeacherStamps", canvas) { LocalPosition = new Vector3(WorksheetSceneLayout.PageCentre, 7.5f) };
        view.panel = TeacherFeedbackPanel.Build(canvas, view);
        Adapt.On(canvas, view.Arrange);
        return view;
    }

    private const float StripWidth = 1300, WordsWidth = StripWidth - ToolBarLayout.ToolSide - 56;
    private const float WordsX = (ToolBarLayout.ToolSide + 24) / 2;

    /// <summary>How far the page stands above its place in the reference layout (it keeps to the top edge).</summary>
    private float pageShift;

    /// <summary>
    /// Places the screen's feedback for the layout's shape: the child's button in the left column
    /// between redo and the arrow (on a tall layout in the row of buttons under the page, after
    /// redo), the stamps and the strip with the page, the teacher's panel with it.
    /// </summary>
    private void Arrange(Vector2 size)
    {
        pageShift = size.Y / 2 - APP_HEIGHT / 2;
        if (voice_button != null)
            voice_button.LocalPosition = Adapt.IsTall(size)
                ? voice_button.LocalPosition with { X = -size.X / 2 + 80 + 4 * ToolBarLayout.ToolPitch, Y = ToolBarLayout.RowsFor(size).Tools }
                : voice_button.LocalPosition with { X = ToolBarLayout.ColumnX, Y = -258 };
        if (stamp_layer != null) stamp_layer.LocalPosition = stamp_layer.LocalPosition with { Y = WorksheetSceneLayout.PageCentre.Y + pageShift };
        panel?.Arrange(size, pageShift);
        if (comment_box is { ActiveSelf: true } && comment_box.Find("Text")?.GetComponent<Label>() is { } label) FitComment(label, label.Text);
    }

    /// <summary>Asks the school for the feedback of the assignment on show (again when the teacher moves to another pupil).</summary>
    private void LoadFeedback()
    {
        var assign = AssignId;
        if (assign == loadedAssign) return;
        loadedAssign = assign;
        Feedback = null;
        Asked = false;
        heardByItself.Clear();
        ForgetClips();
        if (assign <= 0 || Ws == null) { Asked = true; shownPage = -1; return; }
        StartOperation(async () =>
        {
            var got = await Ws.loadPageFeedback(assign);
            if (assign != loadedAssign) return;
            Feedback = got;
            Asked = true;
            shownPage = -1;
        });
    }

    /// <summary>Takes the feedback the teacher just saved for a page into what the page shows.</summary>
    internal void Saved(int page, PageFeedbackInfo saved)
    {
        Feedback ??= new Dictionary<int, PageFeedbackInfo>();
        if (Feedback.TryGetValue(page, out var old)) saved.child_voice = old.child_voice;
        saved.file_index = page;
        Feedback[page] = saved;
        if (teacherClips.Remove(page, out var stale)) Host.Backend.Audio.Unload(stale);
        shownPage = -1;
    }

    protected override void Update()
    {
        var screen = Screen;
        if (screen == null) return;
        LoadFeedback();
        var supported = Ws?.feedback_supported == true;
        voice_button?.SetActive(supported && IsChild && Ws?.mode is WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO && AssignId > 0);
        var page = screen.current_worksheet_index;
        PageFeedbackInfo? info = null;
        Feedback?.TryGetValue(page, out info);
        panel?.ShowButton(info);
        if (page == shownPage || !Asked || !screen.PageShown.IsCompleted) return;
        shownPage = page;
        ShowPage(page);
    }

    private void ShowPage(int page)
    {
        StopTeacher();
        PageFeedbackInfo? found = null;
        Feedback?.TryGetValue(page, out found);
        var info = found != null && found.has_feedback ? found : null;
        // The teacher marking hears the child's note on the ear; the child hears the teacher's.
        var voice = IsMarking ? found?.child_voice : IsChild ? info?.voice : null;
        var comment = info?.comment;
        var words = !string.IsNullOrWhiteSpace(comment) ? (IsChild ? TEACHER_SAYS + " " : "") + comment
            : voice == null ? "" : IsChild ? TEACHER_VOICE : CHILD_VOICE;
        comment_box?.SetActive(words.Length > 0);
        ear_button?.SetActive(voice != null);
        if (comment_box?.Find("Text")?.GetComponent<Label>() is { } label) FitComment(label, words);
        ShowStamps(info?.stamps ?? []);
        if (IsMarking || !IsChild || info?.voice == null) return;
        // Heard once by itself, the first time the page is shown on this visit; the ear plays it again.
        if (heardByItself.Add(page)) StartOperation(async () => { if (await Load(page, info.voice) is { } clip && shownPage == page) Play(clip); });
    }

    /// <summary>
    /// Shows the comment in the box at the page's foot: a short one large on a low box, a long one
    /// (up to 500 characters) smaller on a box that grows up the page as far as it needs.
    /// </summary>
    private void FitComment(Label label, string text)
    {
        label.Text = text;
        var foot = WorksheetSceneLayout.PageCentre.Y - WORKSHEET_HEIGHT / 2 + pageShift + 8;
        foreach (var size in new[] { 34f, 30f, 26f, 22f })
        {
            var lines = (int)Math.Ceiling(Host.Backend.MeasureText(text, size).X / (WordsWidth * 0.92f));
            if (lines > 6 && size > 22) continue;
            var height = Math.Max(ToolBarLayout.ToolSide + 16, Math.Max(1, lines) * size * TextLayout.LineSpacing + 24);
            label.FontSize = size;
            var box = label.Owner.Parent!;
            box.Size = new Vector2(StripWidth, height);
            box.LocalPosition = box.LocalPosition with { Y = foot + height / 2 };
            label.Owner.Size = new Vector2(WordsWidth, height - 8);
            return;
        }
    }

    private void ShowStamps(IReadOnlyList<PageStamp> stamps)
    {
        if (stamp_layer == null) return;
        foreach (var child in stamp_layer.Children.ToArray()) child.Destroy();
        foreach (var s in stamps)
        {
            var img = Ui.Node(stamp_layer, "Stamp_" + s.kind, (s.x - 0.5f) * WORKSHEET_WIDTH, (0.5f - s.y) * WORKSHEET_HEIGHT, 150, 150).AddComponent<Image>();
            img.Sprite = ScreenArt.Get("stamp_" + s.kind);
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            if (img.Sprite == null) { img.Color = Ui.Accent; img.CornerRadius = 75; }
        }
    }

    private async Task<AudioClip?> Load(int page, VoiceNoteLink link)
    {
        if (teacherClips.TryGetValue(page, out var known)) return known;
        var ws = Ws;
        if (ws == null) return null;
        var bytes = await ws.downloadVoiceNote(link);
        if (bytes == null) return null;
        var audio = Host.Backend.Audio;
        var name = (IsMarking ? ChildClipPrefix : TeacherClipPrefix) + page + ".ogg";
        var clip = await Task.Run(() =>
        {
            try { return audio.LoadClip(Wav.Write(OggOpus.Decode(bytes)), name); }
            catch (InvalidDataException e) { Log.Warning("The teacher's voice note does not play: " + e.Message); return null; }
        });
        if (clip == null) return null;
        // A second press while the first download ran: the first clip stays, this one goes.
        if (teacherClips.TryGetValue(page, out var first)) { audio.Unload(clip); return first; }
        teacherClips[page] = clip;
        return clip;
    }

    private void ForgetClips()
    {
        StopTeacher();
        foreach (var clip in teacherClips.Values) Host.Backend.Audio.Unload(clip);
        teacherClips.Clear();
    }

    protected override void OnDestroy() => ForgetClips();

    private void Play(AudioClip clip)
    {
        if (!AppServices.Current.Sounds.VoicesOn) return;
        StopTeacher();
        playing = clip;
        Host.Backend.Audio.Play(clip);
    }

    private void StopTeacher()
    {
        if (playing != null) Host.Backend.Audio.Stop(playing);
        playing = null;
    }

    private void OnEar()
    {
        var page = shownPage;
        if (Feedback == null || !Feedback.TryGetValue(page, out var info)) return;
        var link = IsMarking ? info.child_voice : info.voice;
        if (link == null) return;
        StartOperation(async () => { if (await Load(page, link) is { } clip && shownPage == page) Play(clip); });
    }

    private void OnVoiceNote()
    {
        var screen = Screen;
        if (recorder == null || screen == null) return;
        StopTeacher();
        var page = screen.current_worksheet_index;
        // The note kept (or deleted) on this visit; else the one the school holds, fetched to be heard, recorded over or deleted.
        if (keptThisVisit.TryGetValue(page, out var kept) || Feedback?.GetValueOrDefault(page)?.child_voice is not { } link) { OpenRecorder(page, kept); return; }
        StartOperation(async () =>
        {
            var bytes = Ws == null ? null : await Ws.downloadVoiceNote(link);
            var clip = bytes == null ? null : await Task.Run(() =>
            {
                try { return OggOpus.Decode(bytes); }
                catch (InvalidDataException e) { Log.Warning("The child's voice note does not play: " + e.Message); return null; }
            });
            OpenRecorder(page, clip);
        });
    }

    private void OpenRecorder(int page, PcmClip? kept)
    {
        var assign = AssignId;
        recorder?.Open(VoiceRecorder.TELL_TEACHER, kept, (ogg, _) =>
        {
            UploadOutbox.Instance?.addVoice(ogg, assign, page);
            try { keptThisVisit[page] = OggOpus.Decode(ogg); } catch (InvalidDataException) { keptThisVisit.Remove(page); }
        }, () =>
        {
            keptThisVisit[page] = null;
            UploadOutbox.Instance?.addVoice(null, assign, page);
        });
    }
}
