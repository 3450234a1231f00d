using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Accounts;

/// <summary>
/// The signed-in account for the whole run: sign-in, session restore and sign-out, the parent's
/// level limit and the academic year in force, plus the account-scoped requests (portraits, QR
/// website login, roster, attendance, assignment, experiential projects) in its other files.
/// </summary>
public sealed partial class UserService : Singleton<UserService>
{
    public int user_type_id;
    public int student_id;

    /// <summary>The signed-in account's own id at the school (0 when the school did not send it).</summary>
    public int user_id;

    /// <summary>A family's child's name as the school spells it (empty when it sent none).</summary>
    public string student_name = "";
    public WS_LEVEL max_level;
    public string access_token = "";
    public int country_id;
    public JToken? new_worksheet_obj;
    public JArray? experiential_project_list;
    public int selected_project_id;

    /// <summary>The name of the project the gallery shows, as the school names it (empty when it sends none).</summary>
    public string selected_project_name = "";
    public int num_of_pages;

    /// <summary>The endpoint of every action but sign-in, chosen by the signed-in user's type.</summary>
    public string getAPIURL() => MAIN_URL + (user_type_id == UT_PARENT ? ScriptNames.Parent : ScriptNames.Staff);

    /// <summary>
    /// Signs in with the account and the password's digest (the password itself never leaves
    /// the device); the callback receives the reply object once. A successful reply is stored:
    /// the token in the protected store, the user type, country and (for a parent) child in the
    /// preferences. A reply that claims success but lacks a readable account is turned into a
    /// failure-shaped reply and nothing is stored.
    /// </summary>
    public Task login(string account, string password, bool is_reset_limit, Action<JObject> a_result) => ServiceOperation.Run(async () =>
    {
        var req = new JObject
        {
            ["account"] = account,
            ["password"] = Md5Sum(password),
            // A sign-in repeated from this device (its reply lost) replaces its own session at the school.
            [RequestFields.DeviceId] = AppPlatform.DeviceId,
            ["key"] = ActionKeys.PelomarLogin,
        };
        if (is_reset_limit) req["data"] = new JObject { ["is_reset_limit"] = true };
        var res = await send(req, MAIN_URL + ScriptNames.Login) ?? HttpService.NetworkFailure();

        if (isLoginSuccess(res))
        {
            var data = res["data"];
            var token = Json.Text(Json.Get(data, "access_token"));
            var isParent = Json.TryInt(Json.Get(data, "user_type_id"), out var type) && type == UT_PARENT;
            int childId = 0, level = 0;
            var complete = token.Length > 0
                && Json.TryInt(Json.Get(data, "user_type_id"), out type)
                && Json.TryInt(Json.Get(data, "country_id"), out var country)
                && (!isParent || (Json.TryInt(Json.Get(data, "student_id"), out childId) && Json.TryInt(Json.Get(data, "max_level"), out level)));
            if (!complete)
            {
                Log.Warning("Sign-in reply without a complete account; nothing was stored.");
                res = HttpService.Failure(HttpService.ERR_CODE_BAD_REPLY, "The server's sign-in reply was incomplete. Please try again later.");
            }
            else
            {
                access_token = token;
                AppPlatform.TokenStore.Set(token);
                user_type_id = type;
                AppPlatform.Preferences.SetInt("user_type_id", type);
                country_id = Json.IntOr(Json.Get(data, "country_id"), 0);
                AppPlatform.Preferences.SetInt("country_id", country_id);
                user_id = Json.IntOr(Json.Get(data, "user_id"), 0);
                AppPlatform.Preferences.SetInt("user_id", user_id);
                if (type != UT_PARENT)
                {
                    JArray? years = null;
                    await getAcademicYearList(l => years = l);
                    if (years != null) autoPickAcademicYear(years);
                    max_level = WS_LEVEL.LV6;
                }
                else
                {
                    student_id = childId;
                    AppPlatform.Preferences.SetInt("student_id", childId);
                    student_name = Json.Get(data, "student_name") is JValue { Type: JTokenType.String } name ? ((string?)name ?? "").Trim() : "";
                    AppPlatform.Preferences.SetString("student_name", student_name);
                    max_level = (WS_LEVEL)level;
                }
            }
        }
        a_result(res);
    });

    /// <summary>True when the reply's "data" has "access_token" and a "pelomar" that reads as true.</summary>
    public bool isLoginSuccess(JObject? res)
    {
        var data = Json.Get(res, "data");
        if (!Json.Has(data, "access_token") || !Json.Has(data, "pelomar")) return false;
        var flag = data!["pelomar"]!;
        return flag.Type switch
        {
            JTokenType.Boolean => flag.Value<bool>(),
            JTokenType.Integer => Json.IntOr(flag, 0) != 0,
            JTokenType.String => bool.TryParse(flag.Value<string>(), out var b) ? b : Json.IntOr(flag, 0) != 0,
            _ => false,
        };
    }

