using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The worksheet screen's page picture and its two paint canvases: which canvas takes the
/// pointer for each tool, and how a page's layers are written on leaving it and restored on return.
/// </summary>
public sealed class PageLayers
{
    private readonly WorksheetSceneController screen;

    // Layer pictures of pages saved in this visit, kept in memory as well, so a page whose files
    // could not be written (a full disk) still comes back with its drawings.
    private readonly Dictionary<int, (byte[]? Top, byte[]? Bottom)> savedLayers = new();
    private Texture2D? placeholder;
    private Texture2D? shownPage;
    private Func<byte[]?>? shownPageFile;
    /// <summary>A page's printed lines: the picture drawn over the brush canvas (its pixels only on the GPU once shown), and one bit a pixel of everything printed, where the fill stops.</summary>
    public sealed record FoundLines(Texture2D Picture, PixelBitSet Mask);

    // The printed lines of the last pages shown, so turning back and forth finds them at once.
    private readonly List<(string Key, Task<FoundLines> Lines)> outlines = new();
    private Task<FoundLines>? outline;
    private const int OutlinesKept = 2;

    private readonly PageServices services;

    public PageLayers(WorksheetSceneController screen, PageServices services)
    {
        this.screen = screen;
        this.services = services;
        memory = CanvasMemory.Of(services.App);
    }

    private Drawable? Top => screen.drawable_top?.GetComponent<Drawable>();

    private Drawable? Bottom => screen.drawable_bottom?.GetComponent<Drawable>();

    public void Dispose()
    {
        shownPage?.Dispose();
        placeholder?.Dispose();
        foreach (var (_, lines) in outlines)
            if (lines.IsCompletedSuccessfully) lines.Result.Picture.Dispose();
        Top?.drawable_texture?.Dispose();
        Bottom?.drawable_texture?.Dispose();
    }

    /// <summary>
    /// Shows a picture on the page; a decoded page replaces (and frees) the one shown before. A page
    /// that can be decoded again (<paramref name="file"/>, its file's bytes) keeps its pixels only on
    /// the GPU once its printed lines are found: the handed-in picture decodes it again where it is composed.
    /// </summary>
    public void ShowPage(Texture2D? tex, bool owned = false, Func<byte[]?>? file = null)
    {
        var image = screen.page_image;
        if (image == null) return;
        if (shownPage != null && !ReferenceEquals(shownPage, tex)) shownPage.Dispose();
        shownPage = owned ? tex : null;
        shownPageFile = owned && tex != null ? file : null;
        if (tex == null) tex = placeholder ??= DrawingArt.PagePlaceholder();
        // The page always fills the 1520 x 980 area, whatever the picture's own size.
        image.Sprite = new Sprite(tex, null, tex.Width / (WORKSHEET_WIDTH / 100f));
    }

    /// <summary>
    /// Shows the printed lines of the page on show over the brush canvas. They are found off the
    /// main thread the first time a page is shown and kept for the last pages shown.
    /// </summary>
    public void ShowOutline(string key)
    {
        var lines = screen.page_lines;
        var page = screen.page_image?.Sprite?.Texture;
        var i = outlines.FindIndex(o => o.Key == key);
        Task<FoundLines> work;
        if (i >= 0)
        {
            work = outlines[i].Lines;
            outlines.RemoveAt(i);
        }
        else
        {
            int w = (int)WORKSHEET_WIDTH, h = (int)WORKSHEET_HEIGHT;
            work = Task.Run(() =>
            {
                var picture = PageOutline.Of(page, w, h);
                return new FoundLines(picture, PageOutline.Printed(page, w, h));
            });
        }
        outlines.Add((key, work));
        while (outlines.Count > OutlinesKept)
        {
            var old = outlines[0].Lines;
            outlines.RemoveAt(0);
            // Textures are freed on the main thread, once their lines were found.
            if (old.IsCompleted) { if (old.IsCompletedSuccessfully) old.Result.Picture.Dispose(); }
            else screen.StartOperation(async () => (await old).Picture.Dispose());
        }
        outline = work;
        if (page != null && ReferenceEquals(page, shownPage) && shownPageFile != null)
            screen.StartOperation(async () =>
            {
                // Its pixels are read by nothing else on the screen once the lines are found.
                try { await work; } catch (Exception e) { Log.Warning("The printed lines of the page could not be found: " + e.Message); }
                if (ReferenceEquals(page, shownPage) && !page.IsDisposed) page.ReleasePixelsOnceUploaded();
            });
        if (lines == null) return;
        if (work.IsCompletedSuccessfully)
        {
            Show(work.Result.Picture);
            return;
        }
        lines.Sprite = null;
        screen.StartOperation(async () =>
        {
            var found = await work;
            if (ReferenceEquals(outline, work)) Show(found.Picture);
        });

        void Show(Texture2D picture)
        {
            if (picture.IsDisposed) return;
            picture.Apply();
            // Only drawn from now on: the fill reads the bits, the handed-in picture finds the lines in the page again.
            picture.ReleasePixelsOnceUploaded();
            lines.Sprite = new Sprite(picture, null, picture.Width / (WORKSHEET_WIDTH / 100f));
        }
    }

