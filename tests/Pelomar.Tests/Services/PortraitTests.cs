/*
 * Exercises UserPhotoController.initPhoto against scripted replies and checks where its result
 * lands: the image's sprite, the cached file, and the two preferences that keep the portrait's
 * remote id and the time it was last confirmed. The portrait tests sign in, script the
 * get_portrait_entry reply and, where one is needed, the file behind PhotoUrl, then call Show.
 * Show builds a new image and controller on each call, so between two calls only the file, the
 * preferences and the clock carry over. The last test calls the user service directly instead.
 */
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Tests.Services;

public class PortraitTests
{
    private const string PhotoUrl = "https://files.test/photo/812.jpg?e=9&s=sig";
    /// <summary>
    /// A real 3 by 2 PNG, so it decodes. It is served as image/jpeg and expected unchanged in
    /// photo.jpg, which shows that the downloaded bytes are stored without being encoded again.
    /// </summary>
    private static readonly byte[] Photo = ImageCodec.EncodePng(new Texture2D(3, 2));

    private static (UserPhotoController Photo, Image Image) Row(ServiceRig rig)
    {
        var o = new SceneObject("Photo");
        var image = o.AddComponent<Image>();
        return (o.AddComponent<UserPhotoController>(), image);
    }

    /// <summary>
    /// Runs one portrait cycle for user 812 of type 6 by pumping frames until the task ends, for at
    /// most 10 seconds. The image is returned whether or not a portrait came, so callers can also
    /// assert a null sprite.
    /// </summary>
    private static Image Show(ServiceRig rig)
    {
        var (photo, image) = Row(rig);
        var task = photo.initPhoto(812, 6);
        rig.App.RunUntil(() => task.IsCompleted, 10, "the portrait cycle ended");
        return image;
    }

    [Fact]
    public void Portrait_is_downloaded_once_then_shown_from_the_file_for_seven_days_then_confirmed()
    {
        using var rig = new ServiceRig();
        // A settable clock lets the test cross the seven-day limit without waiting.
        var clock = new FixedClock(new DateTime(2026, 5, 1, 9, 0, 0));
        AppServices.Current.Time = clock;
        rig.SignInAs(4);
        rig.On("get_portrait_entry", $"{{\"data\":{{\"data\":\"{PhotoUrl}\",\"id\":\"55\"}}}}");
        rig.Files[PhotoUrl] = _ => ScriptedHandler.Bytes(Photo, mediaType: "image/jpeg");

        var first = Show(rig);
        var path = rig.Users.getUserFilePath(812, 6, ConfigService.FILE_TYPE.PHOTO);
        Assert.Equal(Path.Combine(rig.App.DataDir, "812", "6", "1", "photo.jpg"), path);
        Assert.NotNull(first.Sprite);
        Assert.Equal(Photo, File.ReadAllBytes(path));
        // Nothing is stored yet, so the first request sends 0 as the id. The reply's id is the
        // string "55" and is kept as the integer 55.
        Assert.Equal(0, (int)rig.Sent("get_portrait_entry")[0].Json!["data"]!["remote_file_id"]!);
        Assert.Equal(812, (int)rig.Sent("get_portrait_entry")[0].Json!["data"]!["user_id"]!);
        Assert.Equal(55, AppPlatform.Preferences.GetInt("ph_id_812_6"));
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds().ToString(), AppPlatform.Preferences.GetString("ph_t_812_6"));

        // Day 6 is inside the limit: the sprite must come from the file, because the number of
        // entry requests stays at one.
        clock.Now = clock.Now.AddDays(6);
        Assert.NotNull(Show(rig).Sprite);
        Assert.Single(rig.Sent("get_portrait_entry"));

