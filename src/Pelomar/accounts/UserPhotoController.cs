using System.Globalization;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;

namespace Pelomar.Accounts;

/// <summary>
/// Shows a person's portrait on its image: from the local file for seven days after the last
/// download or confirmation, otherwise after asking the server whether a newer one exists.
/// A kept file that no longer decodes is dropped and the portrait fetched afresh. Failures
/// leave the placeholder and write one log line.
/// </summary>
public sealed class UserPhotoController : Component
{
    private const long SevenDays = 604800;

    /// <summary>Starts showing the portrait of that person.</summary>
    public void init(int user_id, int user_type_id) => initPhoto(user_id, user_type_id);

    /// <summary>Runs the portrait cycle on this object (it ends if the row goes); no callback.</summary>
    public Task initPhoto(int user_id, int user_type_id) => Operation.Start(Owner, async () =>
    {
        var prefs = AppPlatform.Preferences;
        var users = UserService.Instance;
        if (users == null) return;
        var path = users.getUserFilePath(user_id, user_type_id, ConfigService.FILE_TYPE.PHOTO);
        var idKey = getPhotoIdKeyword(user_id, user_type_id);
        var timeKey = getPhotoTimeKeyword(user_id, user_type_id);
        var now = AppPlatform.Time.GetUtcNow().ToUnixTimeSeconds();

        var remoteId = prefs.GetInt(idKey, 0);
        if (remoteId != 0)
        {
            var stored = long.TryParse(prefs.GetString(timeKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
            if (stored != 0 && now < stored + SevenDays)
            {
                var local = FileService.Instance?.loadFile(path);
                if (local != null)
                {
                    if (TryShow(local)) return;
                    remoteId = Forget(path, idKey);
                }
                else Log.Info("failed to load photo");
            }
        }

        // A second round only when the kept file turned out not to be a picture: it is then asked for afresh.
        for (var round = 0; round < 2; round++)
        {
            Newtonsoft.Json.Linq.JToken? entry = null;
            await users.getPortraitEntry(user_id, user_type_id, e => entry = e, remoteId);

            if (entry != null && Json.Has(entry, "data"))
            {
                byte[]? bytes = null;
                var remote = RemoteFileService.Instance;
                if (remote != null) await remote.downloadAndSaveFile(Json.Text(entry["data"]), path, b => bytes = b);
                if (bytes != null)
                {
                    updateSprite(bytes);
                    prefs.SetInt(idKey, Json.IntOr(Json.Get(entry, "id"), 0));
                    prefs.SetString(timeKey, now.ToString(CultureInfo.InvariantCulture));
                }
                else Log.Info("failed to download photo");
                return;
            }
            if (entry != null && Json.CodeTextIs(entry, Protocol.ReplyCodes.NoNewPortrait))
            {
                var local = FileService.Instance?.loadFile(path);
                if (local == null)
                {
                    Log.Info("photo didn't been uploaded");
                    return;
                }
                if (TryShow(local))
                {
                    prefs.SetString(timeKey, now.ToString(CultureInfo.InvariantCulture));
                    return;
                }
                if (remoteId == 0) return;
                remoteId = Forget(path, idKey);
                continue;
            }
            Log.Info("failed to download photo");
            return;
        }
    });

    /// <summary>Shows the bytes when they decode; false (and nothing changed) when they do not.</summary>
    private bool TryShow(byte[] bytes)
    {
        if (ImageCodec.Decode(bytes) == null)
        {
            Log.Warning("the kept photo does not decode; it is fetched again");
            return false;
        }
        updateSprite(bytes);
        return true;
    }

    /// <summary>Drops a kept portrait that is not a picture, so the next request asks for the current one (id 0).</summary>
    private static int Forget(string path, string idKey)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("the kept photo could not be deleted: " + e.Message); }
        AppPlatform.Preferences.DeleteKey(idKey);
        return 0;
    }

    /// <summary>Preference key of the remote id of the portrait last downloaded.</summary>
    public static string getPhotoIdKeyword(int user_id, int user_type_id) =>
        "ph_id_" + user_id.ToString(CultureInfo.InvariantCulture) + "_" + user_type_id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Preference key of the time (Unix seconds, as text) of the last download or confirmation.</summary>
    public static string getPhotoTimeKeyword(int user_id, int user_type_id) =>
        "ph_t_" + user_id.ToString(CultureInfo.InvariantCulture) + "_" + user_type_id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Decodes JPEG or PNG bytes and shows the whole picture on this object's image; bytes that are no image change nothing.</summary>
    public void updateSprite(byte[] photo_bytes)
    {
        var texture = ImageCodec.Decode(photo_bytes);
        if (texture == null)
        {
            Log.Warning("photo could not be decoded");
            return;
        }
        var image = GetComponent<Image>() ?? Owner.AddComponent<Image>();
        image.Sprite = Sprite.Create(texture);
    }
}
