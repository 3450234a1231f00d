using System.Globalization;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Protocol;

namespace Pelomar.Accounts;

// Experiential projects: the list, and each project's photos cached under a version record.
public sealed partial class UserService
{
    /// <summary>Replaces <see cref="experiential_project_list"/> with the server's list; true when it did.</summary>
    public Task loadExperientialProjectList(Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        var list = Json.DataArray(await send(envelope(ActionKeys.GetExperientialProjectList)));
        if (list != null) experiential_project_list = list;
        a_result(list != null);
    });

    /// <summary>
    /// Selects a project for the gallery and makes sure its photos are cached: at once when the
    /// record "e_project_" + id holds a version at least as new and every cached photo is still
    /// a whole picture, otherwise by downloading them all and then writing the record. True
    /// when the photos are in the cache.
    /// </summary>
    public Task loadExperientialProject(int project_id, int remote_version, int num_of_pages, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        selected_project_id = project_id;
        this.num_of_pages = num_of_pages;
        var key = "e_project_" + project_id.ToString(CultureInfo.InvariantCulture);
        var text = AppPlatform.Preferences.GetString(key, "");
        if (text.Length > 0 && Json.TryInt(Json.Get(Json.TryParseObject(text), "version"), out var stored) && stored >= remote_version
            && await CachedPictures.AllWhole(Enumerable.Range(1, num_of_pages).Select(k => getExperientialProjectFilePath(project_id, k))))
        {
            a_result(true);
            return;
        }
        var ok = false;
        await startDownloadExperientialProject(project_id, num_of_pages, r => ok = r);
        if (ok) AppPlatform.Preferences.SetString(key, Json.VersionRecord(remote_version));
        a_result(ok);
    });

    /// <summary>Downloads every photo of a project into the cache; true when all were saved.</summary>
    public Task startDownloadExperientialProject(int project_id, int num_of_pages, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        JArray? entries = null;
        await getExperientialProjectDownloadEntries(project_id, e => entries = e);
        if (entries == null || entries.Count < num_of_pages)
        {
            if (entries != null) Pelomar.Engine.Log.Warning($"failed to download: the server listed {entries.Count} photos for {num_of_pages} pages");
            a_result(false);
            return;
        }
        var urls = new string[num_of_pages];
        var paths = new string[num_of_pages];
        for (var k = 1; k <= num_of_pages; k++)
        {
            urls[k - 1] = Json.Text(entries[k - 1]);
            paths[k - 1] = getExperientialProjectFilePath(project_id, k);
        }
        var done = false;
        var remote = RemoteFileService.Instance;
        if (remote != null) await ServiceOperation.OnService(this, () => remote.downloadAndSaveFiles(urls, paths, r => done = r));
        a_result(done);
    });

    /// <summary>Download addresses of a project's photos (element k-1 is photo k), or null.</summary>
    public Task getExperientialProjectDownloadEntries(int project_id, Action<JArray?> a_result) => ServiceOperation.Run(async () =>
    {
        var req = envelope(ActionKeys.GetExperientialProjectDownloadEntries);
        req["id"] = project_id;
        var res = await send(req);
        a_result(Json.Has(res, "code") ? null : Json.DataArray(res));
    });

    /// <summary>The cache path data/e_p/project/index.jpg (index from 1).</summary>
    public string getExperientialProjectFilePath(int project_id, int index)
    {
        var sep = AppPlatform.DirectorySeparator;
        return string.Join(sep, AppPlatform.DataPath.TrimEnd(sep), "e_p", project_id.ToString(CultureInfo.InvariantCulture),
            index.ToString(CultureInfo.InvariantCulture) + ".jpg");
    }
}
