using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// The open worksheet's (or the notepad's) sticker pictures for one visit of the worksheet screen, read from the
/// cache and decoded on a worker, each once and one after the other, when the sticker panel
/// opens or a page with stickers is shown: the panel shows them and placing a sticker takes the
/// picture already decoded, so neither reads nor decodes on the main thread. A missing or
/// undecodable file gives null.
/// </summary>
public sealed class StickerImages : IDisposable
{
    private readonly Dictionary<int, Task<Texture2D?>> pictures = new();
    private Task decoding = Task.CompletedTask;
    private bool disposed;

    /// <summary>The decoding of a sticker's picture, started now if it was not asked for before.</summary>
    public Task<Texture2D?> Get(int index)
    {
        if (pictures.TryGetValue(index, out var task)) return task;
        var ws = WorksheetService.Instance;
        var files = FileService.Instance;
        if (ws == null || files == null || disposed) task = Task.FromResult<Texture2D?>(null);
        else
        {
            // The notepad's stickers are the app's own; a worksheet's come with it into the cache.
            var path = ws.mode == WORKSHEET_SCENE_MODE.NOTEPAD
                ? DrawingArt.ArtPath("stickers/sticker_" + index + ".png")
                : ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.STICKER, index);
            // One decode at a time: the panel asks for every sticker at once.
            task = decoding.ContinueWith(_ =>
            {
                var bytes = files.loadFile(path);
                if (bytes == null) return null;
                var tex = ImageCodec.Decode(bytes);
                if (tex == null) Log.Warning("Sticker " + index + " does not decode; it is left out");
                return tex;
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            decoding = task;
        }
        pictures[index] = task;
        return task;
    }

    /// <summary>
    /// The sticker's picture. It is decoded by then wherever a sticker is put on the page (the
    /// panel's button waits for it, a page shown waits for its stickers'); otherwise this waits
    /// for the worker's decode.
    /// </summary>
    public Texture2D? Picture(int index) => Get(index).GetAwaiter().GetResult();

    /// <summary>Frees the decoded pictures (on the main thread, with the screen); decodes still running free theirs when they end.</summary>
    public void Dispose()
    {
        disposed = true;
        foreach (var task in pictures.Values)
        {
            if (task.IsCompleted) task.Result?.Dispose();
            else _ = task.ContinueWith(t => t.Result?.Dispose(), TaskScheduler.Default);
        }
        pictures.Clear();
    }
}