    /// <summary>The file bytes of the page on show, for a page whose pixels are only on the GPU; null when it has none.</summary>
    public Func<byte[]?>? PageFile => shownPageFile;

    /// <summary>What the page on show prints, one bit a pixel; waits for it if it is still being found.</summary>
    public PixelBitSet? PageLines() => outline?.GetAwaiter().GetResult().Mask;

    public void ShowCanvases(bool on)
    {
        screen.drawable_top?.SetActive(on);
        screen.drawable_bottom?.SetActive(on);
        screen.page_lines?.Owner.SetActive(on);
    }

    public void ResetCanvases()
    {
        Top?.ResetCanvas();
        Bottom?.ResetCanvas();
    }

    /// <summary>A layer picture read back for a page: whether it had one, and the picture (null when it did not decode).</summary>
    public readonly record struct LoadedLayer(bool Found, Texture2D? Picture, string FileName);

    /// <summary>
    /// Reads and decodes the layers of a page off the main thread: for a worksheet page those
    /// left earlier in this visit (from memory, else from its files), for a notepad page what
    /// was drawn on it and kept on the device.
    /// </summary>
    public async Task<LoadedLayer[]> LoadLayers(int page, bool notepad)
    {
        if (!notepad && saving.Remove(page, out var pending) && !pending.IsCompleted) await pending;
        var kept = (Top: (byte[]?)null, Bottom: (byte[]?)null);
        if (!notepad) savedLayers.TryGetValue(page, out kept);
        var files = services.Files;
        var top = Read(kept.Top, notepad ? NotepadFilePath(page, "draw_top.png") : TempFilePath(page, "draw_top.png"));
        var bottom = Read(kept.Bottom, notepad ? NotepadFilePath(page, "draw_btm.png") : TempFilePath(page, "draw_btm.png"));
        return await Task.WhenAll(top, bottom);

        async Task<LoadedLayer> Read(byte[]? bytes, string path)
        {
            var found = bytes != null;
            var picture = await ImageCodec.DecodeAsync(() =>
            {
                if (bytes != null) return bytes;
                if (!File.Exists(path)) return null;
                found = true;
                return files?.loadFile(path);
            }).ConfigureAwait(false);
            return new LoadedLayer(found, picture, Path.GetFileName(path));
        }
    }

    /// <summary>Reads and decodes two layer files (top, then bottom) off the main thread, on disk or kept in memory; a missing file is a layer not found.</summary>
    public static async Task<LoadedLayer[]> ReadFiles(FileService? files, string topPath, string bottomPath)
    {
        return await Task.WhenAll(Read(topPath), Read(bottomPath)).ConfigureAwait(false);

        async Task<LoadedLayer> Read(string path)
        {
            var found = false;
            var picture = await ImageCodec.DecodeAsync(() =>
            {
                if (files == null || !files.exists(path)) return null;
                found = true;
                return files.loadFile(path);
            }).ConfigureAwait(false);
            return new LoadedLayer(found, picture, Path.GetFileName(path));
        }
    }

    /// <summary>The layer pictures (top, bottom) of a page left in this visit, as encoded when it was left.</summary>
    public (byte[]? Top, byte[]? Bottom) Kept(int page) => savedLayers.TryGetValue(page, out var kept) ? kept : (null, null);

    /// <summary>Puts read-back layers (top, then bottom) on the canvases; a layer that will not fit or decode is left empty, with a warning.</summary>
    public void ApplyLayers(int page, LoadedLayer[] layers)
    {
        ApplyLayer(Top, page, layers[0]);
        ApplyLayer(Bottom, page, layers[1]);
    }

