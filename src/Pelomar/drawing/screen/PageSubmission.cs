using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Hands in the worksheet screen's pages: records a left page (its stickers and layers),
/// captures the page picture and gives it to the outbox, and follows the outbox to keep each
/// page's "uploaded" flag true to what the school has filed.
/// </summary>
public sealed class PageSubmission
{
    public const string NOT_STORED = "This page could not be saved on this device. It is sent while Pelomar stays open.";

    private readonly WorksheetSceneController screen;
    private readonly Dictionary<long, int> outboxPages = new();
    private bool notStored;
    // Pages opened for a re-do in this visit: whenever they are handed in, it is as their re-do.
    private readonly HashSet<int> redoPages = new();
    private UploadOutbox? outbox;

    public PageSubmission(WorksheetSceneController screen) => this.screen = screen;

    public void Attach()
    {
        outbox = UploadOutbox.Instance;
        if (outbox == null) return;
        outbox.Finished.AddListener(OnOutboxFinished);
        outbox.resume();
    }

    public void Detach() => outbox?.Finished.RemoveListener(OnOutboxFinished);

    private static string Key(int page) => page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Hands in the page being left. What it shows is copied before this returns, so the caller
    /// may clear the canvases and show another page (or screen) at once; the layers are written
    /// and the picture composed and encoded off the main thread, and the page goes to the outbox
    /// when its picture is ready, even once the screen was left. The task ends then.
    /// </summary>
    public Task SaveAndUpload(int worksheet_index, bool force_wait)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return Task.CompletedTask;
        var list = screen.WorksheetList;
        var key = Key(worksheet_index);
        if (list[key] is not JObject entry) list[key] = entry = new JObject();
        entry["sticker_list"] = screen.Stickers.ToJson();
        var canvases = screen.Layers.CopyCanvases();
        var saved = screen.Layers.Save(worksheet_index, canvases);
        screen.Drafts.Left(worksheet_index, saved, (JArray)entry["sticker_list"]!, handed_in: WorksheetSceneController.UserType == UT_PARENT);

        if (WorksheetSceneController.UserType != UT_PARENT)
        {
            _ = saved.ContinueWith(_ => screen.Layers.GiveBack(canvases), TaskScheduler.Default);
            return saved;
        }

