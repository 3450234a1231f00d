using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Engine;
using Pelomar.Platform;
using Scribbet;
using static Pelomar.ConfigService;

namespace Pelomar;

/// <summary>
/// The worksheet screen: one page of a worksheet (or of the notepad) with two paint canvases
/// over it, stickers on it, the tool bar, the page label and the ear button. It shows each page
/// for drawing or for viewing a submitted page, and saves, uploads and marks pages as they are left.
/// </summary>
public sealed class WorksheetSceneController : Component
{
    /// <summary>Layers a paint canvas is put on: the default one paints, Ignore Raycast lets the pointer through.</summary>
    public enum LAYER { DEFAULT = 0, IGNORE_RAYCAST = 2 }

    public int current_worksheet_index = 1;

    /// <summary>The page object: every sticker is a child of it, and it has no other children.</summary>
    public SceneObject? worksheet_go;

    /// <summary>Shows the page image. It is drawn under the canvases while the stickers (children of the page object) are drawn over them, so it is an object of its own.</summary>
    public SpriteRenderer? page_image;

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

    // Layer pictures of pages saved in this visit, kept in memory as well, so a page whose files
    // could not be written (a full disk) still comes back with its drawings.
    private readonly Dictionary<int, (byte[]? Top, byte[]? Bottom)> savedLayers = new();
    private readonly Dictionary<long, int> outboxPages = new();
    private readonly Dictionary<int, Texture2D?> stickerTextures = new();
    private Texture2D? placeholder;
    private Texture2D? shownPage;
    private UploadOutbox? outbox;
    private bool created;

    private static WorksheetService? Ws => WorksheetService.Instance;

    private static int UserType => UserService.Instance?.user_type_id ?? 0;

    private JObject WorksheetList => (JObject)(worksheet_obj["worksheet_list"] ??= new JObject());

    private JObject? MarkList => worksheet_obj["mark_list"] as JObject;

    protected override void Start() => Create();

    protected override void OnDestroy()
    {
        outbox?.Finished.RemoveListener(OnOutboxFinished);
        // GPU copies of what this visit decoded go with the screen.
        shownPage?.Dispose();
        placeholder?.Dispose();
        foreach (var t in stickerTextures.Values) t?.Dispose();
        drawable_top?.GetComponent<Drawable>()?.drawable_texture?.Dispose();
        drawable_bottom?.GetComponent<Drawable>()?.drawable_texture?.Dispose();
    }

    /// <summary>Sets the screen up for the mode it was opened in and shows page 1.</summary>
    public void Create()
    {
        if (created) return;
        created = true;
        worksheet_obj = new JObject { ["worksheet_list"] = new JObject() };
        outbox = UploadOutbox.Instance;
        if (outbox != null)
        {
            outbox.Finished.AddListener(OnOutboxFinished);
            outbox.resume();
        }
        tool_bar_ctrl ??= Owner.Find("ToolBar")?.GetComponent<ToolBarController>();
        tool_bar_ctrl?.setToolType(TOOL_TYPE.NONE);
        if (Ws?.mode == WORKSHEET_SCENE_MODE.MARK)
        {
            current_worksheet_index = 1;
            Owner.Find("PenSize")?.SetActive(false);
            worksheet_obj["mark_list"] = new JObject();
            startMarkingView();
        }
        tool_bar_ctrl?.init();
        tool_bar_ctrl?.updateArrowButtons(true, false);
        updateWorksheet();
    }

    private ToastMessageTool? Toasts => ToastMessageTool.Instance;

    private SceneObject ToastCanvas => canvas ?? Owner;

    // ---- showing pages -------------------------------------------------------------------------

    public void updateWorksheet()
    {
        var ws = Ws;
        if (ws == null) return;
        if (ws.mode == WORKSHEET_SCENE_MODE.NOTEPAD)
        {
            page_text?.SetActive(false);
            startDrawingView();
            return;
        }
        var type = UserType;
        if (type == UT_PARENT)
        {
            if (ws.mode == WORKSHEET_SCENE_MODE.RE_DO)
            {
                page_text?.SetActive(true);
            }
            else
            {
                var entry = findStudentWorksheet();
                if (entry != null && Json.TryInt(entry["remote_file_id"], out var rid) && rid > 0)
                {
                    ws.mode = WORKSHEET_SCENE_MODE.MARK;
                    page_text?.SetActive(false);
                    startMarkingView();
                    StartOperation(loadStudentWorksheet);
                    return;
                }
                ws.mode = WORKSHEET_SCENE_MODE.DRAW;
                back_to_mark_mode = true;
                page_text?.SetActive(true);
            }
            SetPageText();
            startDrawingView();
        }
        else if (type == UT_STAFF)
        {
            if (ws.mode is WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO)
            {
                page_text?.SetActive(true);
                SetPageText();
                startDrawingView();
            }
            else
            {
                page_text?.SetActive(false);
                StartOperation(loadStudentWorksheet);
            }
        }
    }