    private static void ApplyLayer(Drawable? canvas, int page, LoadedLayer layer)
    {
        var target = canvas?.drawable_texture;
        if (target == null || !layer.Found) return;
        var tex = layer.Picture;
        if (tex == null || tex.Width != target.Width || tex.Height != target.Height)
        {
            Log.Warning("Drawing layer " + layer.FileName + " of page " + page + " is unreadable; the layer is left empty");
            return;
        }
        if (target.IsClear)
        {
            // Onto a clear canvas only the rows the layer paints are copied: the rest stays
            // untouched memory (a drawing seldom covers the whole page).
            var rowBytes = target.Width * 4;
            var rows = tex.Data.AsSpan();
            int first = 0, last = target.Height - 1;
            while (first <= last && rows.Slice(first * rowBytes, rowBytes).IndexOfAnyExcept((byte)0) < 0) first++;
            while (last >= first && rows.Slice(last * rowBytes, rowBytes).IndexOfAnyExcept((byte)0) < 0) last--;
            if (first > last) return;
            rows.Slice(first * rowBytes, (last - first + 1) * rowBytes).CopyTo(target.Data.AsSpan(first * rowBytes));
            target.MarkDirty(new PixelRect(0, first, target.Width, last - first + 1));
        }
        else
        {
            tex.Data.CopyTo(target.Data, 0);
            target.MarkDirty(new PixelRect(0, 0, target.Width, target.Height));
        }
        target.Apply();
    }

    private Task? notepadSave;
    private int notepadPending;

    /// <summary>
    /// Keeps the notepad page's layers on the device: encoded and written off the main thread on
    /// copies; changes made while a write runs are written once it ends, the last state winning.
    /// </summary>
    public void SaveNotepad(int page)
    {
        notepadPending = page;
        if (notepadSave is { IsCompleted: false }) return;
        notepadSave = screen.StartOperation(async () =>
        {
            while (notepadPending > 0 && !screen.IsDestroyed)
            {
                var p = notepadPending;
                notepadPending = 0;
                var top = Top?.drawable_texture;
                var bottom = Bottom?.drawable_texture;
                if (top == null || bottom == null) return;
                var a = (byte[])top.Data.Clone();
                var b = (byte[])bottom.Data.Clone();
                int w = top.Width, h = top.Height;
                var stickers = System.Text.Encoding.UTF8.GetBytes(screen.Stickers.ToJson().ToString(Newtonsoft.Json.Formatting.None));
                var files = services.Files;
                var topPath = NotepadFilePath(p, "draw_top.png");
                var bottomPath = NotepadFilePath(p, "draw_btm.png");
                var stickersPath = NotepadFilePath(p, NotepadStickersFile);
                var ok = await Task.Run(() =>
                    (files?.saveFile(topPath, PngWriter.Encode(a, w, h, 4, bottomUp: true)) ?? false)
                    & (files?.saveFile(bottomPath, PngWriter.Encode(b, w, h, 4, bottomUp: true)) ?? false)
                    & (files?.saveFile(stickersPath, stickers) ?? false));
                if (!ok) Log.Warning("The notepad page " + p + " could not be written to disk");
            }
        });
    }

    private const string NotepadStickersFile = "stickers.json";

    /// <summary>The stickers kept with a notepad page (read off the main thread); null when there are none.</summary>
    public static Task<JArray?> LoadNotepadStickers(int page)
    {
        var path = NotepadFilePath(page, NotepadStickersFile);
        var files = FileService.Instance;
        return Task.Run(() =>
        {
            var bytes = files?.loadFile(path);
            if (bytes == null) return null;
            try { return Newtonsoft.Json.Linq.JToken.Parse(System.Text.Encoding.UTF8.GetString(bytes)) as JArray; }
            catch (Newtonsoft.Json.JsonException e)
            {
                Log.Warning("The notepad page's stickers could not be read back: " + e.Message);
                return null;
            }
        });
    }

    /// <summary>Waits until the notepad's last change is on the device.</summary>
    public Task NotepadSaved => notepadSave ?? Task.CompletedTask;

    /// <summary>A copy of one canvas's pixels (RGBA, rows bottom up); outside the rows of <paramref name="Rows"/> every pixel is transparent black.</summary>
    public sealed record CanvasCopy(byte[] Data, int Width, int Height, PixelRect Rows);

