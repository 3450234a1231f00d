using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Toolbar;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The worksheet screen: one page of a worksheet (or of the notepad) with two paint canvases
/// over it, stickers on it, the tool bar, the page label and the ear button. It decides how each
/// page is shown (for drawing or for viewing a submitted page); its parts keep the layers, the
/// stickers, the hand-ins and marks, and the moves between pages.
/// </summary>
public sealed class WorksheetSceneController : Component, IDrawingPage, IToolBarScreen
{
    /// <summary>Layers a paint canvas is put on: the default one paints, Ignore Raycast lets the pointer through.</summary>
    public enum LAYER { DEFAULT = 0, IGNORE_RAYCAST = 2 }

    public int current_worksheet_index = 1;

    /// <summary>The page object: every sticker is a child of it, and it has no other children.</summary>
    public SceneObject? worksheet_go;

    /// <summary>Shows the page image. It is drawn under the canvases while the stickers (children of the page object) are drawn over them, so it is an object of its own.</summary>
    public SpriteRenderer? page_image;

    /// <summary>Shows the page's printed lines over the brush canvas and under the pen canvas.</summary>
    public SpriteRenderer? page_lines;

    public SceneObject? drawable_top;
    public SceneObject? drawable_bottom;
    public ToolBarController? tool_bar_ctrl;
    public Template? sticker_template;
    public SceneObject? ear_button;
    public SceneObject? page_text;
    public Texture2D?[] notepad_worksheet_texture_list = [];
    public bool back_to_mark_mode;
    public JObject worksheet_obj = new();

    /// <summary>The screen's canvas, on which toasts and dialogs appear.</summary>
    public SceneObject? canvas;

    private bool created;

    public WorksheetSceneController()
    {
        var services = PageServices.OfRunningApp();
        Layers = new PageLayers(this, services);
        Stickers = new PageStickers(this, services);
        Submission = new PageSubmission(this);
        Marks = new PageMarks(this);
        Navigation = new PageNavigation(this);
        Tools = new PageTools(this);
        Pupils = new MarkingPupils(this);
        Drafts = new PageDrafts(this, services);
    }

    public PageLayers Layers { get; }

    public PageStickers Stickers { get; }

    public PageSubmission Submission { get; }

    public PageMarks Marks { get; }

    public PageNavigation Navigation { get; }

    public PageTools Tools { get; }

    public MarkingPupils Pupils { get; }

    public PageDrafts Drafts { get; }

    private static WorksheetService? Ws => WorksheetService.Instance;

    // The page as its tools see it.
    Drawable? IDrawingPage.TopCanvas => drawable_top?.GetComponent<Drawable>();

    Drawable? IDrawingPage.BottomCanvas => drawable_bottom?.GetComponent<Drawable>();

    PixelBitSet? IDrawingPage.PageLines() => Layers.PageLines();

    PaintRecorder IDrawingPage.Recorder => Tools.Recorder;

    void IDrawingPage.Record(IHistoryStep step) => Tools.Record(step);

    void IDrawingPage.EraseAll() => Tools.EraseAll();

    IStickerBoard IDrawingPage.Stickers => Stickers;

    // The screen as its tool bar sees it.
    int IToolBarScreen.CurrentPage => current_worksheet_index;

    void IToolBarScreen.UpdateToolButtons() => Tools.UpdateButtons();

    void IToolBarScreen.OpenPanelNext() => Tools.OpenPanelNext();

    bool IToolBarScreen.Undo() => Tools.Undo();

    bool IToolBarScreen.Redo() => Tools.Redo();

    Task IToolBarScreen.MovePupil(int step) => Pupils.Move(step);

    Task IToolBarScreen.NextUnmarked() => Pupils.NextUnmarked();

    SceneObject IToolBarScreen.ToastCanvas => ToastCanvas;

    void IToolBarScreen.BeginFinish() => tool_bar_ctrl?.Owner.Parent?.Find("FinishPanel")?.GetComponent<PageFinish>()?.Begin();

