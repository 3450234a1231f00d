using System.Globalization;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Accounts;

// Portraits: where a person's portrait is cached and where the server says to fetch it.
public sealed partial class UserService
{
    /// <summary>
    /// Asks where to download a person's portrait; staff for anyone, a family only for its own
    /// child (for anyone else nothing is sent and the callback never comes). The callback receives
    /// the reply's "data" when it has one (even null), the whole reply when its code is "20073"
    /// (nothing newer to fetch), else null.
    /// </summary>
    public Task getPortraitEntry(int user_id, int user_type_id, Action<JToken?> a_result, int file_id = 0)
    {
        var ownChild = this.user_type_id == UT_PARENT && user_type_id == UT_STUDENT && user_id == student_id && student_id != 0;
        if (this.user_type_id != UT_STAFF && !ownChild) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ownChild ? ActionKeys.GetChildPortraitEntry : ActionKeys.GetPortraitEntry);
            if (ownChild)
            {
                req["id"] = student_id;
                req["data"] = new JObject { ["remote_file_id"] = file_id };
            }
            else
                req["data"] = new JObject
                {
                    ["user_id"] = user_id,
                    ["user_type_id"] = user_type_id,
                    ["remote_file_id"] = file_id,
                };
            var res = await send(req);
            if (Json.Has(res, "data")) a_result(res!["data"]);
            else if (Json.CodeTextIs(res, ReplyCodes.NoNewPortrait)) a_result(res);
            else a_result(null);
        });
    }

    /// <summary>
    /// The local path of a per-user file: root/user/type/1/photo.jpg for a portrait; for any
    /// other file type the folder root/user/type/n/ ending in a separator.
    /// </summary>
    public string getUserFilePath(int user_id, int user_type_id, FILE_TYPE type)
    {
        var sep = AppPlatform.DirectorySeparator;
        var folder = string.Join(sep, AppPlatform.DataPath.TrimEnd(sep),
            user_id.ToString(CultureInfo.InvariantCulture), user_type_id.ToString(CultureInfo.InvariantCulture),
            ((int)type).ToString(CultureInfo.InvariantCulture));
        return type == FILE_TYPE.PHOTO ? folder + sep + "photo.jpg" : folder + sep;
    }
}
