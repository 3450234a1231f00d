using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Ends a worksheet from its last page. The Finish button hands in the page on show and covers
/// the screen with a card while the outbox sends the worksheet's pages; once the school has
/// filed them all the card celebrates for a moment and the home screen follows. When the school
/// cannot be reached in time, or would not take a page, the card says so in words and OK goes
/// home; the pages stay in the outbox, which keeps sending them.
/// </summary>
public sealed class PageFinish : Component
{
    public const string FINISH = ToolBarLayout.FINISH;
    public const string SENDING = "Sending your pages to your teacher...";
    public const string DONE = "Well done! Your teacher has your pages.";
    public const string LATER = "Your pages are kept on this device and reach your teacher once the school can be reached.";
    public const string LATER_NOT_STORED = "Your pages could not be saved on this device. Keep Pelomar open until they reach your teacher.";
    public const string NOTHING = "Nothing to hand in yet: draw on a page, then press Finish.";
    public const string NOT_GIVEN = "Well done! This worksheet was not given by your teacher, so its pages stay on this device.";

    private static double WaitSeconds => AppServices.Current.FinishWait.TotalSeconds;

    private static double CelebrationSeconds => AppServices.Current.FinishCelebration.TotalSeconds;

    public enum STATE { IDLE, HANDING_IN, SENDING, CELEBRATING, TOLD }

    public STATE state = STATE.IDLE;

    /// <summary>The effects the celebration scatters (stars, hearts, smiles, fireworks).</summary>
    public Template?[] effect_templates = [];

    private double elapsed;
    private double nextEffect;
    private int assignId;
    private bool stay;

    private WorksheetSceneController? Screen => Owner.Parent?.GetComponent<WorksheetSceneController>() ?? Owner.GetComponentInParent<WorksheetSceneController>();

    /// <summary>The card's words on show.</summary>
    public string Text => Owner.Find("Card/Text")?.GetComponent<Label>()?.Text ?? "";

    /// <summary>Builds the covering card (hidden) on the screen's canvas.</summary>
    public static PageFinish Build(SceneObject canvas, Template?[] effects)
    {
        var cover = Ui.Panel(canvas, "FinishPanel", 0, 0, APP_WIDTH, APP_HEIGHT, Ui.Dim, 0);
        cover.Owner.LocalPosition = cover.Owner.LocalPosition with { Z = -40 };
        var card = Ui.Panel(cover.Owner, "Card", 0, 0, 1100, 420, Ui.Paper, 40);
        card.OutlineThickness = 6;
        card.OutlineColor = new Color32(255, 204, 128);
        var face = Ui.Node(card.Owner, "Face", 0, 80, 200, 200).AddComponent<Image>();
        face.Sprite = DrawingArt.Sprite("rewards/face_excellent.png");
        face.PreserveAspect = true;
        face.RaycastTarget = false;
        face.Owner.SetActive(false);
        var text = Ui.Text(card.Owner, "Text", "", 0, 0, 1000, 200, 48, Ui.Ink);
        text.Wrap = true;
        var finish = cover.Owner.AddComponent<PageFinish>();
        finish.effect_templates = effects;
        var ok = Ui.TextButton(card.Owner, "OK_Button", "OK", 0, -115, 300, 140, Ui.AccentDark, finish.GoHome, 48);
        ok.Owner.SetActive(false);
        cover.Owner.SetActive(false);
        return finish;
    }

    protected override void Awake() => Host.KeyPressed.AddListener(OnKey);

    protected override void OnDestroy() => Host.KeyPressed.RemoveListener(OnKey);

    /// <summary>Escape answers the card's OK once it has told its words.</summary>
    private void OnKey(Key key)
    {
        if (key == Key.Escape && state == STATE.TOLD && !IsDestroyed && Owner.ActiveInHierarchy) GoHome();
    }

    /// <summary>Shows the Finish button in place of the next-page arrow on the last page a child draws on.</summary>
    public static void UpdateButton(WorksheetSceneController screen)
    {
        var ws = WorksheetService.Instance;
        var bar = screen.tool_bar_ctrl?.Owner;
        var button = bar?.Find("FinishButton");
        if (ws == null || button == null) return;
        var show = WorksheetSceneController.UserType == UT_PARENT
            && ws.mode is WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO
            && screen.current_worksheet_index >= Math.Max(ws.num_of_pages, 1);
        button.SetActive(show);
        if (show) bar!.Find("RightButton")?.SetActive(false);
    }

