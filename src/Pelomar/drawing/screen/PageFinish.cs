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
/// the screen with a card while the outbox sends the worksheet's pages. Pages never drawn on are
/// shown first, as pictures: the child goes to one of them, or hands the worksheet in as it is; once the school has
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
    public const string UNTOUCHED = "These pages have no drawing yet. Press a page to draw on it, or hand in as it is.";
    public const string HAND_IN = "Hand in";

    /// <summary>Size of a page's picture on the question (the page's own shape).</summary>
    public const float ThumbWidth = 300f, ThumbHeight = 193f;

    private static SoundBoard Sounds => AppServices.Current.Sounds;

    private static double WaitSeconds => AppServices.Current.FinishWait.TotalSeconds;

    private static double CelebrationSeconds => AppServices.Current.FinishCelebration.TotalSeconds;

    public enum STATE { IDLE, HANDING_IN, SENDING, CELEBRATING, TOLD, ASKING }

    public STATE state = STATE.IDLE;

    /// <summary>The effects the celebration scatters (stars, hearts, smiles, fireworks).</summary>
    public Template?[] effect_templates = [];

    private readonly List<Texture2D> thumbs = new();
    private double elapsed;
    private double nextEffect;
    private int assignId;
    private bool stay;

    private WorksheetSceneController? Screen => Owner.Parent?.GetComponent<WorksheetSceneController>() ?? Owner.GetComponentInParent<WorksheetSceneController>();

    /// <summary>The card's words on show (the question's while it asks).</summary>
    public string Text => state == STATE.ASKING
        ? Owner.Find("Ask/Text")?.GetComponent<Label>()?.Text ?? ""
        : Owner.Find("Card/Text")?.GetComponent<Label>()?.Text ?? "";

    /// <summary>The pages the question shows (not drawn on), in order.</summary>
    public IReadOnlyList<int> UntouchedShown { get; private set; } = [];

    /// <summary>Builds the covering card (hidden) on the screen's canvas.</summary>
    public static PageFinish Build(SceneObject canvas, Template?[] effects)
    {
        var cover = Ui.Panel(canvas, "FinishPanel", 0, 0, APP_WIDTH, APP_HEIGHT, Ui.Dim, 0);
        cover.Owner.LocalPosition = cover.Owner.LocalPosition with { Z = -40 };
        Adapt.Stretch(cover.Owner);
        var card = Ui.Panel(cover.Owner, "Card", 0, 0, 1100, 480, Ui.Paper, 40);
        card.OutlineThickness = 6;
        card.OutlineColor = new Color32(255, 204, 128);
        var face = Ui.Node(card.Owner, "Face", 0, 80, 200, 200).AddComponent<Image>();
        face.Sprite = DrawingArt.Sprite("rewards/face_excellent.png");
        face.PreserveAspect = true;
        face.RaycastTarget = false;
        face.Owner.SetActive(false);
        var text = Ui.Text(card.Owner, "Text", "", -70, 0, 860, 200, 48, Ui.Ink);
        text.Wrap = true;
        var finish = cover.Owner.AddComponent<PageFinish>();
        finish.effect_templates = effects;
        // The card reads its words when they come; its speaker reads them again.
        ScreenKit.IconButton(card.Owner, "Speaker_Button", "icon_speaker", 440, 100, Ui.ChildTarget, Ui.CalmDark, () => Sounds.Say(finish.Text), "Listen");
        var ok = ScreenKit.PictureButton(card.Owner, "OK_Button", "OK", 0, -125, 300, 200, Ui.AccentDark, finish.GoHome, ShapeSprites.Tick(Ui.Paper), 44);
        ok.Owner.SetActive(false);
        // The question about pages not drawn on: their pictures in a row, and "Hand in" under them.
        var ask = Ui.Panel(cover.Owner, "Ask", 0, 0, 1500, 800, Ui.Paper, 40);
        ask.OutlineThickness = 6;
        ask.OutlineColor = new Color32(255, 204, 128);
        var question = Ui.Text(ask.Owner, "Text", UNTOUCHED, -90, 250, 1180, 180, 46, Ui.Ink);
        question.Wrap = true;
        ScreenKit.IconButton(ask.Owner, "Speaker_Button", "icon_speaker", 620, 250, Ui.ChildTarget, Ui.CalmDark, () => Sounds.Say(UNTOUCHED), "Listen");
        Ui.Node(ask.Owner, "Pages", 0, 10, 1440, 300);
        // Handing in as it is answers the question as a dialog's Yes does: a tick, the words beneath.
        ScreenKit.PictureButton(ask.Owner, "HandIn_Button", HAND_IN, 0, -265, 420, 200, Ui.AccentDark, finish.HandInAsItIs, ShapeSprites.Tick(Ui.Paper), 44);
        ask.Owner.SetActive(false);
        cover.Owner.SetActive(false);
        return finish;
    }

    protected override void Awake() => Host.KeyPressed.AddListener(OnKey);

    protected override void OnDestroy()
    {
        Host.KeyPressed.RemoveListener(OnKey);
        FreeThumbs();
    }

    /// <summary>Escape and Enter answer the card's OK once it has told its words.</summary>
    private void OnKey(Key key)
    {
        if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        if (key is Key.Escape or Key.Enter && state == STATE.TOLD) GoHome();
        // On the question Enter hands in, Escape goes back to the first page not drawn on.
        else if (key == Key.Enter && state == STATE.ASKING) HandInAsItIs();
        else if (key == Key.Escape && state == STATE.ASKING && UntouchedShown.Count > 0) GoToPage(UntouchedShown[0]);
    }

    /// <summary>Shows the Finish button in place of the next-page arrow on the last page a child draws on.</summary>
    public static void UpdateButton(WorksheetSceneController screen)
    {
        var ws = WorksheetService.Instance;
        var bar = screen.tool_bar_ctrl?.Owner;
        var button = bar?.Find("FinishButton");
        if (ws == null || button == null) return;
        var show = screen.Mode is DrawingMode or RedoMode
            && screen.current_worksheet_index >= Math.Max(ws.num_of_pages, 1);
        button.SetActive(show);
        if (show) bar!.Find("RightButton")?.SetActive(false);
    }

    /// <summary>The Finish button: hands in the page on show, then waits for the school with the card up.</summary>
    public void Begin()
    {
        var screen = Screen;
        var ws = WorksheetService.Instance;
        if (state != STATE.IDLE || screen == null || ws == null || screen.tool_bar_ctrl?.IsBusy == true) { Sounds.Play(SoundBoard.Nope); return; }
        Sounds.Play(SoundBoard.Finish);
        state = STATE.HANDING_IN;
        Owner.SetActive(true);
        Say(SENDING, ok: false);
        StartOperation(async () =>
        {
            try
            {
                var page = screen.current_worksheet_index;
                if (screen.Mode is { Redoes: true }) screen.Submission.MarkRedo(page);
                if (ws.is_touched) await screen.Submission.SaveAndUpload(page, false);
                ws.is_touched = false;
                assignId = ws.selected_worksheet_assign_id;
                if (!HandedInThisVisit(screen))
                {
                    Sounds.Play(SoundBoard.Nope);
                    Tell(NOTHING, leave: false);
                }
                else if (Untouched(screen, ws) is { Count: > 0 } untouched) Ask(screen, ws, untouched);
                else HandIn();
            }
            catch (Exception e)
            {
                Log.Error("Finishing the worksheet failed: " + e.Message);
                Tell(LATER);
            }
        });
    }

    /// <summary>The pages are handed in: the card waits for the school, or says they stay on the device.</summary>
    private void HandIn()
    {
        if (assignId <= 0) Tell(NOT_GIVEN);
        else
        {
            elapsed = 0;
            state = STATE.SENDING;
            Say(SENDING, ok: false);
        }
    }

    /// <summary>"Hand in" on the question: the worksheet goes to the teacher with the pages as they are.</summary>
    public void HandInAsItIs()
    {
        if (state != STATE.ASKING) return;
        ShowQuestion(false);
        HandIn();
    }

    /// <summary>A page's picture on the question: the card goes and that page is shown to draw on.</summary>
    public void GoToPage(int page)
    {
        if (state != STATE.ASKING || Screen is not { } screen) return;
        ShowQuestion(false);
        state = STATE.IDLE;
        Owner.SetActive(false);
        screen.Navigation.ShowPageWithin(page);
    }

    /// <summary>The worksheet's pages with no drawing handed in, in this visit or before.</summary>
    private static List<int> Untouched(WorksheetSceneController screen, WorksheetService ws)
    {
        var earlier = new HashSet<int>();
        foreach (var item in ws.student_worksheet_list ?? [])
            if (item is Newtonsoft.Json.Linq.JObject o && Json.TryInt(o["worksheet_index"], out var i) && Json.IntOr(o["remote_file_id"], 0) > 0) earlier.Add(i);
        var list = new List<int>();
        for (var page = 1; page <= ws.num_of_pages; page++)
        {
            var key = page.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var drawn = screen.WorksheetList[key]?["drawings_bytes"]?.Type == Newtonsoft.Json.Linq.JTokenType.Bytes;
            if (!drawn && !earlier.Contains(page)) list.Add(page);
        }
        return list;
    }

    /// <summary>Shows the question with a picture of each page not drawn on (decoded off the main thread).</summary>
    private void Ask(WorksheetSceneController screen, WorksheetService ws, List<int> pages)
    {
        state = STATE.ASKING;
        UntouchedShown = pages;
        ShowQuestion(true);
        Sounds.Say(UNTOUCHED);
        var row = Owner.Find("Ask/Pages");
        if (row == null) return;
        foreach (var c in row.Children.ToArray()) c.Destroy();
        FreeThumbs();
        // At most five pictures fit the row; more pages are reached through the first ones.
        var shown = pages.Take(5).ToList();
        var step = ThumbWidth + 40;
        var x0 = -(shown.Count - 1) * step / 2;
        var files = FileService.Instance;
        for (var k = 0; k < shown.Count; k++)
        {
            var page = shown[k];
            var button = Ui.Panel(row, "Page_" + page, x0 + k * step, 25, ThumbWidth + 16, ThumbHeight + 16, new Color32(255, 204, 128), 16);
            button.Owner.AddComponent<Button>().onClick.AddListener(() => GoToPage(page));
            var picture = Ui.Node(button.Owner, "Picture", 0, 0, ThumbWidth, ThumbHeight).AddComponent<Image>();
            picture.Color = new Color32(236, 238, 242);
            picture.RaycastTarget = false;
            Ui.Text(row, "Label_" + page, "Page " + page, x0 + k * step, -ThumbHeight / 2 - 30, ThumbWidth, 60, 40, Ui.Ink).RaycastTarget = false;
            var path = ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.WORKSHEET, page);
            var decode = Task.Run(() => files?.loadFile(path) is { } bytes ? ImageCodec.Decode(bytes) : null);
            StartOperation(async () =>
            {
                var tex = await decode;
                if (tex == null) return;
                if (picture.IsDestroyed || state != STATE.ASKING) { tex.Dispose(); return; }
                thumbs.Add(tex);
                picture.Sprite = Sprite.Create(tex);
                picture.Color = Color32.White;
            });
        }
    }

    private void ShowQuestion(bool on)
    {
        Owner.Find("Ask")?.SetActive(on);
        Owner.Find("Card")?.SetActive(!on);
        if (!on) FreeThumbs();
    }

    private void FreeThumbs()
    {
        foreach (var t in thumbs) t.Dispose();
        thumbs.Clear();
        if (Owner.Find("Ask/Pages") is { } row)
            foreach (var img in row.GetComponentsInChildren<Image>()) if (img.Owner.Name == "Picture") img.Sprite = null;
    }

    protected override void Update()
    {
        if (state is STATE.IDLE or STATE.HANDING_IN or STATE.TOLD or STATE.ASKING) return;
        elapsed += Host.DeltaTime;
        if (state == STATE.CELEBRATING)
        {
            if (elapsed >= nextEffect) Scatter();
            if (elapsed >= CelebrationSeconds) GoHome();
            else Host.Scheduler.WakeBy(Host.Time + Math.Min(nextEffect, CelebrationSeconds) - elapsed);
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
            Sounds.Play(SoundBoard.Celebrate);
            Say(DONE, ok: false, face: true);
            return;
        }
        if (elapsed >= WaitSeconds) Tell(outbox.HeldInMemoryCount() > 0 ? LATER_NOT_STORED : LATER);
        // The pages' sending is looked at a few times a second while the child waits for it.
        else Host.Scheduler.WakeBy(Host.Time + Math.Min(0.25, WaitSeconds - elapsed));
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
        Owner.Find("Card/Speaker_Button")?.SetActive(Sounds.HasVoice(words));
        Sounds.Say(words);
    }

    public void GoHome()
    {
        if (state is STATE.IDLE or STATE.ASKING) return;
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
