using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Protocol;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The teacher's feedback on a handed-in page, beside the mark: a typed comment (up to 500
/// characters), stamps put on the page where the teacher presses (a layer of their own; the
/// child's drawing is never changed) and a voice note from the recorder. Saved together; a
/// refusal or a lost connection is said on the panel, which keeps what was entered.
/// </summary>
public sealed class TeacherFeedbackPanel : Component
{
    public const string FEEDBACK = "Feedback";
    public const string RECORD_FOR_CHILD = "Record a few words for the child about the picture.";
    public const string PLACE_STAMP = "Press the page where the stamp goes.";
    public const string SAVED = "Feedback saved.";

    public static readonly string[] StampKinds = [PageFeedback.Star, PageFeedback.Heart, PageFeedback.Tick];

    public PageFeedbackView? view;
    public SceneObject? open_button;
    public SceneObject? catcher;

    private readonly List<PageStamp> stamps = new();
    private string? placing;
    private byte[]? voice;
    private bool clearVoice;
    private int page;
    private int submission;
    private bool saving;

    /// <summary>Whether the panel (or the page, while a stamp is placed) waits for the teacher.</summary>
    public bool IsOpen => Owner.ActiveInHierarchy || placing != null;

    /// <summary>The stamps the panel holds for the page (saved or not).</summary>
    public IReadOnlyList<PageStamp> Stamps => stamps;

    private static WorksheetService? Ws => WorksheetService.Instance;

    private Label? Status => Owner.Find("Card/Status")?.GetComponent<Label>();

    private TextInput? Comment => Owner.Find("Card/Comment_Input")?.GetComponent<TextInput>();

    public static TeacherFeedbackPanel Build(SceneObject canvas, PageFeedbackView view)
    {
        var cover = Ui.Panel(canvas, "FeedbackPanel", 0, 0, APP_WIDTH, APP_HEIGHT, Ui.Dim, 0);
        cover.Owner.LocalPosition = cover.Owner.LocalPosition with { Z = -44 };
        Adapt.Stretch(cover.Owner);
        var panel = cover.Owner.AddComponent<TeacherFeedbackPanel>();
        panel.view = view;
        var card = Ui.Panel(cover.Owner, "Card", 0, -40, 1400, 760, Ui.Paper, 32);
        Ui.Text(card.Owner, "Title", FEEDBACK, 0, 320, 900, 80, 48, Ui.Ink);
        var input = Ui.Panel(card.Owner, "Comment_Input", 0, 170, 1240, 160, new Color32(245, 246, 250), 16).Owner.AddComponent<TextInput>();
        input.characterLimit = PageFeedback.MaxCommentLength;
        input.placeholder = "A comment for the child (up to 500 characters)";
        input.FontSize = 34;
        for (var k = 0; k < StampKinds.Length; k++)
        {
            var kind = StampKinds[k];
            var b = Ui.SpriteButton(card.Owner, "Stamp_" + kind, ScreenArt.Get("stamp_" + kind), -480 + k * 170, -10, 140, 140, () => panel.BeginPlacing(kind));
            b.Owner.GetComponent<Image>()!.PreserveAspect = true;
        }
        Ui.TextButton(card.Owner, "ClearStamps_Button", "No stamps", 100, -10, 260, 110, Ui.Muted, panel.ClearStamps, 32);
        Ui.TextButton(card.Owner, "Voice_Button", "Voice note", 440, -10, 300, 110, new Color32(200, 30, 30), panel.RecordVoice, 32);
        var status = Ui.Text(card.Owner, "Status", "", 0, -150, 1240, 90, 32, Ui.Muted);
        status.Wrap = true;
        Ui.TextButton(card.Owner, "Cancel_Button", "Cancel", -250, -290, 300, 110, Ui.Muted, panel.Close, 36);
        Ui.TextButton(card.Owner, "Save_Button", "Save", 250, -290, 300, 110, ToolBarLayout.FinishGreen, panel.Save, 36);

        // While a stamp is placed, a press anywhere on the page lands here.
        var catcher = Ui.Node(canvas, "StampCatcher", WorksheetSceneLayout.PageCentre.X, WorksheetSceneLayout.PageCentre.Y, WORKSHEET_WIDTH, WORKSHEET_HEIGHT, -43);
        catcher.AddComponent<Image>().Color = new Color32(0, 0, 0, 1);
        catcher.AddComponent<StampCatcher>().panel = panel;
        catcher.SetActive(false);
        panel.catcher = catcher;

        var open = ScreenKit.IconButton(canvas, "Feedback_Button", "stamp_star", ToolBarLayout.ColumnX, -298, ButtonSide, Ui.CalmDark, panel.Open, FEEDBACK);
        open.Owner.LocalPosition = open.Owner.LocalPosition with { Z = 5 };
        open.Owner.SetActive(false);
        panel.open_button = open.Owner;
        cover.Owner.SetActive(false);
        return panel;
    }

    /// <summary>The round button's side: a grown-up's target, narrow enough for the margin beside the page on a tall layout.</summary>
    private const float ButtonSide = 96;

