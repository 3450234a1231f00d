using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Worksheets;

/// <summary>
/// The last worksheet list of each category and level this account saw, kept on the device so
/// the unit screen can still offer, offline, the worksheets whose pages are already saved here.
/// </summary>
public sealed partial class WorksheetService
{
    /// <summary>The file of the list copy: lists/&lt;user type&gt;_&lt;user id&gt;/&lt;category&gt;_&lt;level&gt;.json.</summary>
    public string getWorksheetListCopyPath(WS_TYPE type, WS_LEVEL level)
    {
        var users = UserService.Instance;
        var who = users == null ? 0 : users.user_type_id == UT_PARENT ? users.student_id : 0;
        var sep = AppPlatform.DirectorySeparator;
        return string.Join(sep, AppPlatform.DataPath.TrimEnd(sep), "lists",
            Num(users?.user_type_id ?? 0) + "_" + Num(who), Num((int)type) + "_" + Num((int)level) + ".json");
    }

    private void saveWorksheetListCopy(WS_TYPE type, WS_LEVEL level, JArray list)
    {
        var files = FileService.Instance;
        files?.saveFile(getWorksheetListCopyPath(type, level), Encoding.UTF8.GetBytes(Json.Compact(list)));
    }

    /// <summary>
    /// The entries of the saved list whose pages are on the device, each carrying the version of
    /// the pages saved (so opening it needs no download); empty when there is none.
    /// </summary>
    public JArray savedWorksheets(WS_TYPE type, WS_LEVEL level)
    {
        var result = new JArray();
        var bytes = FileService.Instance?.loadFile(getWorksheetListCopyPath(type, level));
        if (bytes == null) return result;
        JToken? parsed;
        try { parsed = Json.Parse(Encoding.UTF8.GetString(bytes)); }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException)
        {
            Log.Warning("The saved worksheet list could not be read: " + e.Message);
            return result;
        }
        if (parsed is not JArray entries) return result;
        foreach (var e in entries)
        {
            if (e is not JObject entry || !Json.TryInt(Json.Get(entry, "id"), out var id)) continue;
            if (StoredVersion("worksheet_" + id.ToString(CultureInfo.InvariantCulture)) is not { } stored) continue;
            var copy = (JObject)entry.DeepClone();
            copy["version"] = stored;
            copy.Remove("file_list");
            result.Add(copy);
        }
        return result;
    }
}