        screen.tool_bar_ctrl?.setToolType(TOOL_TYPE.NONE);
        var layers = PageComposer.Snapshot(screen.page_image?.Sprite?.Texture, canvases.Bottom, canvases.Top, screen.worksheet_go, screen.Layers.PageFile);
        var mode = screen.Mode;
        var assignId = ws.selected_worksheet_assign_id;
        // Read now: leaving a re-done page clears its hand-in from the list right after this.
        var basedOn = HandedIn(worksheet_index);
        // Not the screen's own operation: it goes on when the screen is left meanwhile.
        var handIn = Operation.Start(null, async () =>
        {
            entry["drawings_bytes"] = await Compose(layers);
            _ = Upload(worksheet_index, force_wait, mode, assignId, basedOn);
        });
        var both = Task.WhenAll(saved, handIn);
        // Once written and composed, the copies serve the next page left.
        _ = both.ContinueWith(t => { if (t.IsCompletedSuccessfully) screen.Layers.GiveBack(canvases); }, TaskScheduler.Default);
        return both;
    }

    /// <summary>The picture of copied page parts, with the printed lines found in the page picture, composed and encoded as an RGB PNG off the main thread.</summary>
    private static Task<byte[]> Compose(PageComposer.Layers layers) =>
        Task.Run(() => ImageCodec.EncodePng(PageComposer.Compose(PageComposer.Complete(layers))));

    /// <summary>
    /// The page as handed in: its image, the brush canvas, the printed lines, the pen canvas and
    /// the stickers composed at the page's own 1520 x 980 size (copied here, composed and encoded
    /// off the main thread).
    /// </summary>
    public Task<byte[]> Capture()
    {
        var layers = PageComposer.Snapshot(
            screen.page_image?.Sprite?.Texture,
            screen.drawable_bottom?.GetComponent<Drawable>()?.drawable_texture,
            null,
            screen.drawable_top?.GetComponent<Drawable>()?.drawable_texture,
            screen.worksheet_go,
            screen.Layers.PageFile);
        return Compose(layers);
    }

    /// <summary>
    /// Hands the page's capture to the outbox, which stores it before the first request and
    /// keeps retrying until the server files it; "uploaded" follows the outbox.
    /// </summary>
    public Task Upload(int worksheet_index, bool force_wait) =>
        WorksheetService.Instance is { } ws ? Upload(worksheet_index, force_wait, screen.Mode, ws.selected_worksheet_assign_id, HandedIn(worksheet_index)) : Task.CompletedTask;

    /// <summary>The remote file id of the page's hand-in that the screen was given (the drawing is made over it), 0 for none.</summary>
    private static int HandedIn(int page)
    {
        var list = WorksheetService.Instance?.student_worksheet_list;
        if (list == null) return 0;
        foreach (var item in list)
            if (item is JObject o && Json.TryInt(o["worksheet_index"], out var i) && i == page) return Json.IntOr(o["remote_file_id"], 0);
        return 0;
    }

    /// <summary>Hands a page's capture to the outbox in the mode and for the assignment it was left in (the screen may show another page by then).</summary>
    private async Task Upload(int worksheet_index, bool force_wait, IWorksheetMode? mode, int assignId, int basedOn)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        if (screen.WorksheetList[Key(worksheet_index)] is not JObject entry || entry["drawings_bytes"]?.Type != JTokenType.Bytes) return;
        var bytes = entry["drawings_bytes"]!.Value<byte[]>()!;
        if (mode is not { HandsIn: true }) return;
        // A worksheet the teacher did not give the child goes with assignment 0: a school that files
        // such pages gets them, and one that refuses them leaves them on this device (kept with the
        // page's drawing), while the screen says they are not sent to the teacher.
        var box = UploadOutbox.Instance;
        if (mode.Redoes) redoPages.Add(worksheet_index);
        var stored = box?.add(bytes, assignId, worksheet_index, redoPages.Contains(worksheet_index), basedOn);
        if (box == null || stored == null)
        {
            OnFileUploaded(false, worksheet_index);
            return;
        }
        outboxPages[stored.id] = worksheet_index;
        if (!stored.IsStored) notStored = true;
        OnFileUploaded(false, worksheet_index);
        var attempt = box.sendNow(stored);
        if (mode.Redoes || force_wait)
        {
            var ok = await attempt;
            if (!mode.Redoes) OnFileUploaded(ok, worksheet_index);
        }
    }

    /// <summary>Remembers that a page was opened for a re-do, even when it is left blank for now.</summary>
    public void MarkRedo(int page) => redoPages.Add(page);

    /// <summary>Whether the page was opened for a re-do in this visit.</summary>
    public bool IsRedo(int page) => redoPages.Contains(page);

    /// <summary>Tells the person, once, when a page just left could not be saved on this device.</summary>
    public void TellIfNotStored()
    {
        if (!notStored) return;
        notStored = false;
        ToastMessageTool.Instance?.showErr(screen.ToastCanvas, NOT_STORED);
    }

    /// <summary>The same, on the screen that follows when the worksheet screen itself is left.</summary>
    public void TellIfNotStoredOn(string next)
    {
        if (!notStored) return;
        notStored = false;
        ToastMessageTool.Instance?.showErrOnScreen(next, NOT_STORED);
    }

    /// <summary>A page shown again that the school would not take says so, with the reason.</summary>
    public void TellIfRefused(int page)
    {
        var assign = WorksheetService.Instance?.selected_worksheet_assign_id ?? 0;
        if (UploadOutbox.Instance?.RefusalFor(assign, page) is { } reason)
            ToastMessageTool.Instance?.showErr(screen.ToastCanvas, NotTaken(page, reason));
    }

    /// <summary>What the page says when the school would not take it.</summary>
    public static string NotTaken(int page, string? reason) =>
        "Page " + page + " was not sent to the teacher: " + (string.IsNullOrEmpty(reason) ? "the school did not take it" : reason);

    private void OnOutboxFinished((OutboxEntry Entry, bool Filed) e)
    {
        if (screen.IsDestroyed) return;
        if (!outboxPages.TryGetValue(e.Entry.id, out var page))
        {
            // A page left on an earlier visit (or before a restart) refused while it is on show.
            var ws = WorksheetService.Instance;
            if (!e.Filed && ws != null && screen.Mode is { HandsIn: true } && e.Entry.assign_id > 0 && e.Entry.assign_id == ws.selected_worksheet_assign_id
                && e.Entry.page == screen.current_worksheet_index)
                ToastMessageTool.Instance?.showErr(screen.ToastCanvas, NotTaken(e.Entry.page, e.Entry.reason));
            return;
        }
        OnFileUploaded(e.Filed, page);
        if (e.Filed) screen.Drafts.Filed(page, e.Entry.assign_id);
        // A page of a worksheet the child was not given that the school would not take stays on
        // this device, as the screen already says.
        if (!e.Filed && e.Entry.assign_id > 0) ToastMessageTool.Instance?.showErr(screen.ToastCanvas, NotTaken(page, e.Entry.reason));
    }

    public void OnFileUploaded(bool res, int worksheet_index)
    {
        if (screen.WorksheetList[Key(worksheet_index)] is JObject entry) entry["uploaded"] = res;
    }
}
