using System.Globalization;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Worksheets;

/// <summary>
/// Which worksheet the user works on and the drawing-tool state all worksheet screens share;
/// it loads the worksheet lists and keeps each worksheet's pages and stickers in a local cache
/// guarded by a per-worksheet version record. Submissions and marking are in its other file.
/// </summary>
public sealed partial class WorksheetService : Singleton<WorksheetService>
{
    public WS_TYPE selected_worksheet_type;
    public ColorF current_color = ColorF.black;
    public PEN_SIZE current_pen_size = PEN_SIZE.MIDDLE;

    /// <summary>Id of the chosen drawing tool; null when none is chosen (the tools resolve it: drawing/tools/WorksheetServiceTools.cs).</summary>
    public string? current_tool = "pen";

    public WS_LEVEL level;
    public WS_UNIT unit;
    public int selected_worksheet_id;
    public int selected_worksheet_assign_id;
    public string selected_worksheet_type_name = "";
    public string selected_worksheet_level_name = "";
    public string selected_worksheet_unit_name = "";
    public JArray? worksheet_list;
    public JArray? student_worksheet_list;

    /// <summary>The open worksheet's page instructions as the school words them (see <see cref="pageInstruction"/>); null when it sent none.</summary>
    public JArray? selected_worksheet_instructions;
    private int worksheetListRequests;
    public int num_of_stickers;
    public int num_of_pages;
    public WORKSHEET_SCENE_MODE mode = WORKSHEET_SCENE_MODE.DRAW;
    public bool is_touched;

    /// <summary>Sets the category and, for the five named ones, its display name.</summary>
    public void setWorksheetType(WS_TYPE type)
    {
        selected_worksheet_type = type;
        if (WsTypeName(type) is { } name) selected_worksheet_type_name = name;
    }

    public WS_TYPE getWorksheetType() => selected_worksheet_type;

    public int getNumberOfStickers() => num_of_stickers;

    public int getNumberOfPages() => num_of_pages;

    /// <summary>
    /// Loads the worksheets of a category and level; on an array reply <see cref="worksheet_list"/>
    /// and <see cref="level"/> are replaced, unless a later call has been made since. The callback
    /// receives the whole reply either way.
    /// </summary>
    public Task loadWorksheetList(WS_TYPE type, WS_LEVEL level, Action<JObject> a_result) => ServiceOperation.Run(async () =>
    {
        // Only the list asked for last is kept: a slower reply for a level left behind is passed to its caller only.
        var request = ++worksheetListRequests;
        var users = UserService.Instance;
        var data = new JObject { ["type"] = (int)type, ["level"] = (int)level };
        if (users?.user_type_id == UT_PARENT) data["student_id"] = users.student_id;
        else if (users?.user_type_id == UT_STAFF) data["class_id"] = GameService.Instance?.selected_class_id ?? 0;
        var res = await send(ActionKeys.GetWorksheetList, data) ?? HttpService.NetworkFailure();
        if (isWorksheetListLoaded(res) && request == worksheetListRequests)
        {
            this.level = level;
            worksheet_list = (JArray)res["data"]!;
            saveWorksheetListCopy(type, level, worksheet_list);
        }
        a_result(res);
    });

    /// <summary>A list entry's page instructions as words, one per page (null for a page without), or null when the school sent none.</summary>
    public static JArray? Instructions(JToken? entry) => Json.Get(entry, ReplyFields.Instructions) as JArray;

    /// <summary>The instruction of a page (from 1) of the open worksheet, or null.</summary>
    public string? pageInstruction(int page) =>
        selected_worksheet_instructions is { } all && page >= 1 && page <= all.Count && all[page - 1] is JValue { Type: JTokenType.String } v
            ? ((string?)v)?.Trim() : null;

    /// <summary>True when the reply's "data" is a JSON array.</summary>
    public bool isWorksheetListLoaded(JObject? res) => Json.DataArray(res) != null;

