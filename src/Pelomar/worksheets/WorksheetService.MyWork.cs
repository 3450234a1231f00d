using System.Globalization;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Worksheets;

// A family's own work: the child's handed-in pages across every worksheet, for the "My work" screen.
public sealed partial class WorksheetService
{
    /// <summary>The child's handed-in pages as the school last listed them, newest first; null before the first answer.</summary>
    public JArray? handed_in_pages;

    /// <summary>Whether the school lists a child's handed-in pages: null until it has answered once, false when it lacks the action.</summary>
    public bool? my_work_offered;

    /// <summary>
    /// Asks the school for the signed-in family's handed-in pages (parents only: anyone else gets
    /// null with no request). The callback receives the array, or null; a school that does not
    /// know the action is remembered, so the screen is not offered against it.
    /// </summary>
    public Task loadHandedInPages(Action<JArray?> a_result) => ServiceOperation.Run(async () =>
    {
        var users = UserService.Instance;
        if (users == null || users.user_type_id != UT_PARENT)
        {
            a_result(null);
            return;
        }
        var res = await send(ActionKeys.GetChildHandedInPages, null, r => r["id"] = users.student_id);
        var list = Json.Has(res, "code") ? null : Json.DataArray(res);
        if (list != null)
        {
            handed_in_pages = list;
            my_work_offered = true;
        }
        else if (Json.CodeIs(res, ReplyCodes.UnknownAction)) my_work_offered = false;
        a_result(list);
    });

    /// <summary>Where a handed-in page of the signed-in family is kept: data/handed_in/5_child/remote file id.png.</summary>
    public string getHandedInPagePath(int remote_file_id) =>
        string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath.TrimEnd(AppPlatform.DirectorySeparator), "handed_in",
            UT_PARENT.ToString(CultureInfo.InvariantCulture) + "_" + (UserService.Instance?.student_id ?? 0).ToString(CultureInfo.InvariantCulture),
            remote_file_id.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// The picture of a handed-in page from the list: kept on the device once fetched (a handed-in
    /// page never changes; a re-do is a new file), else downloaded by the entry's link and kept.
    /// Read and decoded off the main thread; the callback receives the picture, or null.
    /// </summary>
    public Task loadHandedInPage(JToken entry, Action<Texture2D?> a_result) => ServiceOperation.Run(async () =>
    {
        if (!Json.TryInt(Json.Get(entry, "remote_file_id"), out var fileId) || fileId <= 0)
        {
            a_result(null);
            return;
        }
        var path = getHandedInPagePath(fileId);
        var files = FileService.Instance;
        var bytes = await Task.Run(() => files?.exists(path) == true ? files.loadFile(path) : null);
        var remote = RemoteFileService.Instance;
        if (bytes == null && remote != null && Json.Get(entry, "url") is JValue { Type: JTokenType.String } url)
            await ServiceOperation.OnService(this, () => remote.downloadAndSaveFile((string)url!, path, b => bytes = b));
        a_result(bytes == null ? null : await ImageCodec.DecodeAsync(() => bytes));
    });
}
