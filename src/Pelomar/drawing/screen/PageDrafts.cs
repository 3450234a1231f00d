using System.Globalization;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// A child's drawing on each worksheet page kept on the device, per account: written in the
/// background a moment after the child stops drawing (copied on the main thread, encoded and
/// written on a worker) and again when the page is left, and read back when the page is shown
/// for drawing with nothing of this visit to show. A crash or a power cut so loses at most the
/// last moment of drawing, and pages of a worksheet the child was not given come back on the
/// next visit. The drawing of an assigned page goes once the school has filed it: the school's
/// copy is shown from then on.
/// </summary>
public sealed class PageDrafts
{
    public const string TopFile = "draw_top.png";
    public const string BottomFile = "draw_btm.png";
    public const string RecordFile = "page.json";

    /// <summary>Said once after a start that finds drawings of this account never handed in (the app was stopped on a page).</summary>
    public static string KeptWords(IReadOnlyList<string> places) =>
        "Pelomar closed while a page was being drawn. The drawing is kept: open " + string.Join(" or ", places) + " to go on.";

    private readonly WorksheetSceneController screen;
    // Writes go one at a time, in the order they were asked for, so the last state wins.
    private Task queue = Task.CompletedTask;
    private readonly object queueLock = new();
    // Bumped by every write of a page's drawing: a page filed by the school loses its kept drawing
    // only when nothing was drawn on it since it was handed in.
    private readonly Dictionary<int, int> versions = new();
    private readonly Dictionary<int, int> handedIn = new();
    // The version of each page the school filed: a page left and filed before its layers were
    // encoded is not written back once they are.
    private readonly Dictionary<int, int> filed = new();
    private int dirtyPage;
    private double quietSince;
    private bool waiting;

    private readonly PageServices services;

    public PageDrafts(WorksheetSceneController screen, PageServices services)
    {
        this.screen = screen;
        this.services = services;
    }

    private TimeSpan Pause => services.App.DraftPause;

    /// <summary>Ends when every write asked for so far is on the device (or has failed).</summary>
    public Task Written
    {
        get { lock (queueLock) return queue; }
    }