    internal static int UserType => UserService.Instance?.user_type_id ?? 0;

    internal JObject WorksheetList => (JObject)(worksheet_obj["worksheet_list"] ??= new JObject());

    internal JObject? MarkList => worksheet_obj["mark_list"] as JObject;

    internal string PageKey => current_worksheet_index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal SceneObject ToastCanvas => canvas ?? Owner;

    protected override void Start() => Create();

    protected override void Update()
    {
        Tools.Update();
        Pupils.Update();
    }

    protected override void OnDestroy()
    {
        Submission.Detach();
        // GPU copies of what this visit decoded go with the screen.
        Layers.Dispose();
        Stickers.Dispose();
        // The canvases' history copies serve the next visit.
        Tools.Recorder.Release();
    }

    /// <summary>Sets the screen up for the mode it was opened in and shows page 1.</summary>
    public void Create()
    {
        if (created) return;
        created = true;
        // Leaving a page (writing its layers, handing it in) first runs soon: its code is compiled
        // now on a worker, once per process, not in the frame of the first page left.
        CodeWarmup.Prepare(typeof(PageNavigation), typeof(PageSubmission), typeof(PageLayers), typeof(PageComposer),
            typeof(PageStickers), typeof(PageTools), typeof(PageFinish), typeof(WorksheetSceneController), typeof(ToolBarController),
            typeof(UploadOutbox), typeof(OutboxEntry), typeof(ToastMessageTool), typeof(Drawable), typeof(DrawingHistory),
            typeof(PaintRecorder), typeof(PngWriter), typeof(ImageCodec), typeof(Texture2D));
        worksheet_obj = new JObject { ["worksheet_list"] = new JObject() };
        Submission.Attach();
        tool_bar_ctrl ??= Owner.Find("ToolBar")?.GetComponent<ToolBarController>();
        // The pen is ready when a drawing page opens; with no tool chosen a child's first strokes
        // would vanish without a sign. Marking starts with none.
        if (Viewing) tool_bar_ctrl?.setToolType(TOOL_TYPE.NONE);
        else Tools.ChooseQuietly(DrawingTools.Instance?.Find("pen"));
        if (Viewing)
        {
            current_worksheet_index = Pupils.FirstPage();
            Owner.Find("PenSize")?.SetActive(false);
            worksheet_obj["mark_list"] = new JObject();
            startMarkingView();
        }
        tool_bar_ctrl?.init();
        tool_bar_ctrl?.updateArrowButtons(current_worksheet_index <= 1, current_worksheet_index >= (Ws?.num_of_pages ?? 0));
        updateWorksheet();
        Pupils.UpdateView();
    }

    // ---- showing pages -------------------------------------------------------------------------

    /// <summary>The mode on show: the worksheet's mode as the signed-in person uses it.</summary>
    public IWorksheetMode? Mode => Ws is { } ws ? WorksheetModes.For(ws.mode, UserType) : null;

    /// <summary>Whether the page on show is a hand-in looked at (marked, or seen with its mark) rather than drawn on.</summary>
    internal bool Viewing => Mode is { Bar: not ToolBarKind.Tools };

    ToolBarKind IToolBarScreen.Bar => Mode?.Bar ?? ToolBarKind.Tools;

    public void updateWorksheet()
    {
        if (Ws == null) return;
        Mode?.Show(this);
    }

    internal void ShowNotepadPage()
    {
        page_text?.SetActive(false);
        startDrawingView();
    }

    /// <summary>A child's page: its hand-in with the mark when there is one, otherwise the page to draw on.</summary>
    internal void ShowHandInOrDrawing()
    {
        var ws = Ws;
        if (ws == null) return;
        var entry = findStudentWorksheet();
        if (entry != null && Json.TryInt(entry["remote_file_id"], out var rid) && rid > 0)
        {
            ws.mode = WORKSHEET_SCENE_MODE.MARK;
            page_text?.SetActive(false);
            startMarkingView();
            StartOperation(async () =>
            {
                await loadStudentWorksheet();
                // The hand-in on show may be another device's, kept instead of a drawing made here: say so.
                Submission.TellIfRefused(current_worksheet_index);
            });
            return;
        }
        ws.mode = WORKSHEET_SCENE_MODE.DRAW;
        back_to_mark_mode = true;
        page_text?.SetActive(true);
        SetPageText();
        startDrawingView();
        Submission.TellIfRefused(current_worksheet_index);
    }

