using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Worksheets;

// Finished pages going to the server and back: upload in four steps, re-do, a student's
// submissions, a submitted page's image, marks, and the notepad.
public sealed partial class WorksheetService
{
    // The upload outbox files pages with the same requests, so these are shared with it.
    internal const int CodeUploadAccepted = ReplyCodes.UploadStepOk;
    private const int CodeMarked = ReplyCodes.MarkOk;

    /// <summary>
    /// Uploads a finished page and files it under the open worksheet's assignment: upload entry,
    /// PUT of the bytes, registration, completion (or re-do). Each step runs only when the one
    /// before succeeded; true when the last was accepted.
    /// </summary>
    public Task uploadWorksheet(byte[] data_bytes, int index, Action<bool> a_result, bool is_redo = false) => ServiceOperation.Run(async () =>
    {
        var entry = await send(ActionKeys.GetWorksheetFileUploadEntry, new JObject { ["file_size"] = data_bytes.Length });
        var entryData = Json.AsObject(Json.Get(entry, "data"));
        if (Json.Has(entry, "code") || !Json.Has(entryData, "url"))
        {
            a_result(false);
            return;
        }

        var uploaded = false;
        var remote = RemoteFileService.Instance;
        var url = Json.Text(entryData!["url"]);
        if (remote != null) await ServiceOperation.OnService(this, () => remote.uploadFile(data_bytes, url, ok => uploaded = ok));
        if (!uploaded)
        {
            a_result(false);
            return;
        }

        var registered = await send(ActionKeys.OnFileUploaded, new JObject
        {
            ["file_usage_type"] = FileKinds.UsageWorksheetPage,
            ["extension_id"] = FileKinds.ExtensionPng,
            ["file_name"] = Json.Get(entryData, "file_name")?.DeepClone() ?? JValue.CreateNull(),
        });
        if (!Json.TryInt(Json.Get(registered, "data"), out var remoteFileId) || !Json.CodeIs(registered, CodeUploadAccepted))
        {
            a_result(false);
            return;
        }

        var done = await send(is_redo ? ActionKeys.RedoWorksheet : ActionKeys.CompleteUploadedWorksheetFileInfo, new JObject
        {
            ["assign_id"] = selected_worksheet_assign_id,
            ["remote_file_id"] = remoteFileId,
            ["file_index"] = index,
        });
        Log.Info(done == null ? "(no reply)" : Json.Compact(done));
        a_result(Json.CodeIs(done, CodeUploadAccepted));
    });

    /// <summary>Uploads a page that was sent back for re-doing as its replacement.</summary>
    public Task redoWorksheet(byte[] data_bytes, int index, Action<bool> a_result) => uploadWorksheet(data_bytes, index, a_result, true);

    /// <summary>
    /// Loads a student's submitted pages for an assignment into <see cref="student_worksheet_list"/>
    /// (one entry per handed-in page, with its page number); on failure the list is cleared and the page count kept.
    /// </summary>
    /// <summary>The pupil's assignment whose hand-ins <see cref="student_worksheet_list"/> holds (for a teacher's review).</summary>
    public int reviewed_assign_id;

    public Task loadStudentWorksheetList(int assign_id, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        var res = await send(ActionKeys.GetStudentSubmitedWorksheetList, null, req => req["id"] = assign_id);
        var list = Json.Has(res, "code") ? null : Json.DataArray(res);
        student_worksheet_list = list;
        reviewed_assign_id = assign_id;
        // Pages are found by their number, so the review runs to the highest page handed in,
        // including any page skipped in between.
        if (list != null) num_of_pages = Math.Max(list.Count, list.Select(e => Json.IntOr(Json.Get(e, "worksheet_index"), 0)).DefaultIfEmpty(0).Max());
        a_result(list != null);
    });

    /// <summary>Downloads the image of a submitted page: staff through their own entry, everyone else through the child's.</summary>
    public Task loadStudentWorksheet(int remote_file_id, Action<byte[]?> a_result) => ServiceOperation.Run(async () =>
    {
        var users = UserService.Instance;
        var staff = users?.user_type_id == UT_STAFF;
        var data = new JObject { ["file_usage_type"] = FileKinds.UsageWorksheetPage, ["remote_file_id"] = remote_file_id };
        var res = staff
            ? await send(ActionKeys.GetUserFileDownloadEntry, data)
            : await send(ActionKeys.GetChildsFileDownloadEntry, data, req => req["id"] = users?.student_id ?? 0);
        if (Json.Has(res, "code") || !Json.Has(res, "data"))
        {
            a_result(null);
            return;
        }
        byte[]? bytes = null;
        var remote = RemoteFileService.Instance;
        var url = Json.Text(res!["data"]);
        if (remote != null) await ServiceOperation.OnService(this, () => remote.downloadFileByte(url, b => bytes = b));
        a_result(bytes);
    });

    /// <summary>Awards a mark to a submitted page; true when the server answers 20000.</summary>
    public Task markStudentWorksheet(int worksheet_file_id, int rank, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        var res = await send(ActionKeys.MarkStudentWorksheet, new JObject { ["worksheet_file_id"] = worksheet_file_id, ["mark"] = rank });
        a_result(Json.CodeIs(res, CodeMarked));
    });

    /// <summary>The stickers the notepad brings with it (the app's own, not a worksheet's).</summary>
    public const int NOTEPAD_STICKERS = 8;

    /// <summary>Prepares the notepad: 2 blank pages in country 9, otherwise 3, with the app's own stickers. No request.</summary>
    public void loadNotepadWorksheet()
    {
        mode = WORKSHEET_SCENE_MODE.NOTEPAD;
        num_of_pages = UserService.Instance?.country_id == COUNTRY_ID_IN ? 2 : 3;
        num_of_stickers = NOTEPAD_STICKERS;
    }
}