    /// <summary>
    /// Places the button in the left column under the pupils' buttons (on a tall layout in the
    /// margin beside the page's middle) and the stamp catcher over the page, which keeps to the top.
    /// </summary>
    internal void Arrange(Vector2 size, float pageShift)
    {
        var pageY = WorksheetSceneLayout.PageCentre.Y + pageShift;
        if (open_button != null)
            open_button.LocalPosition = Adapt.IsTall(size)
                ? open_button.LocalPosition with { X = -WORKSHEET_WIDTH / 2 - (size.X - WORKSHEET_WIDTH) / 4, Y = pageY }
                : open_button.LocalPosition with { X = ToolBarLayout.ColumnX, Y = -298 };
        if (catcher != null) catcher.LocalPosition = catcher.LocalPosition with { Y = pageY };
        pageCentre = new Vector2(WorksheetSceneLayout.PageCentre.X, pageY);
    }

    private Vector2 pageCentre = WorksheetSceneLayout.PageCentre;

    /// <summary>Shows the panel for the page on show with the feedback it has.</summary>
    public void Open()
    {
        var screen = Owner.GetComponentInParent<WorksheetSceneController>();
        if (screen == null || view?.Feedback is not { } feedback || !feedback.TryGetValue(screen.current_worksheet_index, out var info) || info.worksheet_file_id <= 0) return;
        page = screen.current_worksheet_index;
        submission = info.worksheet_file_id;
        stamps.Clear();
        stamps.AddRange(info.stamps);
        voice = null;
        clearVoice = false;
        Comment?.SetTextWithoutNotify(info.comment ?? "");
        if (Status is { } s) s.Text = info.voice != null ? "This page has your voice note." : "";
        Owner.SetActive(true);
    }

    public void Close()
    {
        placing = null;
        catcher?.SetActive(false);
        Owner.SetActive(false);
    }

    /// <summary>Shows the panel's button on a handed-in page of a school that keeps feedback, while marking (the view asks every frame).</summary>
    internal void ShowButton(PageFeedbackInfo? page)
    {
        var show = Ws?.feedback_supported == true && Ws.mode == WORKSHEET_SCENE_MODE.MARK && WorksheetSceneController.UserType == UT_STAFF
            && page != null && page.worksheet_file_id > 0;
        if (open_button != null && open_button.ActiveSelf != show) open_button.SetActive(show);
    }

    private void BeginPlacing(string kind)
    {
        if (stamps.Count >= PageFeedback.MaxStamps) { if (Status is { } s) s.Text = "A page takes at most " + PageFeedback.MaxStamps + " stamps."; return; }
        placing = kind;
        Owner.SetActive(false);
        catcher?.SetActive(true);
        ToastMessageTool.Instance?.showInfo(Owner.Parent!, PLACE_STAMP, ToastMessageTool.TYPE.INFO);
    }

    /// <summary>A press on the page while a stamp is placed: the stamp goes there, and the panel comes back.</summary>
    internal void Place(Vector2 world)
    {
        if (placing == null) return;
        var centre = pageCentre;
        var x = Math.Clamp((world.X - centre.X) / WORKSHEET_WIDTH + 0.5f, 0, 1);
        var y = Math.Clamp(0.5f - (world.Y - centre.Y) / WORKSHEET_HEIGHT, 0, 1);
        stamps.Add(new PageStamp(placing, x, y));
        placing = null;
        catcher?.SetActive(false);
        Owner.SetActive(true);
        if (Status is { } s) s.Text = stamps.Count + (stamps.Count == 1 ? " stamp" : " stamps") + " on the page.";
    }

    private void ClearStamps()
    {
        stamps.Clear();
        if (Status is { } s) s.Text = "No stamps on the page.";
    }

    private void RecordVoice()
    {
        var recorder = view?.recorder;
        if (recorder == null) return;
        Owner.SetActive(false);
        recorder.Open(RECORD_FOR_CHILD, null, (ogg, length) =>
        {
            voice = ogg;
            clearVoice = false;
            Owner.SetActive(true);
            if (Status is { } s) s.Text = $"A voice note of {Math.Max(1, (int)Math.Round(length.TotalSeconds))} s is ready to save.";
        }, () => { voice = null; clearVoice = true; });
        // Closing the recorder without keeping brings the panel back.
        StartOperation(async () =>
        {
            await Frame.Until(() => recorder.state == VoiceRecorder.STATE.CLOSED);
            if (placing == null && !IsDestroyed) Owner.SetActive(true);
        });
    }

    private void Save()
    {
        var ws = Ws;
        if (ws == null || saving) return;
        saving = true;
        if (Status is { } s) s.Text = "Saving...";
        var comment = (Comment?.text ?? "").Trim();
        var savedPage = page;
        var bytes = voice;
        StartOperation(async () =>
        {
            try
            {
                int? voiceId = clearVoice ? 0 : null;
                if (bytes != null)
                {
                    var (id, problem) = await ws.uploadVoiceNote(bytes);
                    if (id == null) { if (Status is { } s1) s1.Text = problem ?? ""; return; }
                    voiceId = id;
                    voice = null;
                }
                var (saved, why) = await ws.savePageFeedback(submission, comment, stamps.ToArray(), voiceId);
                if (saved == null) { if (Status is { } s2) s2.Text = why ?? ""; return; }
                view?.Saved(savedPage, saved);
                ToastMessageTool.Instance?.showSuccess(Owner.Parent!, SAVED);
                Close();
            }
            finally { saving = false; }
        });
    }

    /// <summary>The page-sized catcher of the press that places a stamp.</summary>
    private sealed class StampCatcher : Component, IPointerDownHandler
    {
        public TeacherFeedbackPanel? panel;

        public void OnPointerDown(PointerEvent e) => panel?.Place(e.WorldPosition);
    }
}