    /// <summary>The Finish button: hands in the page on show, then waits for the school with the card up.</summary>
    public void Begin()
    {
        var screen = Screen;
        var ws = WorksheetService.Instance;
        if (state != STATE.IDLE || screen == null || ws == null || screen.tool_bar_ctrl?.IsBusy == true) return;
        state = STATE.HANDING_IN;
        Owner.SetActive(true);
        Say(SENDING, ok: false);
        StartOperation(async () =>
        {
            try
            {
                var page = screen.current_worksheet_index;
                if (ws.mode == WORKSHEET_SCENE_MODE.RE_DO) screen.Submission.MarkRedo(page);
                if (ws.is_touched) await screen.Submission.SaveAndUpload(page, false);
                ws.is_touched = false;
                assignId = ws.selected_worksheet_assign_id;
                if (!HandedInThisVisit(screen)) Tell(NOTHING, leave: false);
                else if (assignId <= 0) Tell(NOT_GIVEN);
                else
                {
                    elapsed = 0;
                    state = STATE.SENDING;
                }
            }
            catch (Exception e)
            {
                Log.Error("Finishing the worksheet failed: " + e.Message);
                Tell(LATER);
            }
        });
    }

    protected override void Update()
    {
        if (state is STATE.IDLE or STATE.HANDING_IN or STATE.TOLD) return;
        elapsed += Host.DeltaTime;
        if (state == STATE.CELEBRATING)
        {
            if (elapsed >= nextEffect) Scatter();
            if (elapsed >= CelebrationSeconds) GoHome();
            return;
        }
        var outbox = UploadOutbox.Instance;
        if (outbox == null) { Tell(LATER); return; }
        if (outbox.RefusalFor(assignId) is { } reason)
        {
            Tell("A page was not sent to the teacher: " + reason);
            return;
        }
        if (PendingPages(outbox) == 0)
        {
            state = STATE.CELEBRATING;
            elapsed = 0;
            nextEffect = 0;
            Say(DONE, ok: false, face: true);
            return;
        }
        if (elapsed >= WaitSeconds) Tell(outbox.HeldInMemoryCount() > 0 ? LATER_NOT_STORED : LATER);
    }

    private int PendingPages(UploadOutbox outbox)
    {
        var account = UploadOutbox.CurrentAccount();
        var n = 0;
        foreach (var e in outbox.Entries)
            if (e.account == account && e.assign_id == assignId && e.IsPending) n++;
        return n;
    }

    /// <summary>A few effects at a time at random places over the page.</summary>
    private void Scatter()
    {
        nextEffect = elapsed + 0.25;
        if (effect_templates.Length == 0) return;
        for (var i = 0; i < 2; i++)
        {
            var template = effect_templates[Random.Shared.Next(effect_templates.Length)];
            if (template == null) continue;
            // Round the card, never over its words.
            Vector3 at;
            do at = new Vector3(-700 + 1400 * Random.Shared.NextSingle(), -380 + 860 * Random.Shared.NextSingle(), -5);
            while (MathF.Abs(at.X) < 620 && MathF.Abs(at.Y) < 280);
            var o = template.Instantiate(Owner, Owner.WorldPosition + at);
            o.LocalScale = new Vector3(100, 100, 100);
        }
    }

    /// <summary>Whether a page of this worksheet was handed in during this visit.</summary>
    private static bool HandedInThisVisit(WorksheetSceneController screen)
    {
        foreach (var (_, entry) in screen.WorksheetList)
            if (entry?["drawings_bytes"]?.Type == Newtonsoft.Json.Linq.JTokenType.Bytes) return true;
        return false;
    }

    /// <summary>Words with OK under them: OK goes home, or with <paramref name="leave"/> false only closes the card.</summary>
    private void Tell(string words, bool leave = true)
    {
        state = STATE.TOLD;
        stay = !leave;
        Say(words, ok: true);
    }

    /// <summary>The card's words, with the OK button under them or the smiling star above them.</summary>
    private void Say(string words, bool ok, bool face = false)
    {
        var label = Owner.Find("Card/Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.Text = words;
            label.Owner.LocalPosition = label.Owner.LocalPosition with { Y = face ? -110 : ok ? 60 : 0 };
        }
        Owner.Find("Card/OK_Button")?.SetActive(ok);
        Owner.Find("Card/Face")?.SetActive(face);
    }

    public void GoHome()
    {
        if (state == STATE.IDLE) return;
        state = STATE.IDLE;
        if (stay)
        {
            stay = false;
            Owner.SetActive(false);
            return;
        }
        if (Host.HasScreen(ScreenNames.WorksheetCategoryScene)) Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
        else Owner.SetActive(false);
    }
}