    // Canvas-sized buffers given back by hand-ins that ended, kept across visits of the screen.
    private readonly CanvasMemory memory;

    /// <summary>
    /// Copies both canvases as they are now (top, then bottom), for writing and handing in off the
    /// main thread. Only the rows a canvas was painted on are copied: the rest of a new buffer is
    /// zero already (and stays untouched memory), and a buffer used before is cleared where it held a copy.
    /// </summary>
    public (CanvasCopy? Top, CanvasCopy? Bottom) CopyCanvases()
    {
        CanvasCopy? Copy(Texture2D? t)
        {
            if (t == null || t.IsDisposed) return null;
            var rowBytes = t.Width * 4;
            var painted = t.WrittenArea;
            var rows = painted.IsEmpty ? default : new PixelRect(0, painted.Y, t.Width, painted.Height);
            byte[]? buffer = null;
            if (memory.TryTakeCopy(t.Data.Length, out var spare, out var held))
            {
                buffer = spare;
                if (!held.IsEmpty) Array.Clear(buffer, held.Y * rowBytes, held.Height * rowBytes);
            }
            buffer ??= Texture2D.NewPixels(t.Data.Length);
            if (!rows.IsEmpty) Array.Copy(t.Data, rows.Y * rowBytes, buffer, rows.Y * rowBytes, rows.Height * rowBytes);
            return new CanvasCopy(buffer, t.Width, t.Height, rows);
        }
        return (Copy(Top?.drawable_texture), Copy(Bottom?.drawable_texture));
    }

    /// <summary>Takes back canvas copies nothing reads any more (their layers written, their picture made), for the next copy.</summary>
    public void GiveBack((CanvasCopy? Top, CanvasCopy? Bottom) copies)
    {
        foreach (var c in new[] { copies.Top, copies.Bottom })
            if (c != null) memory.GiveCopy(c.Data, c.Rows);
    }

    /// <summary>Encodes both layers and writes them off the main thread on copies.</summary>
    public Task Save(int page)
    {
        var copies = CopyCanvases();
        var saved = Save(page, copies);
        _ = saved.ContinueWith(_ => GiveBack(copies), TaskScheduler.Default);
        return saved;
    }

    /// <summary>
    /// Encodes copied layers and writes them off the main thread. Showing the page again in this
    /// visit waits for this, so a quick return to the page finds its layers.
    /// </summary>
    public Task Save(int page, (CanvasCopy? Top, CanvasCopy? Bottom) copies)
    {
        var topPath = TempFilePath(page, "draw_top.png");
        var bottomPath = TempFilePath(page, "draw_btm.png");
        var files = services.Files;
        var work = Task.Run(() =>
        {
            var a = copies.Top == null ? null : PngWriter.Encode(copies.Top.Data, copies.Top.Width, copies.Top.Height, 4, bottomUp: true);
            var b = copies.Bottom == null ? null : PngWriter.Encode(copies.Bottom.Data, copies.Bottom.Width, copies.Bottom.Height, 4, bottomUp: true);
            var ok = true;
            if (a != null) ok &= files?.saveFile(topPath, a) ?? false;
            if (b != null) ok &= files?.saveFile(bottomPath, b) ?? false;
            return (a, b, ok);
        });
        var done = screen.StartOperation(async () =>
        {
            var (topPng, bottomPng, written) = await work;
            savedLayers[page] = (topPng, bottomPng);
            if (!written) Log.Warning("The drawings of page " + page + " could not be written to disk; they are kept in memory for this visit");
        });
        saving[page] = done;
        return done;
    }

    // Layer writes still running, by page.
    private readonly Dictionary<int, Task> saving = new();

    /// <summary>A notepad page's layer file, in the signed-in account's own folder (it goes at sign-out).</summary>
    public static string NotepadFilePath(int page, string file_name) =>
        string.Join(AppPlatform.DirectorySeparator, UserService.Instance?.notepadFolder() ?? UserService.NotepadRoot,
            page.ToString(System.Globalization.CultureInfo.InvariantCulture), file_name);

    public static string TempFilePath(int index, string file_name) =>
        string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath, "temp", "ws", index.ToString(System.Globalization.CultureInfo.InvariantCulture), file_name);
}