    /// <summary>
    /// Opens a worksheet: with a version record at least as new as the server's and every cached
    /// page and sticker still a whole picture, at once and with no request; otherwise stickers,
    /// then pages are downloaded into the cache and the record is written. True when the images
    /// are in the cache.
    /// </summary>
    public Task loadWorksheet(int worksheet_id, int remote_version, WS_UNIT unit, int num_of_stickers, int num_of_pages,
        Action<bool> a_result, int worksheet_assign_id = 0) => ServiceOperation.Run(async () =>
    {
        selected_worksheet_id = worksheet_id;
        selected_worksheet_assign_id = worksheet_assign_id;
        this.num_of_pages = num_of_pages;
        this.num_of_stickers = num_of_stickers;

        var key = "worksheet_" + worksheet_id.ToString(CultureInfo.InvariantCulture);
        if (StoredVersion(key) is { } stored && stored >= remote_version)
        {
            var files = Enumerable.Range(1, num_of_stickers).Select(k => getWorksheetFilePath(worksheet_id, selected_worksheet_type, level, unit, WS_FILE_TYPE.STICKER, k))
                .Concat(Enumerable.Range(1, num_of_pages).Select(k => getWorksheetFilePath(worksheet_id, selected_worksheet_type, level, unit, WS_FILE_TYPE.WORKSHEET, k)));
            if (await CachedPictures.AllWhole(files))
            {
                this.unit = unit;
                a_result(true);
                return;
            }
            Log.Info("The cached files of " + key + " are incomplete; they are downloaded again.");
        }
        if (num_of_stickers > 0)
        {
            var stickersDone = false;
            await startDownloadStickerSheet(unit, num_of_stickers, ok => stickersDone = ok);
            if (!stickersDone)
            {
                a_result(false);
                return;
            }
        }
        var pagesDone = false;
        await startDownloadWorksheet(unit, num_of_pages, ok => pagesDone = ok);
        if (pagesDone)
        {
            this.unit = unit;
            AppPlatform.Preferences.SetString(key, Json.VersionRecord(remote_version));
        }
        a_result(pagesDone);
    });

    /// <summary>Download addresses of the pages of a worksheet, or null.</summary>
    public Task getWorksheetDownloadEntries(int worksheet_id, Action<JArray?> a_result) =>
        downloadEntries(WS_FILE_TYPE.WORKSHEET, worksheet_id, a_result);

    /// <summary>Download addresses of the stickers of a worksheet, or null.</summary>
    public Task getStickerSheetDownloadEntries(int worksheet_id, Action<JArray?> a_result) =>
        downloadEntries(WS_FILE_TYPE.STICKER, worksheet_id, a_result);

    /// <summary>Downloads the pages of the selected worksheet into the cache; true when all were saved.</summary>
    public Task startDownloadWorksheet(WS_UNIT unit, int num_of_pages, Action<bool> a_result) =>
        startDownload(WS_FILE_TYPE.WORKSHEET, unit, num_of_pages, a_result);

    /// <summary>Downloads the stickers of the selected worksheet into the cache; true when all were saved.</summary>
    public Task startDownloadStickerSheet(WS_UNIT unit, int num_of_stickers, Action<bool> a_result) =>
        startDownload(WS_FILE_TYPE.STICKER, unit, num_of_stickers, a_result);

    /// <summary>The cache path of a file of the selected worksheet (see the overload with the worksheet's id).</summary>
    public string getWorksheetFilePath(WS_TYPE ws_type, WS_LEVEL level, WS_UNIT unit, WS_FILE_TYPE type, int index) =>
        getWorksheetFilePath(selected_worksheet_id, ws_type, level, unit, type, index);

    /// <summary>
    /// The cache path data/ws/category/level/unit/w + worksheet id/file type/index.png. The
    /// worksheet's own folder keeps two worksheets of one unit from sharing their pages; files
    /// of the older layout without it are simply never found again.
    /// </summary>
    public string getWorksheetFilePath(int worksheet_id, WS_TYPE ws_type, WS_LEVEL level, WS_UNIT unit, WS_FILE_TYPE type, int index)
    {
        var sep = AppPlatform.DirectorySeparator;
        return string.Join(sep, AppPlatform.DataPath.TrimEnd(sep), "ws", Num((int)ws_type), Num((int)level), Num((int)unit),
            "w" + Num(worksheet_id), Num((int)type), Num(index) + ".png");
    }