    private void SetPageText()
    {
        var label = page_text?.GetComponent<Label>();
        if (label != null) label.Text = current_worksheet_index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void startDrawingView()
    {
        var ws = Ws;
        if (ws == null) return;
        tool_bar_ctrl?.updateToolBar();
        if (ws.mode == WORKSHEET_SCENE_MODE.NOTEPAD)
        {
            var i = current_worksheet_index - 1;
            var tex = i >= 0 && i < notepad_worksheet_texture_list.Length ? notepad_worksheet_texture_list[i] : null;
            ShowPage(tex);
        }
        else
        {
            ws.is_touched = false;
            var path = ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.WORKSHEET, current_worksheet_index);
            var bytes = FileService.Instance?.loadFile(path);
            var tex = bytes == null ? null : ImageCodec.Decode(bytes);
            if (tex == null) Log.Warning("Page " + current_worksheet_index + " is missing or unreadable; a blank page is shown");
            ShowPage(tex, owned: true);
            if (ws.level == WS_LEVEL.LV3 && ws.unit == WS_UNIT.UNIT1 && ear_button != null)
            {
                var show = tex != null && tex.GetPixel(88, 943) == new Color32(75, 152, 229, 255) && tex.GetPixel(119, 938) == new Color32(255, 255, 255, 255);
                ear_button.SetActive(show);
            }
        }
        drawable_top?.SetActive(true);
        drawable_bottom?.SetActive(true);
        updateDrawableLayer();

        var entry = WorksheetList[PageKey] as JObject;
        if (entry == null) return;
        if (entry["sticker_list"] is JArray stickers)
            foreach (var s in stickers.OfType<JObject>())
            {
                if (!Json.TryInt(s["index"], out var index)) continue;
                createSticker(index, new Vector3(Whole(s["x"]), Whole(s["y"]), Whole(s["z"])), false);
            }
        savedLayers.TryGetValue(current_worksheet_index, out var kept);
        RestoreLayer(drawable_top, kept.Top, "draw_top.png");
        RestoreLayer(drawable_bottom, kept.Bottom, "draw_btm.png");
    }

    private static float Whole(JToken? v)
    {
        var f = v != null && v.Type is JTokenType.Float or JTokenType.Integer ? v.Value<double>() : 0;
        return (float)Math.Round(f, MidpointRounding.ToEven);
    }

    private void RestoreLayer(SceneObject? canvasObject, byte[]? kept, string fileName)
    {
        var target = canvasObject?.GetComponent<Drawable>()?.drawable_texture;
        if (target == null) return;
        var bytes = kept;
        if (bytes == null)
        {
            var path = getWorksheetTempFilePath(current_worksheet_index, fileName);
            if (!File.Exists(path)) return;
            bytes = FileService.Instance?.loadFile(path);
        }
        var tex = bytes == null ? null : ImageCodec.Decode(bytes);
        if (tex == null || tex.Width != target.Width || tex.Height != target.Height)
        {
            Log.Warning("Drawing layer " + fileName + " of page " + current_worksheet_index + " is unreadable; the layer is left empty");
            return;
        }
        tex.Data.CopyTo(target.Data, 0);
        target.MarkDirty(new PixelRect(0, 0, target.Width, target.Height));
        target.Apply();
    }

    /// <summary>Shows a picture on the page; a decoded page replaces (and frees) the one shown before.</summary>
    private void ShowPage(Texture2D? tex, bool owned = false)
    {
        if (page_image == null) return;
        if (shownPage != null && !ReferenceEquals(shownPage, tex)) shownPage.Dispose();
        shownPage = owned ? tex : null;
        if (tex == null) tex = placeholder ??= DrawingArt.PagePlaceholder();
        // The page always fills the 1520 x 980 area, whatever the picture's own size.
        page_image.Sprite = new Sprite(tex, null, tex.Width / (WORKSHEET_WIDTH / 100f));
    }

