using System.Globalization;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Worksheets;

// The small picture of a worksheet's first page that its row shows.
public sealed partial class WorksheetService
{
    /// <summary>A row's picture is the page shrunk this many times each way (1520 x 980 gives 190 x 122).</summary>
    public const int THUMBNAIL_SHRINK = 8;

    /// <summary>Where the row picture of a worksheet's version is kept: data/thumbs/w + id _v + version.png.</summary>
    public string getThumbnailPath(int worksheet_id, int version) =>
        string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath.TrimEnd(AppPlatform.DirectorySeparator), "thumbs",
            "w" + worksheet_id.ToString(CultureInfo.InvariantCulture) + "_v" + version.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// The picture of the worksheet's first page for its row: kept from before, else made from the
    /// page in the cache when the cache holds this version, else from the first page downloaded
    /// alone (the rest of the worksheet comes when it is opened). Reading, decoding, shrinking and
    /// writing run off the main thread. The callback receives the picture, or null when there is none.
    /// </summary>
    public Task loadWorksheetThumbnail(int worksheet_id, int version, WS_TYPE type, WS_LEVEL level, WS_UNIT unit, Action<Texture2D?> a_result) => ServiceOperation.Run(async () =>
    {
        var files = FileService.Instance;
        var thumbPath = getThumbnailPath(worksheet_id, version);
        var kept = await Task.Run(() => files?.loadFile(thumbPath) is { } b ? ImageCodec.Decode(b) : null);
        if (kept != null)
        {
            a_result(kept);
            return;
        }
        byte[]? page = null;
        var key = "worksheet_" + worksheet_id.ToString(CultureInfo.InvariantCulture);
        if (StoredVersion(key) is { } stored && stored >= version)
        {
            var cached = getWorksheetFilePath(worksheet_id, type, level, unit, WS_FILE_TYPE.WORKSHEET, 1);
            page = await Task.Run(() => files?.loadFile(cached));
        }
        if (page == null)
        {
            Newtonsoft.Json.Linq.JArray? entries = null;
            await downloadEntries(WS_FILE_TYPE.WORKSHEET, worksheet_id, e => entries = e);
            var remote = RemoteFileService.Instance;
            if (entries is { Count: > 0 } list && remote != null)
            {
                var url = Json.Text(list[0]);
                await ServiceOperation.OnService(this, () => remote.downloadFileByte(url, b => page = b));
                if (page != null && !await RemoteFileService.IsSaneImage(page, url)) page = null;
            }
        }
        if (page == null)
        {
            a_result(null);
            return;
        }
        var made = await Task.Run(() =>
        {
            using var full = ImageCodec.Decode(page);
            if (full == null) return null;
            var small = Shrink(full, THUMBNAIL_SHRINK);
            files?.saveFile(thumbPath, ImageCodec.EncodePng(small));
            return small;
        });
        a_result(made);
    });

    /// <summary>The picture shrunk by a whole factor, each pixel the mean of its square (RGBA out).</summary>
    public static Texture2D Shrink(Texture2D source, int factor)
    {
        int w = Math.Max(1, source.Width / factor), h = Math.Max(1, source.Height / factor);
        var result = new Texture2D(w, h);
        var src = source.Data;
        var bpp = source.BytesPerPixel;
        var dst = result.Data;
        var n = factor * factor;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = (y * factor + dy) * source.Width;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var i = (row + x * factor + dx) * bpp;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += bpp == 4 ? src[i + 3] : 255;
                    }
                }
                var o = (y * w + x) * 4;
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = (byte)(a / n);
            }
        return result;
    }
}
