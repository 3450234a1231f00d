using Pelomar.Engine;
using Pelomar.Platform;
using Scribbet;
using static Pelomar.ConfigService;

namespace Pelomar;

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
    // The printed lines of the last pages shown, so turning back and forth finds them at once.
    private readonly List<(string Key, Task<Texture2D> Lines)> outlines = new();
    private Task<Texture2D>? outline;
    private const int OutlinesKept = 2;

    public PageLayers(WorksheetSceneController screen) => this.screen = screen;

    private Drawable? Top => screen.drawable_top?.GetComponent<Drawable>();

    private Drawable? Bottom => screen.drawable_bottom?.GetComponent<Drawable>();

    public void Dispose()
    {
        shownPage?.Dispose();
        placeholder?.Dispose();
        foreach (var (_, lines) in outlines)
            if (lines.IsCompletedSuccessfully) lines.Result.Dispose();
        Top?.drawable_texture?.Dispose();
        Bottom?.drawable_texture?.Dispose();
    }

    /// <summary>Shows a picture on the page; a decoded page replaces (and frees) the one shown before.</summary>
    public void ShowPage(Texture2D? tex, bool owned = false)
    {
        var image = screen.page_image;
        if (image == null) return;
        if (shownPage != null && !ReferenceEquals(shownPage, tex)) shownPage.Dispose();
        shownPage = owned ? tex : null;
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
        Task<Texture2D> work;
        if (i >= 0)
        {
            work = outlines[i].Lines;
            outlines.RemoveAt(i);
        }
        else
        {
            int w = (int)WORKSHEET_WIDTH, h = (int)WORKSHEET_HEIGHT;
            work = Task.Run(() => PageOutline.Of(page, w, h));
        }
        outlines.Add((key, work));
        while (outlines.Count > OutlinesKept)
        {
            var old = outlines[0].Lines;
            outlines.RemoveAt(0);
            // Textures are freed on the main thread, once their lines were found.
            if (old.IsCompleted) { if (old.IsCompletedSuccessfully) old.Result.Dispose(); }
            else screen.StartOperation(async () => (await old).Dispose());
        }
        outline = work;
        if (lines == null) return;
        if (work.IsCompletedSuccessfully)
        {
            Show(work.Result);
            return;
        }
        lines.Sprite = null;
        screen.StartOperation(async () =>
        {
            var found = await work;
            if (ReferenceEquals(outline, work)) Show(found);
        });

        void Show(Texture2D picture)
        {
            if (picture.IsDisposed) return;
            picture.Apply();
            lines.Sprite = new Sprite(picture, null, picture.Width / (WORKSHEET_WIDTH / 100f));
        }
    }

    /// <summary>The printed lines of the page on show; waits for them if they are still being found.</summary>
    public Texture2D? PageLines() => outline?.GetAwaiter().GetResult();

    /// <summary>The printed lines of the page on show, once found (null when no page was shown).</summary>
    public async Task<Texture2D?> PageLinesAsync()
    {
        if (outline == null) return null;
        try { return await outline; }
        catch (Exception e)
        {
            Log.Warning("The printed lines of the page could not be found: " + e.Message);
            return null;
        }
    }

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

    /// <summary>Puts back the layers of a page left earlier in this visit (from memory, else from its files).</summary>
    public void Restore(int page)
    {
        savedLayers.TryGetValue(page, out var kept);
        RestoreLayer(Top, page, kept.Top, TempFilePath(page, "draw_top.png"));
        RestoreLayer(Bottom, page, kept.Bottom, TempFilePath(page, "draw_btm.png"));
    }

    /// <summary>Puts back what was drawn on a notepad page, kept on the device until the child clears it.</summary>
    public void RestoreNotepad(int page)
    {
        RestoreLayer(Top, page, null, NotepadFilePath(page, "draw_top.png"));
        RestoreLayer(Bottom, page, null, NotepadFilePath(page, "draw_btm.png"));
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
                var files = FileService.Instance;
                var topPath = NotepadFilePath(p, "draw_top.png");
                var bottomPath = NotepadFilePath(p, "draw_btm.png");
                var ok = await Task.Run(() =>
                    (files?.saveFile(topPath, PngWriter.Encode(a, w, h, 4, bottomUp: true)) ?? false)
                    & (files?.saveFile(bottomPath, PngWriter.Encode(b, w, h, 4, bottomUp: true)) ?? false));
                if (!ok) Log.Warning("The notepad page " + p + " could not be written to disk");
            }
        });
    }

    /// <summary>Waits until the notepad's last change is on the device.</summary>
    public Task NotepadSaved => notepadSave ?? Task.CompletedTask;

    private void RestoreLayer(Drawable? canvas, int page, byte[]? kept, string path)
    {
        var fileName = Path.GetFileName(path);
        var target = canvas?.drawable_texture;
        if (target == null) return;
        var bytes = kept;
        if (bytes == null)
        {
            if (!File.Exists(path)) return;
            bytes = FileService.Instance?.loadFile(path);
        }
        var tex = bytes == null ? null : ImageCodec.Decode(bytes);
        if (tex == null || tex.Width != target.Width || tex.Height != target.Height)
        {
            Log.Warning("Drawing layer " + fileName + " of page " + page + " is unreadable; the layer is left empty");
            return;
        }
        tex.Data.CopyTo(target.Data, 0);
        target.MarkDirty(new PixelRect(0, 0, target.Width, target.Height));
        target.Apply();
    }

    /// <summary>
    /// Encodes both layers and writes them off the main thread on copies; the page change waits
    /// for this, so a quick return to the page finds its files.
    /// </summary>
    public async Task Save(int page)
    {
        var top = Top?.drawable_texture;
        var bottom = Bottom?.drawable_texture;
        var topCopy = top == null ? null : (byte[])top.Data.Clone();
        var bottomCopy = bottom == null ? null : (byte[])bottom.Data.Clone();
        var topPath = TempFilePath(page, "draw_top.png");
        var bottomPath = TempFilePath(page, "draw_btm.png");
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
        savedLayers[page] = (topPng, bottomPng);
        if (!written) Log.Warning("The drawings of page " + page + " could not be written to disk; they are kept in memory for this visit");
    }

    public static string NotepadFilePath(int page, string file_name) =>
        string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath, "notepad", page.ToString(System.Globalization.CultureInfo.InvariantCulture), file_name);

    public static string TempFilePath(int index, string file_name) =>
        string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath, "temp", "ws", index.ToString(System.Globalization.CultureInfo.InvariantCulture), file_name);
}