    public void startMarkingView()
    {
        ear_button?.SetActive(false);
        tool_bar_ctrl?.updateToolBar();
        drawable_top?.SetActive(false);
        drawable_bottom?.SetActive(false);
    }

    /// <summary>The submission entry of the page on show, or null (no list, no entry, or a page outside the list).</summary>
    public JObject? findStudentWorksheet()
    {
        var list = Ws?.student_worksheet_list;
        if (list == null) return null;
        foreach (var item in list)
            if (item is JObject o && Json.TryInt(o["worksheet_index"], out var i) && i == current_worksheet_index) return o;
        return null;
    }

    public async Task loadStudentWorksheet()
    {
        var page = PageKey;
        var marks = MarkList;
        byte[]? bytes;
        if (marks?[page] is JObject record)
        {
            bytes = record["bytes"]?.Type == JTokenType.Bytes ? record["bytes"]!.Value<byte[]>() : null;
            tool_bar_ctrl?.updateRewardEffect(MarkOf(record["mark"]) ?? 0);
        }
        else
        {
            Toasts?.showLoading(ToastCanvas, "Processing...");
            var entry = findStudentWorksheet();
            if (entry == null)
            {
                Toasts?.hideLoading();
                Toasts?.showErr(ToastCanvas, "Failed to load worksheet");
                return;
            }
            byte[]? got = null;
            var ws = Ws;
            if (ws != null) await ws.loadStudentWorksheet(Json.IntOr(entry["remote_file_id"], 0), b => got = b);
            Toasts?.hideLoading();
            if (got == null)
            {
                Toasts?.showErr(ToastCanvas, "Failed to load worksheet");
                return;
            }
            bytes = got;
            var mark = MarkOf(entry["mark"]);
            var rec = new JObject
            {
                ["id"] = entry["id"]?.DeepClone(),
                ["bytes"] = got,
                ["mark"] = mark is { } m ? m : JValue.CreateNull(),
            };
            tool_bar_ctrl?.updateRewardEffect(mark ?? 0);
            if (marks == null) worksheet_obj["mark_list"] = marks = new JObject();
            marks[page] = rec;
        }
        var tex = bytes == null ? null : ImageCodec.Decode(bytes);
        if (tex == null) Log.Warning("The submitted page " + page + " does not decode; a blank page is shown");
        ShowPage(tex, owned: true);
    }

    private static int? MarkOf(JToken? v) => v != null && v.Type != JTokenType.Null && Json.TryInt(v, out var m) ? m : null;

    // ---- stickers, layers and tools ------------------------------------------------------------

    /// <summary>Places a sticker on the page; a sticker picture that will not decode gives no sticker.</summary>
    public SceneObject? createSticker(int index, Vector3 position, bool reset_tool_type)
    {
        if (worksheet_go == null || sticker_template == null) return null;
        if (!stickerTextures.TryGetValue(index, out var tex)) stickerTextures[index] = tex = StickerImages.Load(index);
        if (tex == null) return null;
        if (Ws != null) Ws.is_touched = true;
        var sticker = sticker_template.Instantiate(worksheet_go, position);
        var p = sticker.LocalPosition;
        sticker.LocalPosition = p with { Z = -100.02f - 0.0001f * worksheet_go.Children.Count };
        sticker.GetComponent<StickerController>()?.init(index);
        var renderer = sticker.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = Sprite.Create(tex);
        var box = sticker.GetComponent<BoxCollider>();
        if (box != null) box.Size = new Vector2(tex.Width / 100f, tex.Height / 100f);
        sticker.LocalScale = new Vector3(100, 100, 100);
        if (reset_tool_type) tool_bar_ctrl?.setToolType(TOOL_TYPE.NONE);
        return sticker;
    }