    /// <summary>The folder of one page's kept drawing for the signed-in parent, or null for anyone else.</summary>
    public static string? PageFolder(int worksheet_id, int page)
    {
        var account = AccountFolder();
        if (account == null || worksheet_id <= 0) return null;
        return Path.Combine(account, "w" + worksheet_id.ToString(CultureInfo.InvariantCulture), page.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The folder of the signed-in parent's kept drawings, or null for anyone else.</summary>
    private static string? AccountFolder()
    {
        var users = UserService.Instance;
        if (users == null || users.user_type_id != UT_PARENT) return null;
        return Path.Combine(AppPlatform.DataPath, "drafts", UT_PARENT.ToString(CultureInfo.InvariantCulture) + "_" + users.student_id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Where the signed-in parent's drawings that were never handed in lie ("Theme . Starter . Unit 1"),
    /// read off the main thread; empty when there are none.
    /// </summary>
    public static Task<string[]> Unfinished()
    {
        var folder = AccountFolder();
        if (folder == null) return Task.FromResult(Array.Empty<string>());
        return Task.Run(() =>
        {
            try
            {
                if (!Directory.Exists(folder)) return [];
                return Directory.EnumerateFiles(folder, RecordFile, SearchOption.AllDirectories)
                    .Select(f => Json.TryParseObject(File.ReadAllText(f)))
                    .Where(r => r != null && r["handed_in"]?.Type == JTokenType.Boolean && !r["handed_in"]!.Value<bool>() && r["place"]?.Type == JTokenType.String)
                    .Select(r => r!["place"]!.Value<string>()!).Where(p => p.Length > 0).Distinct().Order(StringComparer.Ordinal).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The kept drawings could not be read: " + e.Message);
                return [];
            }
        });
    }

    /// <summary>
    /// The pages of a worksheet the signed-in parent's child has a drawing of kept on this device
    /// (drawn on and not yet filed by the school), read off the main thread.
    /// </summary>
    public static Task<HashSet<int>> DrawnPages(int worksheet_id)
    {
        var account = AccountFolder();
        if (account == null || worksheet_id <= 0) return Task.FromResult(new HashSet<int>());
        var folder = Path.Combine(account, "w" + worksheet_id.ToString(CultureInfo.InvariantCulture));
        return Task.Run(() =>
        {
            var pages = new HashSet<int>();
            try
            {
                if (!Directory.Exists(folder)) return pages;
                foreach (var dir in Directory.EnumerateDirectories(folder))
                    if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var page) && File.Exists(Path.Combine(dir, RecordFile)))
                        pages.Add(page);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The kept drawings could not be read: " + e.Message);
            }
            return pages;
        });
    }

    /// <summary>Drawings are kept for a parent's worksheet pages being drawn on, not for the notepad, marking or staff.</summary>
    private bool Applies(WorksheetService ws) =>
        ws.mode is WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.RE_DO && services.Users.user_type_id == UT_PARENT;

    /// <summary>A page was shown: nothing of it waits to be written yet.</summary>
    public void PageShown() => dirtyPage = 0;

    /// <summary>The child changed the page on show (a stroke, a fill, a sticker, an undo): it is written once the child pauses.</summary>
    public void Changed()
    {
        var ws = services.Worksheets;
        if (!Applies(ws) || screen.IsDestroyed) return;
        dirtyPage = screen.current_worksheet_index;
        quietSince = screen.Host.Time;
        if (waiting) return;
        waiting = true;
        screen.StartOperation(async () =>
        {
            try
            {
                while (true)
                {
                    var left = quietSince + Pause.TotalSeconds - screen.Host.Time;
                    // Never in the middle of a stroke or a sticker's drag: copying the canvases waits for the pen to lift.
                    if (left <= 0 && screen.Host.Input.PointerHeld) left = 0.1;
                    if (left <= 0) break;
                    await Frame.Seconds(left);
                }
            }
            finally { waiting = false; }
            // A page left meanwhile was written as it was left.
            if (dirtyPage == screen.current_worksheet_index && dirtyPage > 0 && Applies(services.Worksheets)) WriteShown();
        });
    }

    /// <summary>Writes the page on show as it is now, as not yet handed in.</summary>
    private void WriteShown()
    {
        var ws = services.Worksheets;
        var page = dirtyPage;
        dirtyPage = 0;
        var folder = PageFolder(ws.selected_worksheet_id, page);
        if (folder == null) return;
        var copies = screen.Layers.CopyCanvases();
        var record = Record(ws, screen.Stickers.ToJson(), false, IsRedo(ws, page));
        Bump(page);
        var files = services.Files;
        Enqueue(() =>
        {
            try
            {
                return Write(files, folder,
                    copies.Top == null ? null : PngWriter.Encode(copies.Top.Data, copies.Top.Width, copies.Top.Height, 4, bottomUp: true),
                    copies.Bottom == null ? null : PngWriter.Encode(copies.Bottom.Data, copies.Bottom.Width, copies.Bottom.Height, 4, bottomUp: true),
                    record);
            }
            finally { screen.Layers.GiveBack(copies); }
        });
    }

    /// <summary>
    /// Keeps a page as it is left: its layers once <paramref name="layers"/> has encoded them,
    /// its stickers as listed. <paramref name="handed_in"/> tells whether it went to the outbox.
    /// The task ends when the write is asked for (or found needless).
    /// </summary>
    public Task Left(int page, Task layers, JArray stickers, bool handed_in)
    {
        var ws = services.Worksheets;
        if (!Applies(ws)) return Task.CompletedTask;
        if (dirtyPage == page) dirtyPage = 0;
        var folder = PageFolder(ws.selected_worksheet_id, page);
        if (folder == null) return Task.CompletedTask;
        var record = Record(ws, (JArray)stickers.DeepClone(), handed_in, IsRedo(ws, page));
        var version = Bump(page);
        if (handed_in) handedIn[page] = version;
        var files = services.Files;
        // Not the screen's own operation: the screen may be left before the layers are encoded.
        return Operation.Start(null, async () =>
        {
            await layers;
            // The page's picture may reach the school before its layers are encoded: once filed
            // as it was left, its kept copy is gone for good.
            if (filed.TryGetValue(page, out var f) && f == version) return;
            var (top, bottom) = screen.Layers.Kept(page);
            Enqueue(() => Write(files, folder, top, bottom, record));
        });
    }

    /// <summary>The school filed a page of the worksheet on show: its kept drawing goes, unless the child drew on it since.</summary>
    public void Filed(int page, int assign_id)
    {
        // A worksheet the child was not given is not listed with its pages: the device keeps them.
        if (assign_id <= 0) return;
        if (!handedIn.TryGetValue(page, out var v) || !versions.TryGetValue(page, out var now) || v != now) return;
        var folder = PageFolder(services.Worksheets.selected_worksheet_id, page);
        if (folder == null) return;
        handedIn.Remove(page);
        filed[page] = v;
        Enqueue(() =>
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("A kept drawing could not be removed: " + e.Message); }
            return true;
        });
    }

