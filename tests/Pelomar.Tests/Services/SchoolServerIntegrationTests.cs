/*
 * Runs the app's services against a school server over loopback HTTP and compares three views of
 * each step: the app's own state, the requests that RecordingHandler saw, and what the server's
 * inspector reports. Start creates or restarts an app host and points it at the server, and the
 * Call helpers pump its frames until the callback has come. The server and its demo school are
 * shared by the tests of the class, so what one test changes there stays for the others. Checks
 * for caching take wire.Count before a step and look only at the requests after it.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Classes;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.SchoolServer;
using Pelomar.Tests.Support;
using Pelomar.Worksheets;
using ZXing;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Services;

/// <summary>The services against the real school server over loopback HTTP, from sign-in to sign-out.</summary>
public sealed class SchoolServerIntegrationTests(SchoolServerFixture school) : IClassFixture<SchoolServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the record starts empty. Within a
    /// test all hosts share it, and it runs on across restarts.
    /// </summary>
    private readonly RecordingHandler wire = new();
    private readonly List<AppTestHost> hosts = new();

    /// <summary>
    /// Restarts the given host, or creates a fresh one when given null. The tests rely on a restart
    /// keeping the data folder and the stores. The server address and the recording handler are set
    /// both ways, and must be in place before the first request.
    /// </summary>
    private AppTestHost Start(AppTestHost? restartOf = null)
    {
        var app = restartOf?.Restart() ?? new AppTestHost();
        hosts.Add(app);
        app.Services.MainUrl = school.Server.BaseUrl.ToString();
        app.Services.Http.Handler = wire;
        return app;
    }

    /// <summary>
    /// Newest first, so a restarted host is disposed before the one it was made from.
    /// </summary>
    public void Dispose()
    {
        for (var i = hosts.Count - 1; i >= 0; i--) hosts[i].Dispose();
    }

    /// <summary>
    /// Looked up on every use instead of being kept in a field, so tests reach the current instance
    /// after a restart. It needs a started host.
    /// </summary>
    private static UserService Users => UserService.Instance!;

    private static WorksheetService Worksheets => WorksheetService.Instance!;

    private static void SignIn(AppTestHost app, DemoAccount who)
    {
        var res = app.Call<JObject>(cb => Users.login(who.Email, who.Password, false, cb));
        Assert.True(Users.isLoginSuccess(res), res.ToString());
    }

    /// <summary>
    /// Loads the list for a type and level and picks the entry of one unit from worksheet_list,
    /// which the load fills. First throws when the list has no such unit.
    /// </summary>
    private static JObject Entry(AppTestHost app, WS_TYPE type, WS_LEVEL level, int unit)
    {
        Worksheets.setWorksheetType(type);
        var res = app.Call<JObject>(cb => Worksheets.loadWorksheetList(type, level, cb));
        Assert.True(Worksheets.isWorksheetListLoaded(res), res.ToString());
        return (JObject)Worksheets.worksheet_list!.First(e => Json.IntOr(e["unit"], 0) == unit);
    }

    /// <summary>
    /// Opens a worksheet with the values of its list entry and returns what the callback reported.
    /// A field that is missing is passed as 0, including assign_id.
    /// </summary>
    private static bool Open(AppTestHost app, JToken e) => app.Call<bool>(cb => Worksheets.loadWorksheet(
        Json.IntOr(e["id"], 0), Json.IntOr(e["version"], 0), (WS_UNIT)Json.IntOr(e["unit"], 0), Json.IntOr(e["stickers"], 0),
        Json.IntOr(e["pages"], 0), cb, Json.IntOr(Json.Get(e, "assign_id"), 0)));

    [Fact]
    public void Sign_ins_whose_replies_were_lost_take_one_device_slot()
    {
        var inspector = school.Server.Inspector;
        var email = "lost.replies@example.test";
        // A separate account keeps the limit of one device and the session count away from the
        // demo accounts that other tests sign in with.
        var account = inspector.CreateParentAccount(email, "lost-pass-1", school.Parent.StudentId);
        inspector.SetDeviceLimit(account, 1);
        var app = Start();
        var lost = 2;
        // The key is compared first, so only sign-ins count down: lost is 2, then 1, and both
        // replies are dropped; at 0 the third gets through. The server has handled the lost ones,
        // so each could have taken a slot.
        wire.LoseReply = s => s.Key == "pelomar_login" && lost-- > 0;
        for (var i = 0; i < 2; i++)
            Assert.False(Users.isLoginSuccess(app.Call<JObject>(cb => Users.login(email, "lost-pass-1", false, cb))));
        // The parent tries once more: the device limit of one is not reached by the device's own lost sign-ins.
        var res = app.Call<JObject>(cb => Users.login(email, "lost-pass-1", false, cb));
        Assert.True(Users.isLoginSuccess(res), res.ToString());
        Assert.Equal(1, inspector.ActiveSessions(account));

        // The id lasts in the data folder: after a restart the same device is known; another device still counts.
        app = Start(app);
        Assert.True(Users.isLoginSuccess(app.Call<JObject>(cb => Users.login(email, "lost-pass-1", false, cb))));
        Assert.Equal(1, inspector.ActiveSessions(account));
        // A new host has its own data folder and therefore counts as a second device, which a
        // limit of one refuses.
        var other = Start();
        Assert.Equal(40259, Json.IntOr(other.Call<JObject>(cb => Users.login(email, "lost-pass-1", false, cb))["code"], 0)); // the device limit
    }

    [Fact]
    public void A_parent_signs_in_restores_opens_uploads_sees_the_mark_and_signs_out()
    {
        var app = Start();
        var parent = school.Parent;
        SignIn(app, parent);
        Assert.Equal((UT_PARENT, parent.StudentId, parent.CountryId), (Users.user_type_id, Users.student_id, Users.country_id));
        var login = wire.Seen.Single(s => s.Key == "pelomar_login");
        // The password travels as its MD5 sum; the plain text may appear in no request body and no
        // log line, and the access token in no log line.
        Assert.Equal(Users.Md5Sum(parent.Password), (string?)login.Json!["password"]);
        Assert.False(wire.AnyBodyContains(parent.Password));
        Assert.False(app.Logs.Contains(parent.Password));
        Assert.False(app.Logs.Contains(Users.access_token));

        // A restart of the app's services restores the session from the stores alone.
        app = Start(app);
        Assert.True(app.Call<bool>(cb => Users.loadUserData(cb)));
        Assert.Equal((UT_PARENT, parent.StudentId), (Users.user_type_id, Users.student_id));
        Assert.True(Users.max_level > WS_LEVEL.STARTER);

        var entry = Entry(app, WS_TYPE.MATH, WS_LEVEL.LV1, 1);
        Assert.True(Open(app, entry));
        var pages = Json.IntOr(entry["pages"], 0);
        var stickers = Json.IntOr(entry["stickers"], 0);
        // Pages and stickers are numbered from 1. Pages must decode as pictures, while for
        // stickers the file only has to exist.
        for (var k = 1; k <= pages; k++)
            Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT1, WS_FILE_TYPE.WORKSHEET, k))));
        for (var k = 1; k <= stickers; k++)
            Assert.True(File.Exists(Worksheets.getWorksheetFilePath(WS_TYPE.MATH, WS_LEVEL.LV1, WS_UNIT.UNIT1, WS_FILE_TYPE.STICKER, k)));
        var id = Json.IntOr(entry["id"], 0);
        // The two defaults differ on purpose: if the version were missing on both sides, -1
        // against -2 would fail instead of passing as equal.
        Assert.Equal(Json.IntOr(entry["version"], -1), Json.IntOr(Json.Get(Json.TryParseObject(AppPlatform.Preferences.GetString("worksheet_" + id)), "version"), -2));
        // Download entries are asked for by file type, 2 before 1. Type 2 is left out when the
        // worksheet has no stickers.
        var entriesAsked = wire.Seen.Where(s => s.Key == "get_worksheet_app_file_download_entries").Select(s => (int)s.Json!["data"]!["file_type"]!).ToArray();
        Assert.Equal(stickers > 0 ? [2, 1] : [1], entriesAsked);

        // With files and version record in place, a second open must not reach the network at all.
        var before = wire.Count;
        Assert.True(Open(app, entry));
        Assert.Equal(before, wire.Count);

        // Hand in a page (the unmarked page 3) in four requests.
        var page = ImageCodec.EncodePng(new Texture2D(152, 98, TextureFormat.RGB24));
        before = wire.Count;
        Assert.True(app.Call<bool>(cb => Worksheets.uploadWorksheet(page, 3, cb, false)));
        // The null stands for the upload of the bytes, a request without a key. It comes after the
        // upload entry is obtained and before the file is reported and the worksheet info
        // completed.
        Assert.Equal(["get_worksheet_file_upload_entry", null, "on_file_uploaded", "complete_uploaded_worksheet_file_info"], wire.KeysSince(before));
        // Single also proves that page 3 was stored just once, and the byte comparison that it was
        // not altered on the way.
        var stored = school.Server.Inspector.SubmittedPages(parent.StudentId, id).Single(p => p.WorksheetIndex == 3);
        Assert.Equal(page, school.Server.Inspector.ReadFileAsync(stored.RemoteFileId).Result);

        // The teacher marks it...
        app.Await(() => Users.logout());
        SignIn(app, school.Staff);
        // The staff side reaches the pages through the pupil's assignment id, not the worksheet
        // id, and the call fills student_worksheet_list for the next lookup.
        Assert.True(app.Call<bool>(cb => Worksheets.loadStudentWorksheetList(school.Server.Inspector.StudentAssignmentId(parent.StudentId, id), cb)));
        var submitted = Worksheets.student_worksheet_list!.First(e => Json.IntOr(e["worksheet_index"], 0) == 3);
        Assert.Equal(page, app.Call<byte[]?>(cb => Worksheets.loadStudentWorksheet(Json.IntOr(submitted["remote_file_id"], 0), cb)));
        Assert.True(app.Call<bool>(cb => Worksheets.markStudentWorksheet(Json.IntOr(submitted["id"], 0), (int)MARK_RANK.GOOD, cb)));
        app.Await(() => Users.logout());

        // ...and the parent sees the mark in the worksheet's "file_list"; the open downloads again after the sign-out.
        SignIn(app, parent);
        var again = Entry(app, WS_TYPE.MATH, WS_LEVEL.LV1, 1);
        var filed = ((JArray)again["file_list"]!).First(f => Json.IntOr(f["worksheet_index"], 0) == 3);
        Assert.Equal((int)MARK_RANK.GOOD, Json.IntOr(filed["mark"], 0));
        before = wire.Count;
        Assert.True(Open(app, again));
        Assert.Contains("get_worksheet_app_file_download_entries", wire.KeysSince(before));

        app.Await(() => Users.logout());
        Assert.Equal("", AppPlatform.TokenStore.Get());
        // The worksheet record has to go along with the user's fields: if it survived, the next
        // user's open could count the worksheet as already downloaded.
        foreach (var key in new[] { "user_type_id", "country_id", "student_id", "worksheet_" + id })
            Assert.False(AppPlatform.Preferences.HasKey(key), key);
        // With the token and preferences cleared, a restart finds no session to restore.
        app = Start(app);
        Assert.False(app.Call<bool>(cb => Users.loadUserData(cb)));
    }

    [Fact]
    public void A_damaged_cached_page_is_fetched_again_from_the_school_and_every_cached_file_is_a_whole_picture()
    {
        var app = Start();
        SignIn(app, school.Parent);
        var entry = Entry(app, WS_TYPE.THEME, WS_LEVEL.LV1, 2);
        Assert.True(Open(app, entry));
        var pages = Json.IntOr(entry["pages"], 0);
        // Pages count from 1, so the page count is also the number of the last page.
        var page = Worksheets.getWorksheetFilePath(WS_TYPE.THEME, WS_LEVEL.LV1, (WS_UNIT)2, WS_FILE_TYPE.WORKSHEET, pages);
        var whole = File.ReadAllBytes(page);
        Assert.True(ImageCodec.IsWholeImage(whole, RemoteFileService.MaxImageSide, RemoteFileService.MaxImagePixels));

        // The file still exists and its version record still matches, so only a check of the
        // contents can notice the damage.
        File.WriteAllBytes(page, whole[..(whole.Length / 2)]);
        var before = wire.Count;
        Assert.True(Open(app, entry));
        Assert.True(wire.Count > before, "the pages were asked for again");
        Assert.Equal(whole, File.ReadAllBytes(page));

        // The repaired file is accepted again: another open sends nothing.
        before = wire.Count;
        Assert.True(Open(app, entry));
        Assert.Equal(before, wire.Count);
    }

    [Fact]
    public void A_parent_gets_projects_cached_by_their_record_and_new_worksheet_notices()
    {
        var app = Start();
        SignIn(app, school.Parent);
        Assert.True(app.Call<bool>(cb => Users.updateStudentNewWorksheetObj(cb)));
        Assert.IsType<JArray>(Users.new_worksheet_obj);

        Assert.True(app.Call<bool>(cb => Users.loadExperientialProjectList(cb)));
        var project = Users.experiential_project_list!.First();
        var pid = Json.IntOr(project["id"], 0);
        var pages = Json.IntOr(project["pages"], 0);
        Assert.True(pages > 0);
        // The 0 is the project's version and is what ends up in the e_project_ record. Reading it
        // back with -1 as the default tells a stored 0 from a missing record.
        Assert.True(app.Call<bool>(cb => Users.loadExperientialProject(pid, 0, pages, cb)));
        for (var k = 1; k <= pages; k++) Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(Users.getExperientialProjectFilePath(pid, k))));
        Assert.Equal(0, Json.IntOr(Json.Get(Json.TryParseObject(AppPlatform.Preferences.GetString("e_project_" + pid)), "version"), -1));
        var before = wire.Count;
        Assert.True(app.Call<bool>(cb => Users.loadExperientialProject(pid, 0, pages, cb)));
        Assert.Equal(before, wire.Count);

        // Staff-only requests for a parent send nothing and never call back.
        app.CallSilent<JArray?>(cb => Users.getClassList(1, cb));
        // The count taken before the cached load still holds, as neither that load nor this
        // refused request sent anything.
        Assert.Equal(before, wire.Count);
    }

    [Fact]
    public void A_teacher_works_through_years_classes_attendance_assignment_and_marking()
    {
        var app = Start();
        SignIn(app, school.Staff);
        var demo = school.Server.Demo!;
        Assert.Equal(WS_LEVEL.LV6, Users.max_level);
        // Signing in as staff also selects the academic year, which the test never sets itself.
        Assert.Equal(demo.AcademicYearId, GameService.Instance!.selected_aca_year_id);
        Assert.Equal(3, app.Call<JArray?>(cb => Users.getAcademicYearList(cb))!.Count);

        var programmes = app.Call<JArray?>(cb => Users.getLevelList(cb))!;
        Assert.NotEmpty(programmes);
        var dolphins = demo.Classes.First(c => c.Name.Contains("Dolphins"));
        var classes = app.Call<JArray?>(cb => Users.getClassList(dolphins.ProgrammeId, cb))!;
        Assert.Contains(classes, c => Json.IntOr(c["id"], 0) == dolphins.Id);
        var levels = app.Call<JArray?>(cb => Users.getClassAssignedCurriculumLevel(dolphins.Id, cb))!;
        var level = Json.IntOr(levels[0]["id"], 0);
        Assert.Equal(dolphins.PupilIds.Count, app.Call<JArray?>(cb => Users.getStudentList(dolphins.Id, cb))!.Count);

        // The date comes from the app's clock, as does the one given to the inspector below, so
        // that both sides look at the same day's roll.
        var today = AppPlatform.Time.GetLocalNow().DateTime.ToString("yyyy-MM-dd");
        var roll = app.Call<JArray?>(cb => Users.getWorksheetStudentAttendanceList(dolphins.Id, level, today, cb))!;
        Assert.Equal(dolphins.PupilIds.Count, roll.Count);
        var ticked = roll.Take(2).Select(StudentEntry.id).ToList();
        // markStudentAttendanceInClass gets no pupils as an argument; it takes them from this
        // selection, which must be set before the call.
        GameService.Instance!.selected_student_ids = ticked;
        Assert.True(app.Call<bool>(cb => Users.markStudentAttendanceInClass(level, dolphins.Id, cb)));
        // Both sides are compared as sorted ids or in id order, so the order of ticking does not
        // matter.
        Assert.Equal(ticked.Order(), school.Server.Inspector.PresentStudents(dolphins.Id, level, DateOnly.FromDateTime(AppPlatform.Time.GetLocalNow().DateTime)));
        roll = app.Call<JArray?>(cb => Users.getWorksheetStudentAttendanceList(dolphins.Id, level, today, cb))!;
        Assert.Equal(ticked.Order(), roll.Where(StudentEntry.isAlreadyPresent).Select(StudentEntry.id).Order());

        // assignWorksheet is given only the worksheet and takes the class from this selection.
        GameService.Instance!.selected_class_id = dolphins.Id;
        var steam = school.Server.Inspector.FindWorksheetId(4, 3, 2);
        Assert.True(app.Call<bool>(cb => Users.assignWorksheet(steam, cb)));
        Assert.True(school.Server.Inspector.IsAssigned(steam, dolphins.Id));

        // Mark an unmarked page of a classmate of the parent's child.
        var math = school.Server.Inspector.FindWorksheetId(3, 1, 1);
        var submitters = app.Call<JArray?>(cb => Users.getWorksheetStudentList(dolphins.Id, math, cb))!;
        Assert.NotEmpty(submitters);
        JToken? unmarked = null;
        // Skips pupils without an assignment, whose id reads as 0, and the parent's child, whose
        // pages another test hands in and has marked on the same server. Each load replaces
        // student_worksheet_list, so the search stops at the first unmarked page and keeps its
        // entry.
        foreach (var s in submitters.Where(s => StudentEntry.id(s) != school.Parent.StudentId && StudentEntry.worksheetAssignId(s) != 0))
        {
            Assert.True(app.Call<bool>(cb => Worksheets.loadStudentWorksheetList(StudentEntry.worksheetAssignId(s), cb)));
            Assert.Equal(Worksheets.student_worksheet_list!.Count, Worksheets.num_of_pages);
            // A page counts as unmarked both when "mark" is JSON null and when the field is
            // absent.
            unmarked = Worksheets.student_worksheet_list!.FirstOrDefault(e => Json.IsNull(Json.Get(e, "mark")) || Json.Get(e, "mark") == null);
            if (unmarked != null) break;
        }
        Assert.NotNull(unmarked);
        Assert.NotNull(ImageCodec.Decode(app.Call<byte[]?>(cb => Worksheets.loadStudentWorksheet(Json.IntOr(unmarked!["remote_file_id"], 0), cb))!));
        Assert.True(app.Call<bool>(cb => Worksheets.markStudentWorksheet(Json.IntOr(unmarked["id"], 0), (int)MARK_RANK.EXCELLENT, cb)));
    }

    [Fact]
    public void A_teacher_sees_portraits_fetched_then_kept_for_seven_days_then_confirmed()
    {
        var app = Start();
        SignIn(app, school.Staff);
        // Replaces the app's clock only after sign-in, starting from the present, so the days can
        // then be moved on by hand.
        var clock = new FixedClock(DateTime.Now);
        AppServices.Current.Time = clock;
        var pupil = school.Server.Demo!.Classes[0].PupilIds[0];

        // Each call makes a new image, so a sprite on it can only come from this cycle and not
        // from an earlier one.
        Image ShowPortrait()
        {
            var o = new SceneObject("Photo");
            var image = o.AddComponent<Image>();
            var task = o.AddComponent<UserPhotoController>().initPhoto(pupil, UT_STUDENT);
            app.RunUntil(() => task.IsCompleted, 10, "the portrait cycle ended");
            return image;
        }

        Assert.NotNull(ShowPortrait().Sprite);
        Assert.True(File.Exists(Users.getUserFilePath(pupil, UT_STUDENT, FILE_TYPE.PHOTO)));
        var remoteId = AppPlatform.Preferences.GetInt(UserPhotoController.getPhotoIdKeyword(pupil, UT_STUDENT));
        Assert.NotEqual(0, remoteId);

        // Six days later the portrait must come from the file without a single request.
        var before = wire.Count;
        clock.Now = clock.Now.AddDays(6);
        Assert.NotNull(ShowPortrait().Sprite);
        Assert.Equal(before, wire.Count);

        clock.Now = clock.Now.AddDays(2);
        Assert.NotNull(ShowPortrait().Sprite);
        // Eight days have passed by now. Single proves one confirmation request, carrying the kept
        // id, and the absence of a GET proves that the picture was not downloaded again; only the
        // stored time moves on.
        var asked = wire.Seen.Skip(before).Single(s => s.Key == "get_portrait_entry");
        Assert.Equal(remoteId, (int)asked.Json!["data"]!["remote_file_id"]!);
        Assert.DoesNotContain(wire.Seen.Skip(before), s => s.Method == HttpMethod.Get);
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds().ToString(), AppPlatform.Preferences.GetString(UserPhotoController.getPhotoTimeKeyword(pupil, UT_STUDENT)));
    }

    [Fact]
    public async Task A_signed_in_user_signs_the_web_portal_in_by_its_QR_code()
    {
        var app = Start();
        SignIn(app, school.Parent);
        // The cookie jar ties both page loads to one browser session, so the second load shows
        // whether the session that displayed the code was signed in.
        var cookies = new CookieContainer();
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies });
        var page = await browser.GetStringAsync(school.Server.PortalUrl);
        var lgtoken = ReadQr(page);

        // The token read from the code is uploaded first and confirmed second. It works once: the
        // repeated confirmation at the end must report false.
        Assert.True(app.Call<bool>(cb => Users.uploadLgToken(lgtoken, cb)));
        Assert.True(app.Call<bool>(cb => Users.confirmQRLogin(lgtoken, cb)));
        Assert.Contains("id=\"signed-in\"", await browser.GetStringAsync(school.Server.PortalUrl));
        Assert.False(app.Call<bool>(cb => Users.confirmQRLogin(lgtoken, cb)));
    }

    /// <summary>
    /// Cuts the PNG out of the page's data URI, turns its rows around and returns the text of the
    /// QR code. The Base64 part runs from the marker to the next double quote.
    /// </summary>
    private static string ReadQr(string html)
    {
        const string marker = "data:image/png;base64,";
        var start = html.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        var png = Convert.FromBase64String(html[start..html.IndexOf('"', start)]);
        var texture = ImageCodec.Decode(png)!;
        // Textures keep rows bottom up; the decoder wants them top down.
        var rows = new byte[texture.Data.Length];
        // Four bytes per pixel make up a row. With a height of 3, target row 0 is copied from row
        // 2, row 1 from row 1 and row 2 from row 0.
        var stride = texture.Width * 4;
        for (var y = 0; y < texture.Height; y++) Array.Copy(texture.Data, (texture.Height - 1 - y) * stride, rows, y * stride, stride);
        var source = new RGBLuminanceSource(rows, texture.Width, texture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // ZXing's finder-pattern search misses a small share of perfectly drawn codes; the page's
        // image is one plain, upright code, so the pure-barcode reading catches those.
        var result = new BarcodeReaderGeneric { Options = { PossibleFormats = [BarcodeFormat.QR_CODE] } }.Decode(source)
            ?? new BarcodeReaderGeneric { Options = { PossibleFormats = [BarcodeFormat.QR_CODE], PureBarcode = true } }.Decode(source);
        Assert.NotNull(result);
        return result.Text;
    }
}