    public void updateDrawableLayer()
    {
        var ws = Ws;
        if (ws == null || drawable_top == null || drawable_bottom == null) return;
        const int on = (int)LAYER.DEFAULT, off = (int)LAYER.IGNORE_RAYCAST;
        switch (ws.current_tool_type)
        {
            case TOOL_TYPE.PEN: drawable_top.Layer = on; drawable_bottom.Layer = off; break;
            case TOOL_TYPE.BRUSH when ws.mode == WORKSHEET_SCENE_MODE.NOTEPAD: drawable_top.Layer = on; drawable_bottom.Layer = off; break;
            case TOOL_TYPE.BRUSH: drawable_top.Layer = off; drawable_bottom.Layer = on; break;
            case TOOL_TYPE.STICKER: drawable_top.Layer = off; drawable_bottom.Layer = off; break;
            case TOOL_TYPE.ERASER: drawable_top.Layer = on; drawable_bottom.Layer = on; break;
        }
    }

    public void onToolBarUpdate()
    {
        updateDrawableLayer();
        var tool = Ws?.current_tool_type ?? TOOL_TYPE.NONE;
        Owner.Find("PenSize")?.SetActive(tool == TOOL_TYPE.PEN);
        Owner.Find("ColorSelect")?.SetActive(tool == TOOL_TYPE.BRUSH);
        Owner.Find("Stickers")?.SetActive(tool == TOOL_TYPE.STICKER);
        var erasers = Owner.Find("Erasers");
        erasers?.SetActive(tool == TOOL_TYPE.ERASER);
        if (tool == TOOL_TYPE.ERASER) erasers?.GetComponent<ErasersController>()?.onEraserButtonClick();
    }

    public void clearAllDrawings()
    {
        if (Ws != null) Ws.is_touched = true;
        drawable_top?.GetComponent<Drawable>()?.ResetCanvas();
        drawable_bottom?.GetComponent<Drawable>()?.ResetCanvas();
        if (worksheet_go != null)
            foreach (var c in worksheet_go.Children.ToArray()) c.Destroy();
    }

    // ---- leaving pages and the screen ----------------------------------------------------------

    private string PageKey => current_worksheet_index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public async Task changePage(bool is_go_priv)
    {
        var ws = Ws;
        if (ws == null) return;
        switch (ws.mode)
        {
            case WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO:
                Toasts?.showLoading(ToastCanvas, "Processing...");
                if (ws.is_touched) await saveAndUploadWorksheet(current_worksheet_index, false);
                if (ws.mode == WORKSHEET_SCENE_MODE.RE_DO)
                {
                    var list = ws.student_worksheet_list;
                    var i = current_worksheet_index - 1;
                    if (list != null && i >= 0 && i < list.Count && list[i] is JObject e) e["remote_file_id"] = 0;
                }
                Toasts?.hideLoading();
                _changePage(is_go_priv);
                break;
            case WORKSHEET_SCENE_MODE.MARK when UserType == UT_STAFF:
            {
                var rank = tool_bar_ctrl?.rank ?? 0;
                if (rank == 0)
                {
                    if (is_go_priv) _changePage(true);
                    else Toasts?.showErr(ToastCanvas, "Please choose a reward");
                    return;
                }
                if (StoredMarkEquals(rank))
                {
                    tool_bar_ctrl?.clearAllRewardEffect();
                    _changePage(is_go_priv);
                    return;
                }
                Toasts?.showLoading(ToastCanvas, "Processing...");
                var ok = false;
                await uploadRank(r => ok = r);
                Toasts?.hideLoading();
                if (ok)
                {
                    if (MarkList?[PageKey] is JObject rec) rec["mark"] = rank;
                    tool_bar_ctrl?.clearAllRewardEffect();
                    _changePage(is_go_priv);
                }
                else Toasts?.showErr(ToastCanvas, "Failed to mark worksheet");
                break;
            }
            case WORKSHEET_SCENE_MODE.MARK when UserType == UT_PARENT:
                tool_bar_ctrl?.clearAllRewardEffect();
                _changePage(is_go_priv);
                break;
            case WORKSHEET_SCENE_MODE.NOTEPAD:
                _changePage(is_go_priv);
                break;
        }
    }

    private bool StoredMarkEquals(int rank) =>
        MarkList?[PageKey] is JObject rec && MarkOf(rec["mark"]) is { } m && m != 0 && m == rank;