        // Day 8 is past the limit, so the server is asked again, now with the stored id 55. The
        // 20073 reply brings no new picture: the old file is shown, its time moves to now, and the
        // single GET is still the first download.
        clock.Now = clock.Now.AddDays(2);
        rig.On("get_portrait_entry", "{\"code\":\"20073\"}");
        Assert.NotNull(Show(rig).Sprite);
        Assert.Equal(55, (int)rig.Sent("get_portrait_entry")[1].Json!["data"]!["remote_file_id"]!);
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds().ToString(), AppPlatform.Preferences.GetString("ph_t_812_6"));
        Assert.Single(rig.Http.Seen, s => s.Method == HttpMethod.Get);
    }

    [Fact]
    public void A_portrait_that_is_not_a_picture_is_neither_cached_nor_remembered()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        rig.On("get_portrait_entry", $"{{\"data\":{{\"data\":\"{PhotoUrl}\",\"id\":\"55\"}}}}");
        // Half of the PNG arrives as a successful download, so only decoding can reveal that it is
        // unusable.
        rig.Files[PhotoUrl] = _ => ScriptedHandler.Bytes(Photo[..(Photo.Length / 2)], mediaType: "image/jpeg");
        Assert.Null(Show(rig).Sprite);
        Assert.False(File.Exists(rig.Users.getUserFilePath(812, 6, ConfigService.FILE_TYPE.PHOTO)));
        Assert.False(AppPlatform.Preferences.HasKey("ph_id_812_6"));

        // The clock has not moved, yet the second cycle asks again. That works only because the
        // failed one left no file, id or time behind.
        rig.Files[PhotoUrl] = _ => ScriptedHandler.Bytes(Photo, mediaType: "image/jpeg");
        Assert.NotNull(Show(rig).Sprite);
        Assert.Equal(2, rig.Sent("get_portrait_entry").Count);
    }

    [Theory]
    [InlineData("{\"code\":\"20073\"}")]
    [InlineData("fresh")]
    public void A_cached_portrait_that_no_longer_decodes_is_dropped_and_fetched_afresh(string firstReply)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        var path = rig.Users.getUserFilePath(812, 6, ConfigService.FILE_TYPE.PHOTO);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<html>not a portrait</html>");
        AppPlatform.Preferences.SetInt("ph_id_812_6", 41);
        // Within its seven days when "fresh", past them otherwise (the server then says nothing newer exists).
        AppPlatform.Preferences.SetString("ph_t_812_6", firstReply == "fresh" ? AppPlatform.Time.GetUtcNow().ToUnixTimeSeconds().ToString() : "1");
        // The last reply stays in the queue. For the 20073 case the first request takes the code
        // and later ones see the entry with id 56; for "fresh" every request sees that entry.
        var replies = new Queue<string>();
        if (firstReply != "fresh") replies.Enqueue(firstReply);
        replies.Enqueue($"{{\"data\":{{\"data\":\"{PhotoUrl}\",\"id\":\"56\"}}}}");
        rig.On("get_portrait_entry", _ => ScriptedHandler.Text(replies.Count > 1 ? replies.Dequeue() : replies.Peek()));
        rig.Files[PhotoUrl] = _ => ScriptedHandler.Bytes(Photo, mediaType: "image/jpeg");

        Assert.NotNull(Show(rig).Sprite);
        // The last request must send 0 rather than the stored 41, since a known id could again be
        // answered with 20073 and leave the user without a picture.
        Assert.Equal(0, (int)rig.Sent("get_portrait_entry")[^1].Json!["data"]!["remote_file_id"]!);
        Assert.Equal(Photo, File.ReadAllBytes(path));
        Assert.Equal(56, AppPlatform.Preferences.GetInt("ph_id_812_6"));
    }

    /// <summary>
    /// Here the file is missing rather than damaged, so the stored id 41 is still sent. With a
    /// 20073 reply there is nothing to show, and both log lines appear.
    /// </summary>
    [Fact]
    public void A_portrait_file_deleted_within_seven_days_is_asked_for_again_with_the_stored_id()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        AppPlatform.Preferences.SetInt("ph_id_812_6", 41);
        AppPlatform.Preferences.SetString("ph_t_812_6", AppPlatform.Time.GetUtcNow().ToUnixTimeSeconds().ToString());
        rig.On("get_portrait_entry", "{\"code\":\"20073\"}");
        Assert.Null(Show(rig).Sprite);
        Assert.True(rig.App.Logs.Contains("failed to load photo"));
        Assert.Equal(41, (int)rig.Sent("get_portrait_entry")[0].Json!["data"]!["remote_file_id"]!);
        Assert.True(rig.App.Logs.Contains("photo didn't been uploaded"));
    }

    /// <summary>
    /// A bare code 20073, as string or number, gives the "uploaded" line; the same code beside a
    /// null "data" counts as a failed download. User type 5 is turned away before any request.
    /// </summary>
    [Theory]
    [InlineData(5, "{\"data\":{\"data\":\"x\",\"id\":1}}", false, "failed to download photo")]
    [InlineData(4, "offline", true, "failed to download photo")]
    [InlineData(4, "{\"code\":\"20073\",\"data\":null}", true, "failed to download photo")]
    [InlineData(4, "{\"code\":\"20073\"}", true, "photo didn't been uploaded")]
    [InlineData(4, "{\"code\":20073}", true, "photo didn't been uploaded")]
    [InlineData(4, "{\"data\":{\"data\":\"https://files.test/missing.jpg\",\"id\":3}}", true, "failed to download photo")]
    [InlineData(4, "{\"code\":\"40001\"}", true, "failed to download photo")]
    public void Failures_leave_the_placeholder_and_write_one_line(int userType, string reply, bool requested, string line)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(userType);
        if (reply == "offline") rig.Offline();
        else rig.On("get_portrait_entry", reply);
        var image = Show(rig);
        Assert.Null(image.Sprite);
        // An attempt made offline is recorded too, so true means exactly one request, without a
        // retry.
        Assert.Equal(requested, rig.Sent("get_portrait_entry").Count == 1);
        Assert.True(rig.App.Logs.Contains(line));
        Assert.False(AppPlatform.Preferences.HasKey("ph_id_812_6"));
    }

    [Fact]
    public void Portrait_entry_is_staff_only_and_passes_on_data_even_when_null()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(5);
        rig.CallSilent<Newtonsoft.Json.Linq.JToken?>(cb => rig.Users.getPortraitEntry(1, 6, cb, 0));
        Assert.Empty(rig.Http.Seen);

        rig.SignInAs(4);
        // With "data" present but null the callback still comes and receives the JSON null,
        // whatever the code says.
        rig.On("get_portrait_entry", "{\"code\":\"20073\",\"data\":null}");
        var entry = rig.Call<Newtonsoft.Json.Linq.JToken?>(cb => rig.Users.getPortraitEntry(1, 6, cb, 0));
        Assert.True(Json.IsNull(entry));
        // File type 2 yields only a folder path ending in a separator, unlike PHOTO, which adds a
        // file name.
        Assert.Equal(Path.Combine(rig.App.DataDir, "1", "6", "2") + Path.DirectorySeparatorChar,
            rig.Users.getUserFilePath(1, 6, (ConfigService.FILE_TYPE)2));
        // Stored ids and times are found by these exact keys; another format would lose track of
        // portraits already cached.
        Assert.Equal("ph_id_812_6", UserPhotoController.getPhotoIdKeyword(812, 6));
        Assert.Equal("ph_t_812_6", UserPhotoController.getPhotoTimeKeyword(812, 6));
    }
}