    /// <summary>Tells the server the child has seen the new worksheets of the current category and level; the reply is ignored.</summary>
    public Task setNewWorksheetsAsRead() => ServiceOperation.Run(async () =>
    {
        await send(ActionKeys.SetNewWorksheetsAsRead, new JObject
        {
            ["category_id"] = (int)selected_worksheet_type,
            ["level"] = (int)level,
            ["student_id"] = UserService.Instance?.student_id ?? 0,
        });
    });

    private Task downloadEntries(WS_FILE_TYPE type, int worksheet_id, Action<JArray?> a_result) => ServiceOperation.Run(async () =>
    {
        var res = await send(ActionKeys.GetWorksheetAppFileDownloadEntries, new JObject
        {
            ["file_type"] = (int)type,
            ["worksheet_id"] = worksheet_id,
        });
        a_result(Json.Has(res, "code") ? null : Json.DataArray(res));
    });

    private Task startDownload(WS_FILE_TYPE type, WS_UNIT unit, int count, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        JArray? entries = null;
        await downloadEntries(type, selected_worksheet_id, e => entries = e);
        if (entries == null)
        {
            a_result(false);
            return;
        }
        // A list shorter than the count cannot fill the cache; it is never read past its end.
        if (entries.Count < count)
        {
            Log.Warning($"failed to download: the server listed {entries.Count} files for {count} {(type == WS_FILE_TYPE.STICKER ? "stickers" : "pages")}");
            a_result(false);
            return;
        }
        var urls = new string[count];
        var paths = new string[count];
        for (var k = 1; k <= count; k++)
        {
            urls[k - 1] = Json.Text(entries[k - 1]);
            paths[k - 1] = getWorksheetFilePath(selected_worksheet_type, level, unit, type, k);
        }
        var ok = false;
        var remote = RemoteFileService.Instance;
        if (remote != null) await ServiceOperation.OnService(this, () => remote.downloadAndSaveFiles(urls, paths, r => ok = r));
        var files = FileService.Instance;
        if (!ok && remote != null && files is { WorkingFromMemory: true })
        {
            // The computer does not let the files be saved: the session keeps them in memory instead.
            ok = true;
            for (var k = 0; k < count && ok; k++)
            {
                if (files.exists(paths[k])) continue;
                byte[]? bytes = null;
                await ServiceOperation.OnService(this, () => remote.downloadFileByte(urls[k], b => bytes = b));
                ok = bytes != null && await RemoteFileService.IsSaneImage(bytes, urls[k]);
                if (ok) files.saveFile(paths[k], bytes!);
                ok = ok && files.exists(paths[k]);
            }
        }
        a_result(ok);
    });

    private static int? StoredVersion(string key)
    {
        var text = AppPlatform.Preferences.GetString(key, "");
        if (text.Length == 0) return null;
        var record = Json.TryParseObject(text);
        if (record == null || !Json.TryInt(Json.Get(record, "version"), out var v))
        {
            Log.Warning("Unreadable version record " + key + "; the files are downloaded again.");
            return null;
        }
        return v;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Posts an action with its "data" object on this service's object and waits.</summary>
    internal async Task<JObject?> send(string key, JObject? data, Action<JObject>? extra = null)
    {
        var users = UserService.Instance;
        var http = HttpService.Instance;
        if (users == null || http == null) return null;
        var req = new JObject { ["key"] = key, ["access_token"] = users.access_token ?? "" };
        extra?.Invoke(req);
        if (data != null) req["data"] = data;
        JObject? res = null;
        var url = users.getAPIURL();
        await ServiceOperation.OnService(this, () => http.post(req, url, r => res = r));
        return res;
    }
}