    public void _changePage(bool is_go_priv)
    {
        var ws = Ws;
        if (ws == null) return;
        if (is_go_priv) current_worksheet_index = Math.Max(current_worksheet_index - 1, 1);
        else
        {
            current_worksheet_index++;
            if (current_worksheet_index > ws.num_of_pages)
            {
                tool_bar_ctrl?.clearAllRewardEffect();
                current_worksheet_index = Math.Max(ws.num_of_pages, 1);
            }
        }
        tool_bar_ctrl?.updateRewardEffect(0);
        if (back_to_mark_mode)
        {
            ws.mode = WORKSHEET_SCENE_MODE.MARK;
            clearAllDrawings();
            back_to_mark_mode = false;
        }
        if (ws.mode == WORKSHEET_SCENE_MODE.RE_DO) ws.mode = WORKSHEET_SCENE_MODE.DRAW;
        if (ws.mode is WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.NOTEPAD) clearAllDrawings();
        if (current_worksheet_index == 1) tool_bar_ctrl?.updateArrowButtons(true, false);
        else tool_bar_ctrl?.updateArrowButtons(false, current_worksheet_index == ws.num_of_pages);
        updateWorksheet();
    }

    public async Task saveAndUploadWorksheet(int worksheet_index, bool force_wait)
    {
        var ws = Ws;
        if (ws == null) return;
        var key = worksheet_index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (WorksheetList[key] is not JObject entry) WorksheetList[key] = entry = new JObject();

        var stickers = new JArray();
        if (worksheet_go != null)
            foreach (var child in worksheet_go.Children)
            {
                var p = child.WorldPosition;
                stickers.Add(new JObject
                {
                    ["index"] = child.GetComponent<StickerController>()?.index ?? 0,
                    ["x"] = p.X,
                    ["y"] = p.Y,
                    ["z"] = p.Z,
                });
            }
        entry["sticker_list"] = stickers;

        // Encoding and writing run off the main thread on copies of the layers; the page change
        // waits for them, so a quick return to the page finds its files.
        var top = drawable_top?.GetComponent<Drawable>()?.drawable_texture;
        var bottom = drawable_bottom?.GetComponent<Drawable>()?.drawable_texture;
        var topCopy = top == null ? null : (byte[])top.Data.Clone();
        var bottomCopy = bottom == null ? null : (byte[])bottom.Data.Clone();
        var topPath = getWorksheetTempFilePath(worksheet_index, "draw_top.png");
        var bottomPath = getWorksheetTempFilePath(worksheet_index, "draw_btm.png");
        int w = top?.Width ?? 0, h = top?.Height ?? 0, wb = bottom?.Width ?? 0, hb = bottom?.Height ?? 0;
        var files = FileService.Instance;
        var (topPng, bottomPng, written) = await Task.Run(() =>
        {
            var a = topCopy == null ? null : PngWriter.Encode(topCopy, w, h, 4, bottomUp: true);
            var b = bottomCopy == null ? null : PngWriter.Encode(bottomCopy, wb, hb, 4, bottomUp: true);
            var ok = true;
            if (a != null) ok &= files?.saveFile(topPath, a) ?? false;
            if (b != null) ok &= files?.saveFile(bottomPath, b) ?? false;
            return (a, b, ok);
        });
        savedLayers[worksheet_index] = (topPng, bottomPng);
        if (!written) Log.Warning("The drawings of page " + worksheet_index + " could not be written to disk; they are kept in memory for this visit");

        if (UserType != UT_PARENT) return;

        tool_bar_ctrl?.setToolType(TOOL_TYPE.NONE);
        entry["drawings_bytes"] = await capturePage();

        if (ws.mode == WORKSHEET_SCENE_MODE.RE_DO || force_wait) await uploadWorksheet(worksheet_index, force_wait);
        else if (ws.mode == WORKSHEET_SCENE_MODE.DRAW) _ = uploadWorksheet(worksheet_index, false);
    }

    /// <summary>
    /// After the frame has been drawn, reads the rectangle where the page is on screen (following
    /// the letterbox or pillarbox of the window) and encodes it as an RGB PNG off the main thread.
    /// </summary>
    public async Task<byte[]> capturePage()
    {
        // The "Processing..." banner lies over the bottom of the page; it must not end up on the child's page.
        var banner = Toasts?.toast is { IsDestroyed: false, ActiveSelf: true } t ? t : null;
        banner?.SetActive(false);
        await Frame.EndOfFrame();
        var rect = PageCapture.ScreenRect(Host.Camera);
        var shot = Host.Backend.ReadScreen(rect.X, rect.Y, rect.Width, rect.Height);
        if (banner is { IsDestroyed: false }) banner.SetActive(true);
        var png = await Task.Run(() => ImageCodec.EncodePng(shot));
        shot.Dispose();
        return png;
    }