    /// <summary>A marked page drawn again.</summary>
    internal void ShowRedoPage()
    {
        page_text?.SetActive(true);
        SetPageText();
        startDrawingView();
        Submission.TellIfRefused(current_worksheet_index);
    }

    internal void ShowDrawingPage()
    {
        page_text?.SetActive(true);
        SetPageText();
        startDrawingView();
    }

    /// <summary>Marking: which page of the pupil's hand-in this is, and the hand-in.</summary>
    internal void ShowHandInToMark()
    {
        page_text?.SetActive(true);
        SetPageText();
        StartOperation(loadStudentWorksheet);
    }

    /// <summary>"Page 2 of 4"; without a known page count, "Page 2".</summary>
    public static string PageLabel(int page, int pages) => pages >= page && pages > 0 ? $"Page {page} of {pages}" : $"Page {page}";

    private void SetPageText()
    {
        var label = page_text?.GetComponent<Label>();
        if (label != null) label.Text = PageLabel(current_worksheet_index, Ws?.num_of_pages ?? 0);
    }

    // Bumped by every page shown, so a page still being read when another is asked for is dropped.
    private int pageShowing;

    /// <summary>Ends once the page asked for last is on show with its layers and stickers.</summary>
    public Task PageShown { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Shows the page for drawing. Its picture, layers and stickers are read and decoded off the
    /// main thread; until they are ready the canvases are hidden (they were cleared) and no
    /// stroke is taken, so nothing drawn meanwhile is lost under the layers put back.
    /// </summary>
    public void startDrawingView()
    {
        var ws = Ws;
        if (ws == null) return;
        tool_bar_ctrl?.updateToolBar();
        var show = ++pageShowing;
        var page = current_worksheet_index;
        var key = PageKey;
        var notepad = ws.mode == WORKSHEET_SCENE_MODE.NOTEPAD;
        Task<Texture2D?> picture;
        Func<byte[]?>? reread = null;
        if (notepad)
        {
            var i = page - 1;
            picture = Task.FromResult(i >= 0 && i < notepad_worksheet_texture_list.Length ? notepad_worksheet_texture_list[i] : null);
        }
        else
        {
            ws.is_touched = false;
            var path = ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.WORKSHEET, page);
            var files = FileService.Instance;
            // The file's bytes are kept while the page is on show (a small fraction of its pixels), so
            // the handed-in picture can decode the page again even if the cached file goes away.
            byte[]? bytes = null;
            picture = ImageCodec.DecodeAsync(() => bytes = files?.loadFile(path), movable: true);
            reread = () => Volatile.Read(ref bytes);
        }
        var entry = notepad ? null : WorksheetList[key] as JObject;
        var layers = notepad || entry != null ? Layers.LoadLayers(page, notepad) : null;
        // A page not drawn on in this visit shows what was kept of it on the device (drawn before a
        // crash, or on an earlier visit).
        var draft = notepad || entry != null ? null : Drafts.Read(page);
        var stickers = entry?["sticker_list"] as JArray;
        var stickerPictures = Stickers.Preload(stickers);
        var keptStickers = notepad ? PageLayers.LoadNotepadStickers(page) : null;
        Drafts.PageShown();
        Layers.ShowCanvases(false);
        Tools.EndPage();
        PageShown = StartOperation(async () =>
        {
            var tex = await picture;
            var loaded = layers == null ? null : await layers;
            var kept = draft == null ? null : await draft;
            if (kept != null)
            {
                loaded = kept.Layers;
                await Stickers.Preload(kept.Stickers);
            }
            await stickerPictures;
            if (keptStickers != null)
            {
                stickers = await keptStickers;
                await Stickers.Preload(stickers);
            }
            if (show != pageShowing)
            {
                if (!notepad) tex?.Dispose();
                return;
            }
            if (notepad) Layers.ShowPage(tex);
            else
            {
                if (tex == null) Log.Warning("Page " + page + " is missing or unreadable; a blank page is shown");
                Layers.ShowPage(tex, owned: true, reread);
                // The ear: the page's recording where the page carries the ear badge, else its instruction read aloud.
                var said = ws.pageInstruction(page);
                var spoken = said != null && AppServices.Current.Sounds.HasVoice(said);
                if (ear_button?.GetComponent<EarButtonController>() is { } earButton) earButton.instruction = spoken ? said : null;
                if (ws.level == WS_LEVEL.LV3 && ws.unit == WS_UNIT.UNIT1 && ear_button != null)
                {
                    var ear = tex != null && tex.GetPixel(88, 943) == new Color32(75, 152, 229, 255) && tex.GetPixel(119, 938) == new Color32(255, 255, 255, 255);
                    ear_button.SetActive(ear || spoken);
                }
                // Where the school words its pages, the ear follows them; otherwise it stays as it is.
                else if (ws.selected_worksheet_instructions != null) ear_button?.SetActive(spoken);
            }
            Layers.ShowCanvases(true);
            Layers.ShowOutline((notepad ? "notepad/" : "page/") + key);
            updateDrawableLayer();
            if (loaded != null) Layers.ApplyLayers(page, loaded);
            if (notepad) Stickers.Restore(stickers);
            else if (entry != null)
            {
                Stickers.Restore(stickers);
                // A page the school has not filed yet counts as changed, so leaving it hands it in again.
                if (UserType == UT_PARENT && entry["uploaded"]?.Type == JTokenType.Boolean && !entry["uploaded"]!.Value<bool>())
                    ws.is_touched = true;
            }
            else if (kept != null)
            {
                Stickers.Restore(kept.Stickers);
                // Drawn but never handed in (the app was stopped on the page): leaving it hands it in.
                if (!kept.HandedIn) ws.is_touched = true;
            }
            Tools.BeginPage(page);
            PageFinish.UpdateButton(this);
        });
    }

