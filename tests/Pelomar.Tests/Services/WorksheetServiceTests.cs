/*
 * Checks WorksheetService, and the project photo calls of UserService, against scripted replies:
 * what is sent, which files and preference records are kept, and what a failure leaves behind.
 * Each test builds its own ServiceRig, scripts replies by request key or address, starts a call
 * through the rig and reads the recorded requests. Catalogue prepares a rig for opening worksheet
 * 70, which Open then does; Uploads prepares one for the upload chain. Sign-in, type and level are
 * set before the call, because requests and cache paths are built from them. An unchanged request
 * count after a second open is the sign that the cache was used.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Services;

public class WorksheetServiceTests
{
    /// <summary>
    /// Common start of the worksheet file addresses. Wrap serves any GET below it, so these files
    /// need no entry in the rig's Files.
    /// </summary>
    private const string F = "https://files.test/ws/";

    /// <summary>A rig for worksheet 70 (Math, level 1): entries answer with one address per file, and every address serves its own name.</summary>
    private static ServiceRig Catalogue(int pages = 2, int stickers = 1)
    {
        var rig = new ServiceRig();
        rig.SignInAs(5, 1234);
        rig.Worksheets.setWorksheetType(WS_TYPE.MATH);
        rig.Worksheets.level = WS_LEVEL.LV1;
        // The entries request is the same for both kinds of file and differs only in file_type: 1
        // asks for pages, 2 for stickers. With the default counts, type 1 yields addresses ending
        // in 1-1.png and 1-2.png, and type 2 yields 2-1.png.
        rig.On("get_worksheet_app_file_download_entries", r =>
        {
            var type = (int)r.Json!["data"]!["file_type"]!;
            var n = type == 1 ? pages : stickers;
            return ScriptedHandler.Text(new JObject { ["data"] = new JArray(Enumerable.Range(1, n).Select(k => $"{F}{type}-{k}.png")) }.ToString());
        });
        // Wrap takes the reply function the rig has already installed and falls back to it, so the
        // scripted keys go on working.
        rig.Http.Reply = Wrap(rig.Http.Reply);
        return rig;
    }

    /// <summary>
    /// The name after the common start picks the picture, so a test can recompute the expected
    /// bytes with Picture("1-2.png") and tell from a cached file which address it came from.
    /// </summary>
    private static Func<SeenRequest, Task<HttpResponseMessage>> Wrap(Func<SeenRequest, Task<HttpResponseMessage>> inner) => r =>
        r.Method == HttpMethod.Get && r.Url.StartsWith(F) ? Task.FromResult(ScriptedHandler.Bytes(Picture(r.Url[F.Length..]), mediaType: "image/png")) : inner(r);

    /// <summary>A small picture of its own for every file name.</summary>
    internal static byte[] Picture(string name) => DownloadLimitTests.SmallPng((byte)(name.Aggregate(17, (h, c) => h * 31 + c) & 0x7F));

    /// <summary>
    /// The version is the remote one, compared with the stored record. The sticker and page counts
    /// should match those given to Catalogue, since an entries reply with too few addresses fails
    /// the open. The last argument, 8, is the assignment id.
    /// </summary>
    private static bool Open(ServiceRig rig, int version, int stickers = 1, int pages = 2) =>
        rig.Call<bool>(cb => rig.Worksheets.loadWorksheet(70, version, WS_UNIT.UNIT3, stickers, pages, cb, 8));

    /// <summary>
    /// The student id is 1234 in all three rows, so the user type alone decides what is sent: 5
    /// adds the child, 4 adds the class (0 here, as none is set) and 6 adds neither.
    /// </summary>
    [Theory]
    [InlineData(5, "{\"type\":3,\"level\":2,\"student_id\":1234}")]
    [InlineData(4, "{\"type\":3,\"level\":2,\"class_id\":0}")]
    [InlineData(6, "{\"type\":3,\"level\":2}")]
    public void List_request_carries_the_child_or_the_class_by_user_type(int userType, string data)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(userType, 1234);
        rig.Call<JObject>(cb => rig.Worksheets.loadWorksheetList(WS_TYPE.MATH, WS_LEVEL.LV2, cb));
        // DeepEquals ignores the order of properties but fails on an extra or missing one.
        Assert.True(JToken.DeepEquals(ServiceRig.Obj(data), rig.Sent("get_worksheet_list")[0].Json!["data"]));
    }

    /// <summary>
    /// The rows cover an object and a string where the array belongs, a reply that is not an object
    /// at all, and a request that throws.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"en\":\"x\"}}")]
    [InlineData("{\"data\":\"x\"}")]
    [InlineData("[]")]
    [InlineData("offline")]
    public void A_list_reply_without_an_array_keeps_the_previous_list_and_level(string reply)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(5, 1);
        rig.On("get_worksheet_list", "{\"data\":[{\"id\":70}]}");
        var ok = rig.Call<JObject>(cb => rig.Worksheets.loadWorksheetList(WS_TYPE.MATH, WS_LEVEL.LV2, cb));
        Assert.True(rig.Worksheets.isWorksheetListLoaded(ok));
        var list = rig.Worksheets.worksheet_list;

        if (reply == "offline") rig.Offline();
        else rig.On("get_worksheet_list", reply);
        // Asks for another level than the first call, so that a level stored before the reply was
        // checked would show up below.
        var res = rig.Call<JObject>(cb => rig.Worksheets.loadWorksheetList(WS_TYPE.MATH, WS_LEVEL.LV4, cb));
        Assert.False(rig.Worksheets.isWorksheetListLoaded(res));
        // The very same instance must remain, not an equal copy or an empty list.
        Assert.Same(list, rig.Worksheets.worksheet_list);
        Assert.Equal(WS_LEVEL.LV2, rig.Worksheets.level);
    }

    [Fact]
    public void Category_names_follow_the_type_and_new_keeps_the_old_name()
    {
        using var rig = new ServiceRig();
        rig.Worksheets.setWorksheetType(WS_TYPE.STEAM);
        Assert.Equal("STEAM", rig.Worksheets.selected_worksheet_type_name);
        // NEW becomes the current type but brings no name of its own, so the name of the last
        // named category stays.
        rig.Worksheets.setWorksheetType(WS_TYPE.NEW);
        Assert.Equal(WS_TYPE.NEW, rig.Worksheets.getWorksheetType());
        Assert.Equal("STEAM", rig.Worksheets.selected_worksheet_type_name);
    }

    [Fact]
    public void Opening_downloads_stickers_then_pages_into_the_cache_and_writes_the_record()
    {
        using var rig = Catalogue();
        Assert.True(Open(rig, 3));

        var entries = rig.Sent("get_worksheet_app_file_download_entries").Select(s => (int)s.Json!["data"]!["file_type"]!).ToArray();
        // Stickers (2) are requested before pages (1); the test of a failed sticker download
        // relies on this order.
        Assert.Equal([2, 1], entries);
        Assert.Equal(70, (int)rig.Sent("get_worksheet_app_file_download_entries")[0].Json!["data"]!["worksheet_id"]!);
        var page2 = rig.Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT3, WS_FILE_TYPE.WORKSHEET, 2);
        // Below "ws" the path runs type 3, level 1, unit 3, worksheet "w70", file type 1 and then
        // the page number. The worksheet id is not an argument of getWorksheetFilePath; it comes
        // from the selected worksheet.
        Assert.Equal(string.Join(Path.DirectorySeparatorChar, rig.App.DataDir, "ws", "3", "1", "3", "w70", "1", "2.png"), page2);
        Assert.Equal(Picture("1-2.png"), File.ReadAllBytes(page2));
        Assert.Equal(Picture("2-1.png"), File.ReadAllBytes(rig.Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT3, WS_FILE_TYPE.STICKER, 1)));
        // The record is JSON text in the preferences, keyed by worksheet id, and holds the version
        // that was downloaded.
        Assert.Equal(3, (int)Json.Parse(AppPlatform.Preferences.GetString("worksheet_70"))["version"]!);
        Assert.Equal(WS_UNIT.UNIT3, rig.Worksheets.unit);
        Assert.Equal((70, 8, 2, 1), (rig.Worksheets.selected_worksheet_id, rig.Worksheets.selected_worksheet_assign_id, rig.Worksheets.getNumberOfPages(), rig.Worksheets.getNumberOfStickers()));
    }

    /// <summary>
    /// The second row has a newer version, 5 against 3, written as a string and with extra spaces;
    /// it must still be read as a number.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":3}", 3)]
    [InlineData("{ \"version\" : \"5\" }", 3)]
    public void A_record_at_least_as_new_opens_from_whole_files_with_no_request(string record, int remote)
    {
        using var rig = Catalogue();
        Assert.True(Open(rig, 1));
        // The first open fills the cache with files. Only requests beyond this count would belong
        // to the second open.
        var seen = rig.Http.Seen.Count;
        AppPlatform.Preferences.SetString("worksheet_70", record);
        Assert.True(Open(rig, remote));
        Assert.Equal(seen, rig.Http.Seen.Count);
        Assert.Equal(WS_UNIT.UNIT3, rig.Worksheets.unit);
    }

    /// <summary>
    /// Both opens use version 3, so the record still matches and only a check of the files
    /// themselves can bring on the new download.
    /// </summary>
    [Theory]
    [InlineData("missing page")]
    [InlineData("cut-off page")]
    [InlineData("text sticker")]
    public void A_cached_file_that_no_longer_decodes_is_dropped_and_downloaded_again(string damage)
    {
        using var rig = Catalogue();
        Assert.True(Open(rig, 3));
        var page = rig.Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT3, WS_FILE_TYPE.WORKSHEET, 2);
        var sticker = rig.Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT3, WS_FILE_TYPE.STICKER, 1);
        switch (damage)
        {
            case "missing page": File.Delete(page); break;
            // The first 60 bytes keep the start of the picture, so looking at the file's existence
            // or its opening bytes would not reveal the damage.
            case "cut-off page": File.WriteAllBytes(page, File.ReadAllBytes(page)[..60]); break;
            default: File.WriteAllText(sticker, "<html>sign in to the Wi-Fi</html>"); break;
        }
        Assert.True(Open(rig, 3));
        // Each open that downloads makes two entries requests. Four in all means that one bad file
        // causes both stickers and pages to be requested again.
        Assert.Equal(4, rig.Sent("get_worksheet_app_file_download_entries").Count);
        Assert.Equal(Picture("1-2.png"), File.ReadAllBytes(page));
        Assert.Equal(Picture("2-1.png"), File.ReadAllBytes(sticker));
    }

    [Fact]
    public void Two_worksheets_of_one_unit_keep_their_own_pages_and_stickers()
    {
        using var rig = Catalogue();
        // Replaces Catalogue's reply with one that puts the worksheet id in the name: worksheet 71
        // gets 71-1-1.png for its page and 71-2-1.png for its sticker.
        rig.On("get_worksheet_app_file_download_entries", r =>
        {
            var data = r.Json!["data"]!;
            var name = $"{F}{(int)data["worksheet_id"]!}-{(int)data["file_type"]!}-1.png";
            return ScriptedHandler.Text(new JObject { ["data"] = new JArray(name) }.ToString());
        });
        // Type, level, unit and index are the same for both worksheets, so the path can differ
        // only through the worksheet selected at the time of the call.
        string Cached(WS_FILE_TYPE type) => rig.Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT3, type, 1);
        Assert.True(rig.Call<bool>(cb => rig.Worksheets.loadWorksheet(70, 1, WS_UNIT.UNIT3, 1, 1, cb)));
        Assert.True(rig.Call<bool>(cb => rig.Worksheets.loadWorksheet(71, 1, WS_UNIT.UNIT3, 1, 1, cb)));
        Assert.Equal(Picture("71-1-1.png"), File.ReadAllBytes(Cached(WS_FILE_TYPE.WORKSHEET)));

        var seen = rig.Http.Seen.Count;
        // Going back to 70 must find its files untouched by the opening of 71, and must select 70
        // again so that Cached points to them.
        Assert.True(rig.Call<bool>(cb => rig.Worksheets.loadWorksheet(70, 1, WS_UNIT.UNIT3, 1, 1, cb)));
        Assert.Equal(seen, rig.Http.Seen.Count);
        Assert.Equal(Picture("70-1-1.png"), File.ReadAllBytes(Cached(WS_FILE_TYPE.WORKSHEET)));
        Assert.Equal(Picture("70-2-1.png"), File.ReadAllBytes(Cached(WS_FILE_TYPE.STICKER)));
    }

    [Fact]
    public void Files_of_the_old_layout_are_not_found_and_are_downloaded_again()
    {
        using var rig = Catalogue();
        // This path lacks the "w70" folder between the unit and the file type.
        var old = string.Join(Path.DirectorySeparatorChar, rig.App.DataDir, "ws", "3", "1", "3", "1", "1.png");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllBytes(old, Picture("stale"));
        // The record claims that version 3 is present, so only the missing files at the current
        // path can cause the download.
        AppPlatform.Preferences.SetString("worksheet_70", "{\"version\":3}");
        Assert.True(Open(rig, 3));
        Assert.Equal(2, rig.Sent("get_worksheet_app_file_download_entries").Count);
        Assert.Equal(Picture("1-1.png"), File.ReadAllBytes(rig.Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT3, WS_FILE_TYPE.WORKSHEET, 1)));
    }

    [Fact]
    public void Cached_project_photos_that_no_longer_decode_are_downloaded_again()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(5, 1234);
        rig.On("get_experiential_project_download_entries", "{\"data\":[\"https://files.test/ep/1.jpg\"]}");
        rig.Files["https://files.test/ep/1.jpg"] = _ => ScriptedHandler.Bytes(Picture("1"), mediaType: "image/jpeg");
        Assert.True(rig.Call<bool>(cb => rig.Users.loadExperientialProject(4, 2, 1, cb)));
        // An empty file still exists, so the photo has to be decoded to be found bad. The record
        // from the first load stays at version 2, the version asked for again.
        File.WriteAllText(rig.Users.getExperientialProjectFilePath(4, 1), "");
        Assert.True(rig.Call<bool>(cb => rig.Users.loadExperientialProject(4, 2, 1, cb)));
        Assert.Equal(2, rig.Sent("get_experiential_project_download_entries").Count);
        Assert.Equal(Picture("1"), File.ReadAllBytes(rig.Users.getExperientialProjectFilePath(4, 1)));
    }

    /// <summary>
    /// Version 2 is lower than the requested 3. The other two rows give no usable number and must
    /// lead to a download, not to an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2}")]
    [InlineData("not json")]
    [InlineData("{\"version\":\"new\"}")]
    public void An_older_or_unreadable_record_downloads_again(string record)
    {
        using var rig = Catalogue();
        AppPlatform.Preferences.SetString("worksheet_70", record);
        Assert.True(Open(rig, 3));
        Assert.Equal(2, rig.Sent("get_worksheet_app_file_download_entries").Count);
    }

    [Fact]
    public void Zero_stickers_asks_only_for_pages_and_zero_pages_still_writes_the_record()
    {
        using var rig = Catalogue(pages: 0, stickers: 0);
        // With no stickers their entries request is left out, but the one for pages is still sent.
        // Its empty array matches the expected count of 0, so the open succeeds.
        Assert.True(Open(rig, 1, stickers: 0, pages: 0));
        var entries = Assert.Single(rig.Sent("get_worksheet_app_file_download_entries"));
        Assert.Equal(1, (int)entries.Json!["data"]!["file_type"]!);
        Assert.DoesNotContain(rig.Http.Seen, s => s.Method == HttpMethod.Get);
        Assert.True(AppPlatform.Preferences.HasKey("worksheet_70"));
    }

    [Fact]
    public void A_failed_sticker_download_requests_no_pages_and_the_next_open_retries_both()
    {
        using var rig = Catalogue(stickers: 2);
        var fail = true;
        var inner = rig.Http.Reply;
        // The function reads "fail" at each request, so clearing the flag later repairs the same
        // handler without scripting it again.
        rig.Http.Reply = r => fail && r.Url == F + "2-2.png" ? Task.FromResult(ScriptedHandler.Text("", HttpStatusCode.NotFound, "text/plain")) : inner(r);
        Assert.False(Open(rig, 1, stickers: 2));
        Assert.Single(rig.Sent("get_worksheet_app_file_download_entries"));
        Assert.False(AppPlatform.Preferences.HasKey("worksheet_70"));
        // The unit keeps its initial value because it is set only once an open succeeds.
        Assert.Equal((WS_UNIT)0, rig.Worksheets.unit);

        fail = false;
        Assert.True(Open(rig, 1, stickers: 2));
        // The first 2 is the failed open. The retry starts again with stickers and then goes on to
        // pages.
        Assert.Equal([2, 2, 1], rig.Sent("get_worksheet_app_file_download_entries").Select(s => (int)s.Json!["data"]!["file_type"]!));
    }

    /// <summary>
    /// In turn: an error code beside a list of the right length, an object in place of the list,
    /// one address for two pages, and a reply that is not an object. The list is checked as a whole
    /// first, so even the one good address is not fetched.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"-1\",\"data\":[\"a\",\"b\"]}")]
    [InlineData("{\"data\":{\"0\":\"a\"}}")]
    [InlineData("{\"data\":[\"" + F + "1-1.png\"]}")]
    [InlineData("[]")]
    public void Unusable_download_entries_fail_the_open_without_downloading(string entries)
    {
        using var rig = Catalogue();
        rig.On("get_worksheet_app_file_download_entries", entries);
        Assert.False(Open(rig, 1, stickers: 0, pages: 2));
        Assert.DoesNotContain(rig.Http.Seen, s => s.Method == HttpMethod.Get);
        Assert.False(AppPlatform.Preferences.HasKey("worksheet_70"));
    }

    [Fact]
    public void Mark_as_read_sends_the_current_category_level_and_child()
    {
        using var rig = Catalogue();
        rig.Await(() => rig.Worksheets.setNewWorksheetsAsRead());
        // Category 3, level 1 and the child all come from the state Catalogue set, as the call
        // itself takes no arguments.
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"category_id\":3,\"level\":1,\"student_id\":1234}"), rig.Sent("set_new_worksheets_as_read")[0].Json!["data"]));
    }

    /// <summary>
    /// The defaults script an upload that succeeds, and each argument replaces the reply of one
    /// step. "completed" answers both final actions, complete and redo, so one helper serves both
    /// calls.
    /// </summary>
    private static ServiceRig Uploads(string entry = "{\"data\":{\"url\":\"https://files.test/up/9?s=1\",\"file_name\":\"u9.png\"}}",
        HttpStatusCode put = HttpStatusCode.OK, string registered = "{\"code\":20072,\"data\":\"501\"}", string completed = "{\"code\":\"20072\"}")
    {
        var rig = new ServiceRig();
        rig.SignInAs(5, 1234);
        rig.Worksheets.selected_worksheet_assign_id = 8;
        rig.On("get_worksheet_file_upload_entry", entry);
        // The PUT carries no JSON key, so the rig finds its reply by address. The text must match
        // in full, query included.
        rig.Files["https://files.test/up/9?s=1"] = _ => ScriptedHandler.Text("", put, "text/plain");
        rig.On("on_file_uploaded", registered);
        rig.On("complete_uploaded_worksheet_file_info", completed);
        rig.On("redo_worksheet", completed);
        return rig;
    }

    [Fact]
    public void Upload_runs_its_four_steps_in_order()
    {
        using var rig = Uploads();
        byte[] png = [1, 2, 3, 4, 5];
        Assert.True(rig.Call<bool>(cb => rig.Worksheets.uploadWorksheet(png, 2, cb, false)));
        // The null is the PUT: its body is the raw picture, which has no key to read.
        Assert.Equal(["get_worksheet_file_upload_entry", null, "on_file_uploaded", "complete_uploaded_worksheet_file_info"], rig.Http.Keys);
        Assert.Equal(5, (int)rig.Http.Seen[0].Json!["data"]!["file_size"]!);
        Assert.Equal(png, rig.Http.Seen[1].Body);
        // The file name is the one the entry reply handed out.
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"file_usage_type\":6,\"extension_id\":4,\"file_name\":\"u9.png\"}"), rig.Http.Seen[2].Json!["data"]));
        // The id arrives as the string "501" in the registration reply and is sent on as a number.
        // The assignment id, 8, was set by Uploads, and the index 2 is the call's argument.
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"assign_id\":8,\"remote_file_id\":501,\"file_index\":2}"), rig.Http.Seen[3].Json!["data"]));
    }

    [Fact]
    public void Redo_sends_redo_worksheet_and_a_missing_file_name_goes_as_null()
    {
        using var rig = Uploads(entry: "{\"data\":{\"url\":\"https://files.test/up/9?s=1\"}}");
        Assert.True(rig.Call<bool>(cb => rig.Worksheets.redoWorksheet([1], 1, cb)));
        Assert.Contains("redo_worksheet", rig.Http.Keys);
        Assert.DoesNotContain("complete_uploaded_worksheet_file_info", rig.Http.Keys);
        // The property must be present with a JSON null; if it were left out, the lookup would
        // give no token and the test would fail.
        Assert.Equal(JTokenType.Null, rig.Sent("on_file_uploaded")[0].Json!["data"]!["file_name"]!.Type);
    }

    /// <summary>
    /// Each row holds a function, so its rig is built only when that row runs. The keys end with
    /// the step that fails: a refused PUT, for instance, gives the entry request and the null of
    /// the PUT, and no registration.
    /// </summary>
    public static TheoryData<string, Func<ServiceRig>, string?[]> FailedUploads => new()
    {
        { "entry with a code", () => Uploads(entry: "{\"code\":1,\"data\":{\"url\":\"https://files.test/up/9?s=1\"}}"), ["get_worksheet_file_upload_entry"] },
        { "entry without url", () => Uploads(entry: "{\"data\":{\"file_name\":\"x\"}}"), ["get_worksheet_file_upload_entry"] },
        { "entry as a list", () => Uploads(entry: "{\"data\":[\"url\"]}"), ["get_worksheet_file_upload_entry"] },
        { "refused put", () => Uploads(put: HttpStatusCode.Forbidden), ["get_worksheet_file_upload_entry", null] },
        { "registered without data", () => Uploads(registered: "{\"code\":20072}"), ["get_worksheet_file_upload_entry", null, "on_file_uploaded"] },
        { "registered with another code", () => Uploads(registered: "{\"code\":20071,\"data\":5}"), ["get_worksheet_file_upload_entry", null, "on_file_uploaded"] },
        { "registered with a non-integer id", () => Uploads(registered: "{\"code\":20072,\"data\":\"5a\"}"), ["get_worksheet_file_upload_entry", null, "on_file_uploaded"] },
        { "completion refused", () => Uploads(completed: "{\"code\":40000}"), ["get_worksheet_file_upload_entry", null, "on_file_uploaded", "complete_uploaded_worksheet_file_info"] },
        { "completion without code", () => Uploads(completed: "{}"), ["get_worksheet_file_upload_entry", null, "on_file_uploaded", "complete_uploaded_worksheet_file_info"] },
    };

    [Theory]
    [MemberData(nameof(FailedUploads))]
    public void A_failed_upload_step_reports_false_and_sends_nothing_after_it(string what, Func<ServiceRig> make, string?[] keys)
    {
        using var rig = make();
        // The row's name serves as the failure message, since the function argument says little in
        // a test report.
        Assert.False(rig.Call<bool>(cb => rig.Worksheets.uploadWorksheet([1, 2], 1, cb, false)), what);
        Assert.Equal(keys, rig.Http.Keys);
    }

    /// <summary>
    /// The page count is the length of the list: three items give 3, and an empty list is a success
    /// with 0. After a refused reply the 9 set below stays.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"id\":1},{\"id\":2},{\"id\":3}]}", true, 3)]
    [InlineData("{\"data\":[]}", true, 0)]
    [InlineData("{\"code\":1,\"data\":[{\"id\":1}]}", false, 9)]
    [InlineData("[]", false, 9)]
    [InlineData("{\"data\":{}}", false, 9)]
    public void Student_submissions_replace_the_list_and_the_page_count(string reply, bool ok, int pages)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        rig.Worksheets.num_of_pages = 9;
        rig.Worksheets.student_worksheet_list = new JArray();
        rig.On("get_student_submited_worksheet_list", reply);
        Assert.Equal(ok, rig.Call<bool>(cb => rig.Worksheets.loadStudentWorksheetList(17, cb)));
        Assert.Equal(pages, rig.Worksheets.num_of_pages);
        // A failed load clears the list to null even though one was set before, unlike
        // loadWorksheetList, which keeps the previous one.
        Assert.Equal(ok, rig.Worksheets.student_worksheet_list != null);
        var sent = rig.Sent("get_student_submited_worksheet_list")[0].Json!;
        // Here the id stands at the top level of the request, with no "data" object around it.
        Assert.Equal(17, (int)sent["id"]!);
        Assert.False(sent.ContainsKey("data"));
    }

    /// <summary>
    /// User type 5 uses another action than type 4 and also names the child in a top-level "id".
    /// </summary>
    [Theory]
    [InlineData(4, "get_user_file_download_entry", false)]
    [InlineData(5, "get_childs_file_download_entry", true)]
    public void A_submitted_page_is_fetched_through_the_entry_for_the_user_type(int userType, string key, bool topLevelId)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(userType, 1234);
        rig.On(key, "{\"data\":\"https://files.test/sub/1.png\"}");
        // Two bytes that are not a picture come back unchanged, so the page is handed over without
        // being decoded.
        rig.Files["https://files.test/sub/1.png"] = _ => ScriptedHandler.Bytes([7, 7]);
        Assert.Equal([7, 7], rig.Call<byte[]?>(cb => rig.Worksheets.loadStudentWorksheet(501, cb)));
        var sent = rig.Sent(key)[0].Json!;
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"file_usage_type\":6,\"remote_file_id\":501}"), sent["data"]));
        Assert.Equal(topLevelId, sent.ContainsKey("id"));
        if (topLevelId) Assert.Equal(1234, (int)sent["id"]!);

        // Any code beside the address spoils the entry here, even 20000, which
        // markStudentWorksheet takes as success.
        rig.On(key, "{\"code\":\"20000\",\"data\":\"https://files.test/sub/1.png\"}");
        Assert.Null(rig.Call<byte[]?>(cb => rig.Worksheets.loadStudentWorksheet(501, cb)));
        // This address is not in Files, so the rig answers 404 and the result must be null.
        rig.On(key, "{\"data\":\"https://files.test/sub/none.png\"}");
        Assert.Null(rig.Call<byte[]?>(cb => rig.Worksheets.loadStudentWorksheet(501, cb)));
    }

    /// <summary>
    /// The code decides, as a number or a string, and the HTTP status does not: a 500 reply with
    /// code 20000 still counts as accepted. A missing code or a body that is not JSON is a refusal.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"20000\"}", true)]
    [InlineData("{\"code\":20000}", true)]
    [InlineData("{\"code\":20001}", false)]
    [InlineData("{}", false)]
    [InlineData("[]", false)]
    [InlineData("500 {\"code\":20000}", true)]
    [InlineData("500 <h1>Error</h1>", false)]
    public void A_mark_is_accepted_on_code_20000(string reply, bool expected)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        // The leading "500 " is only a marker for this test; it is cut off, and the rest becomes
        // the body.
        if (reply.StartsWith("500 ")) rig.On("mark_student_worksheet", reply[4..], HttpStatusCode.InternalServerError);
        else rig.On("mark_student_worksheet", reply);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Worksheets.markStudentWorksheet(33, (int)MARK_RANK.VERY_GOOD, cb)));
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"worksheet_file_id\":33,\"mark\":3}"), rig.Sent("mark_student_worksheet")[0].Json!["data"]));
    }

    [Theory]
    [InlineData(9, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    public void The_notepad_has_two_pages_in_country_nine_and_three_elsewhere(int country, int pages)
    {
        using var rig = new ServiceRig();
        rig.Users.country_id = country;
        rig.Worksheets.loadNotepadWorksheet();
        Assert.Equal((WORKSHEET_SCENE_MODE.NOTEPAD, pages), (rig.Worksheets.mode, rig.Worksheets.num_of_pages));
        // The notepad is set up locally, without asking the server.
        Assert.Empty(rig.Http.Seen);
    }

    [Fact]
    public void Projects_list_and_photos_are_cached_under_their_record()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(5, 1234);
        rig.On("get_experiential_project_list", "{\"data\":[{\"id\":4,\"pages\":2}]}");
        Assert.True(rig.Call<bool>(cb => rig.Users.loadExperientialProjectList(cb)));
        var list = rig.Users.experiential_project_list;
        // An object in place of the list must fail the call and leave the earlier list instance in
        // place.
        rig.On("get_experiential_project_list", "{\"data\":{\"en\":\"no\"}}");
        Assert.False(rig.Call<bool>(cb => rig.Users.loadExperientialProjectList(cb)));
        Assert.Same(list, rig.Users.experiential_project_list);

        rig.On("get_experiential_project_download_entries", "{\"data\":[\"https://files.test/ep/1.jpg\",\"https://files.test/ep/2.jpg\"]}");
        rig.Files["https://files.test/ep/1.jpg"] = _ => ScriptedHandler.Bytes(Picture("1"), mediaType: "image/jpeg");
        rig.Files["https://files.test/ep/2.jpg"] = _ => ScriptedHandler.Bytes(Picture("2"), mediaType: "image/jpeg");
        // The arguments are project 4, version 0 and two photos.
        Assert.True(rig.Call<bool>(cb => rig.Users.loadExperientialProject(4, 0, 2, cb)));
        Assert.Equal(4, (int)rig.Sent("get_experiential_project_download_entries")[0].Json!["id"]!);
        Assert.Equal(string.Join(Path.DirectorySeparatorChar, rig.App.DataDir, "e_p", "4", "2.jpg"), rig.Users.getExperientialProjectFilePath(4, 2));
        // The two photos really differ: Picture folds "1" to 17 * 31 + 49 = 576, whose low seven
        // bits are 64, and "2" to 577, which gives 65.
        Assert.Equal(Picture("2"), File.ReadAllBytes(rig.Users.getExperientialProjectFilePath(4, 2)));
        Assert.Equal(0, (int)Json.Parse(AppPlatform.Preferences.GetString("e_project_4"))["version"]!);
        Assert.Equal((4, 2), (rig.Users.selected_project_id, rig.Users.num_of_pages));

        var requests = rig.Http.Seen.Count;
        // Version 0 is a valid version: the stored 0 matches the requested 0, so the photos come
        // from the cache.
        Assert.True(rig.Call<bool>(cb => rig.Users.loadExperientialProject(4, 0, 2, cb)));
        Assert.Equal(requests, rig.Http.Seen.Count);
    }

    /// <summary>
    /// The rows are an error code beside a good address, fewer addresses than photos, and an
    /// address that answers 404.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"data\":[\"https://files.test/ep/1.jpg\"]}")]
    [InlineData("{\"data\":[]}")]
    [InlineData("{\"data\":[\"https://files.test/ep/missing.jpg\"]}")]
    public void Project_photos_that_cannot_all_be_fetched_leave_no_record(string entries)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(5, 1234);
        rig.On("get_experiential_project_download_entries", entries);
        rig.Files["https://files.test/ep/1.jpg"] = _ => ScriptedHandler.Bytes(Picture("1"), mediaType: "image/jpeg");
        Assert.False(rig.Call<bool>(cb => rig.Users.loadExperientialProject(6, 2, 1, cb)));
        Assert.False(AppPlatform.Preferences.HasKey("e_project_6"));
        // The selected project and its page count are set even though the load failed, so they
        // don't prove that the photos are there.
        Assert.Equal((6, 1), (rig.Users.selected_project_id, rig.Users.num_of_pages));
    }
}