    /// <summary>
    /// Hands the page's capture to the outbox, which stores it before the first request and
    /// keeps retrying until the server files it; "uploaded" follows the outbox.
    /// </summary>
    public async Task uploadWorksheet(int worksheet_index, bool force_wait)
    {
        var ws = Ws;
        if (ws == null) return;
        var key = worksheet_index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (WorksheetList[key] is not JObject entry || entry["drawings_bytes"]?.Type != JTokenType.Bytes) return;
        var bytes = entry["drawings_bytes"]!.Value<byte[]>()!;
        var mode = ws.mode;
        if (mode is not (WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO)) return;
        var outbox = UploadOutbox.Instance;
        var stored = outbox?.add(bytes, ws.selected_worksheet_assign_id, worksheet_index, mode == WORKSHEET_SCENE_MODE.RE_DO);
        if (outbox == null || stored == null)
        {
            onFileUploaded(false, worksheet_index);
            return;
        }
        outboxPages[stored.id] = worksheet_index;
        onFileUploaded(false, worksheet_index);
        var attempt = outbox.sendNow(stored);
        if (mode == WORKSHEET_SCENE_MODE.RE_DO || force_wait)
        {
            var ok = await attempt;
            if (mode == WORKSHEET_SCENE_MODE.DRAW) onFileUploaded(ok, worksheet_index);
        }
    }

    private void OnOutboxFinished((OutboxEntry Entry, bool Filed) e)
    {
        if (IsDestroyed || !outboxPages.TryGetValue(e.Entry.id, out var page)) return;
        onFileUploaded(e.Filed, page);
    }

    public void onFileUploaded(bool res, int worksheet_index)
    {
        var key = worksheet_index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (WorksheetList[key] is JObject entry) entry["uploaded"] = res;
    }

    public async Task uploadRank(Action<bool> a_result)
    {
        var rank = tool_bar_ctrl?.rank ?? 0;
        var page = PageKey;
        if (rank == 0 || StoredMarkEquals(rank))
        {
            a_result(true);
            return;
        }
        Toasts?.showLoading(ToastCanvas, "Processing...");
        if (MarkList?[page] is not JObject rec)
        {
            Toasts?.hideLoading();
            a_result(false);
            return;
        }
        var ok = false;
        var ws = Ws;
        if (ws != null) await ws.markStudentWorksheet(Json.IntOr(rec["id"], 0), rank, r => ok = r);
        Toasts?.hideLoading();
        a_result(ok);
    }

    public async Task quitWorksheetScene()
    {
        var ws = Ws;
        if (ws == null) return;
        switch (ws.mode)
        {
            case WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO:
                Toasts?.showLoading(ToastCanvas, "Processing...");
                if (ws.is_touched && UserType == UT_PARENT) await saveAndUploadWorksheet(current_worksheet_index, true);
                Toasts?.hideLoading();
                Open("WorksheetCategoryScene");
                break;
            case WORKSHEET_SCENE_MODE.MARK when UserType == UT_STAFF:
            {
                Toasts?.showLoading(ToastCanvas, "Processing...");
                await uploadRank(_ => { });
                Toasts?.hideLoading();
                JArray? students = null;
                var users = UserService.Instance;
                if (users != null) await users.getWorksheetStudentList(GameService.Instance?.selected_class_id ?? 0, ws.selected_worksheet_id, a => students = a);
                if (students != null)
                {
                    var game = GameService.Instance;
                    if (game != null) game.class_select_scene_preset_student_list = students;
                    Open("ClassSelectScene");
                }
                else Open("WorksheetCategoryScene");
                break;
            }
            default:
                Open("WorksheetCategoryScene");
                break;
        }
    }

    private void Open(string screen)
    {
        if (Host.HasScreen(screen)) Host.LoadScreen(screen);
        else Log.Warning("No screen named " + screen + " to return to");
    }

    public string getWorksheetTempFilePath(int index, string file_name) =>
        string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath, "temp", "ws", index.ToString(System.Globalization.CultureInfo.InvariantCulture), file_name);
}