    /// <summary>MD5 digest of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public string Md5Sum(string strToEncrypt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    /// <summary>Restores the stored session; the callback receives true when a usable one was restored.</summary>
    public Task loadUserData(Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        var prefs = AppPlatform.Preferences;
        access_token = AppPlatform.TokenStore.Get();
        user_type_id = prefs.GetInt("user_type_id", 0);
        country_id = prefs.GetInt("country_id", 0);
        user_id = prefs.GetInt("user_id", 0);
        if (user_type_id == UT_PARENT)
        {
            student_id = prefs.GetInt("student_id", 0);
            student_name = prefs.GetString("student_name", "");
            await loadMaxLevel();
            a_result(max_level != 0);
            return;
        }
        max_level = WS_LEVEL.LV6;
        var game = GameService.Instance;
        if (game != null) game.selected_aca_year_id = prefs.GetInt("aca_year_id", 0);
        if (game is { selected_aca_year_id: not 0 })
        {
            game.restoreClass();
            a_result(user_type_id != 0);
            return;
        }
        JArray? years = null;
        await getAcademicYearList(l => years = l);
        if (years != null)
        {
            autoPickAcademicYear(years);
            game?.restoreClass();
            a_result(user_type_id != 0);
        }
        else a_result(false);
    });

    /// <summary>For a parent, asks the server for the child's highest level; an unreadable answer leaves <see cref="max_level"/> as it was.</summary>
    public Task loadMaxLevel() => ServiceOperation.Run(async () =>
    {
        if (student_id == 0) return;
        var req = envelope(ActionKeys.GetChildMaxLevel);
        req["id"] = student_id;
        var res = await send(req);
        var data = Json.Get(res, "data");
        var text = data == null || Json.IsNull(data) || Json.Text(data).Length == 0 ? "0" : Json.Text(data);
        if (Json.TryParseInt(text, out var level)) max_level = (WS_LEVEL)level;
    });

    /// <summary>Preferences that belong to the device, not to whoever signed in: kept at sign-out.</summary>
    public static readonly string[] DeviceSettings = [SoundBoard.EffectsKey, SoundBoard.VoicesKey];

    /// <summary>
    /// Signs out: tells the server (its answer does not matter), then clears the account fields,
    /// every stored preference but the device's own settings, and the stored token. The whole sign-out runs on the service's
    /// own object, so a screen change while the request is out cannot leave the session stored.
    /// </summary>
    public Task logout() => ServiceOperation.Run(() => ServiceOperation.OnService(this, async () =>
    {
        await send(envelope(ActionKeys.Logout));
        user_type_id = 0;
        student_id = 0;
        user_id = 0;
        student_name = "";
        max_level = WS_LEVEL.STARTER;
        access_token = "";
        // The device's own settings (sounds and voices) outlive the account's.
        var prefs = AppPlatform.Preferences;
        var kept = DeviceSettings.Where(prefs.HasKey).Select(k => (Key: k, Value: prefs.GetInt(k))).ToList();
        prefs.DeleteAll();
        foreach (var (key, value) in kept) prefs.SetInt(key, value);
        AppPlatform.TokenStore.Clear();
        // Free drawings belong to whoever drew them: the next person on this tablet starts blank.
        FileService.Instance?.deleteFolder(NotepadRoot);
    }));

    /// <summary>Where the notepad's drawings are kept, every account's under it.</summary>
    public static string NotepadRoot => string.Join(AppPlatform.DirectorySeparator, AppPlatform.DataPath, "notepad");

    /// <summary>The folder of the signed-in account's notepad drawings (a family's under its child).</summary>
    public string notepadFolder() => string.Join(AppPlatform.DirectorySeparator, NotepadRoot,
        user_type_id.ToString(CultureInfo.InvariantCulture) + "_" + (user_type_id == UT_PARENT ? student_id : user_id).ToString(CultureInfo.InvariantCulture));

    /// <summary>Requests the academic years; the callback receives the "data" array (possibly empty) or null.</summary>
    public Task getAcademicYearList(Action<JArray?> a_result) => ServiceOperation.Run(async () =>
    {
        var res = await send(envelope(ActionKeys.GetAcaYearList));
        a_result(Json.DataArray(res));
    });

    /// <summary>
    /// Picks the first year whose dates contain today (both bounds inclusive), else the last
    /// year of the list, and stores it. Entries whose dates do not parse never match; an empty
    /// list leaves the selection as it was.
    /// </summary>
    public void autoPickAcademicYear(JArray aca_year_list)
    {
        var today = AppPlatform.Time.GetLocalNow().DateTime.Date;
        int? picked = null;
        int? last = null;
        foreach (var entry in aca_year_list)
        {
            if (!Json.TryInt(Json.Get(entry, "id"), out var id)) continue;
            last = id;
            if (TryDate(Json.Get(entry, "start_from_date"), out var start) && TryDate(Json.Get(entry, "end_to_date"), out var end)
                && start <= today && today <= end)
            {
                picked = id;
                break;
            }
        }
        picked ??= last;
        if (picked == null)
        {
            Log.Warning("No academic year to choose from; the selection stays as it was.");
            return;
        }
        GameService.Instance?.updateAcademicYearId(picked.Value);
        Log.Info("auto" + picked.Value.ToString(CultureInfo.InvariantCulture));
    }

    private static bool TryDate(JToken? value, out DateTime date)
    {
        date = default;
        if (value is not JValue { Type: JTokenType.String } v) return false;
        var text = (string)v.Value!;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out date)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date);
    }

    /// <summary>A request object with "key" and "access_token" first.</summary>
    private JObject envelope(string key) => new() { ["key"] = key, ["access_token"] = access_token ?? "" };

    /// <summary>Posts on this service's object (so the request outlives a screen change) and waits; null only when the channel is gone.</summary>
    private async Task<JObject?> send(JObject req, string? url = null)
    {
        JObject? res = null;
        var http = HttpService.Instance;
        if (http == null) return null;
        var target = url ?? getAPIURL();
        await ServiceOperation.OnService(this, () => http.post(req, target, r => res = r));
        return res;
    }
}