    public void startMarkingView()
    {
        // A page for drawing still being read is not shown over the marking view.
        pageShowing++;
        PageShown = Task.CompletedTask;
        ear_button?.SetActive(false);
        tool_bar_ctrl?.updateToolBar();
        Layers.ShowCanvases(false);
        Tools.EndPage();
        PageFinish.UpdateButton(this);
        Pupils.UpdateView();
    }

    /// <summary>The tool changed: the canvases that take its strokes and its panel.</summary>
    public void onToolBarUpdate() => Tools.ToolChanged();

    public void clearAllDrawings()
    {
        if (Ws != null) Ws.is_touched = true;
        Layers.ResetCanvases();
        Stickers.RemoveAll();
    }

    // ---- what other parts of the screen call ----------------------------------------------------

    public void updateDrawableLayer() => Tools.UpdateLayers();

    public SceneObject? createSticker(int index, Vector3 position, bool reset_tool_type) => Stickers.Create(index, position, reset_tool_type);

    public JObject? findStudentWorksheet() => Marks.FindStudentWorksheet();

    public Task loadStudentWorksheet() => Marks.LoadStudentWorksheet();

    public Task<byte[]> capturePage() => Submission.Capture();

    public Task uploadWorksheet(int worksheet_index, bool force_wait) => Submission.Upload(worksheet_index, force_wait);

    public Task changePage(bool is_go_priv) => Navigation.ChangePage(is_go_priv);

    public Task quitWorksheetScene() => Navigation.Quit();

    public string getWorksheetTempFilePath(int index, string file_name) => PageLayers.TempFilePath(index, file_name);
}