    /// <summary>A kept drawing read back: its layers (top, then bottom), its stickers, and whether it was handed in as it is.</summary>
    public sealed record Draft(PageLayers.LoadedLayer[] Layers, JArray Stickers, bool HandedIn);

    /// <summary>
    /// Reads the kept drawing of a page off the main thread; null when there is none. A page
    /// opened for a re-do takes only a drawing begun in a re-do, not the one the teacher saw.
    /// </summary>
    public Task<Draft?> Read(int page)
    {
        var ws = services.Worksheets;
        if (!Applies(ws)) return Task.FromResult<Draft?>(null);
        var folder = PageFolder(ws.selected_worksheet_id, page);
        if (folder == null) return Task.FromResult<Draft?>(null);
        var redoOnly = ws.mode == WORKSHEET_SCENE_MODE.RE_DO;
        var files = services.Files;
        // Writes still running for this page end first.
        var before = Written;
        return Task.Run(async () =>
        {
            try { await before.ConfigureAwait(false); } catch { /* a failed write leaves what was there */ }
            var recordPath = Path.Combine(folder, RecordFile);
            var bytes = files != null && files.exists(recordPath) ? files.loadFile(recordPath) : null;
            var record = bytes == null ? null : Json.TryParseObject(System.Text.Encoding.UTF8.GetString(bytes));
            if (record == null) return null;
            var redo = record["redo"]?.Type == JTokenType.Boolean && record["redo"]!.Value<bool>();
            if (redoOnly && !redo) return null;
            var layers = await PageLayers.ReadFiles(files, Path.Combine(folder, TopFile), Path.Combine(folder, BottomFile)).ConfigureAwait(false);
            var handed = record["handed_in"]?.Type == JTokenType.Boolean && record["handed_in"]!.Value<bool>();
            return new Draft(layers, record["stickers"] as JArray ?? new JArray(), handed);
        });
    }

    private bool IsRedo(WorksheetService ws, int page) => ws.mode == WORKSHEET_SCENE_MODE.RE_DO || screen.Submission.IsRedo(page);

    private int Bump(int page)
    {
        versions.TryGetValue(page, out var v);
        versions[page] = ++v;
        return v;
    }

    private static JObject Record(WorksheetService ws, JArray stickers, bool handed_in, bool redo) => new()
    {
        ["stickers"] = stickers,
        ["handed_in"] = handed_in,
        ["redo"] = redo,
        ["assign_id"] = ws.selected_worksheet_assign_id,
        // Where the page is, as its row on the unit screen names it.
        ["place"] = string.Join(" . ", new[] { ws.selected_worksheet_type_name, ws.selected_worksheet_level_name, ws.selected_worksheet_unit_name }.Where(t => !string.IsNullOrEmpty(t))),
    };

    private void Enqueue(Func<bool> write)
    {
        lock (queueLock)
            queue = queue.ContinueWith(_ =>
            {
                try { write(); }
                catch (Exception e) { Log.Warning("A kept drawing could not be written: " + e.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Writes a page's layers, then its record (the record names a whole drawing); a missing layer is removed. True when all was written.</summary>
    private static bool Write(FileService? files, string folder, byte[]? top, byte[]? bottom, JObject record)
    {
        if (files == null) return false;
        var ok = true;
        foreach (var (name, bytes) in new[] { (TopFile, top), (BottomFile, bottom) })
        {
            var path = Path.Combine(folder, name);
            if (bytes != null) ok &= files.saveFile(path, bytes);
            else
            {
                try { if (File.Exists(path)) File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ok = false; }
            }
        }
        ok &= files.saveFile(Path.Combine(folder, RecordFile), System.Text.Encoding.UTF8.GetBytes(Json.Compact(record)));
        if (!ok) Log.Warning("The drawing of a page could not be kept on the device");
        return ok;
    }
}
