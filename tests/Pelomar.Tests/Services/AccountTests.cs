/*
 * Drives the account calls of rig.Users (sign in, restore, year choice, sign out, website login)
 * against scripted replies and checks what they leave behind. Each test builds its own ServiceRig,
 * scripts replies by request key with On, runs the call to its callback through Call or Await,
 * then compares three places: the fields in memory, the stored Preferences and TokenStore, and the
 * requests the rig recorded. Replies, stored values and the clock must be set before the call,
 * because the service reads them while it runs. User type 5 takes the parent path, with a student
 * and a level limit, and type 4 the staff path, with an academic year.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;

namespace Pelomar.Tests.Services;

public class AccountTests
{
    /// <summary>
    /// country_id and max_level are strings here while student_id is a number, so a test using this
    /// reply also shows that both forms are read as integers.
    /// </summary>
    private const string ParentOk = "{\"data\":{\"access_token\":\"tk-parent\",\"pelomar\":true,\"user_type_id\":5,\"country_id\":\"9\",\"student_id\":1234,\"max_level\":\"3\"}}";
    /// <summary>
    /// Has no student_id, and its max_level of 1 differs from the LV6 the staff test expects, which
    /// shows that the level of a staff member does not come from the reply.
    /// </summary>
    private const string StaffOk = "{\"data\":{\"access_token\":\"tk-staff\",\"pelomar\":true,\"user_type_id\":4,\"country_id\":2,\"max_level\":1}}";

    /// <summary>
    /// Looks at the stored values and the fields in memory separately, since a sign-in that fails
    /// halfway could have changed one and not the other. Type 0 and an empty token are the
    /// signed-out state.
    /// </summary>
    private static void AssertNothingStored(ServiceRig rig)
    {
        Assert.False(AppPlatform.Preferences.HasKey("user_type_id"));
        Assert.False(AppPlatform.Preferences.HasKey("student_id"));
        Assert.Equal("", AppPlatform.TokenStore.Get());
        Assert.Equal(0, rig.Users.user_type_id);
        Assert.Equal("", rig.Users.access_token);
    }

    /// <summary>
    /// Neither call has a scripted reply, because the test reads the requests and not the outcome.
    /// The third argument separates the two: with false the body has four properties and no data,
    /// with true it gains data.is_reset_limit.
    /// </summary>
    [Fact]
    public void Sign_in_sends_the_account_unchanged_and_only_the_password_digest()
    {
        using var rig = new ServiceRig();
        rig.Call<JObject>(cb => rig.Users.login(" Mia@School.test ", "pässwörd", false, cb));
        rig.Call<JObject>(cb => rig.Users.login("a@b.c", "x", true, cb));
        var first = rig.Sent("pelomar_login")[0];
        // The names are compared as a sequence, so an added, missing or reordered property fails
        // here.
        Assert.Equal(["account", "password", "device_id", "key"], first.Json!.Properties().Select(p => p.Name));
        Assert.Equal(rig.App.Services.DeviceId, (string?)first.Json["device_id"]);
        // The outer spaces and the capitals must survive: trimming or lower-casing the account on
        // the client would break this.
        Assert.Equal(" Mia@School.test ", (string?)first.Json["account"]);
        Assert.Equal("1213a0aa8c6468a229ede7928e94c2ca", (string?)first.Json["password"]);
        // Searches the whole body text, so the plain password would also be found under another
        // property.
        Assert.DoesNotContain("pässwörd", first.Text);
        Assert.True(JToken.DeepEquals(new JObject { ["is_reset_limit"] = true }, rig.Sent("pelomar_login")[1].Json!["data"]));
    }

    /// <summary>
    /// The "é" row is the one that pins the encoding: UTF-8 turns it into two bytes and Latin-1
    /// into one, giving different digests, while the ASCII rows come out the same under both.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5Sum_is_lowercase_hex_of_the_utf8_bytes(string text, string expected)
    {
        using var rig = new ServiceRig();
        Assert.Equal(expected, rig.Users.Md5Sum(text));
    }

    [Fact]
    public void Parent_sign_in_stores_the_session_with_the_token_kept_out_of_the_preferences()
    {
        using var rig = new ServiceRig();
        rig.On("pelomar_login", ParentOk);
        var res = rig.Call<JObject>(cb => rig.Users.login("p@school.test", "pw", false, cb));

        Assert.True(rig.Users.isLoginSuccess(res));
        Assert.Equal(5, rig.Users.user_type_id);
        Assert.Equal(1234, rig.Users.student_id);
        Assert.Equal(ConfigService.WS_LEVEL.LV3, rig.Users.max_level);
        Assert.Equal(9, rig.Users.country_id);
        Assert.Equal("tk-parent", AppPlatform.TokenStore.Get());
        Assert.Equal(1234, AppPlatform.Preferences.GetInt("student_id"));
        Assert.Equal(5, AppPlatform.Preferences.GetInt("user_type_id"));
        Assert.Equal(9, AppPlatform.Preferences.GetInt("country_id"));
        // Reads the preferences file itself rather than asking for a key, so the token would be
        // found whatever name it had been saved under.
        Assert.DoesNotContain("tk-parent", File.ReadAllText(Path.Combine(rig.App.DataDir, "prefs.json")));
        // The year list belongs to the staff path, so a parent's sign-in must end without asking
        // for it.
        Assert.Empty(rig.Sent("get_aca_year_list"));
        Assert.False(rig.App.Logs.Contains("tk-parent"));
    }

    [Fact]
    public void Staff_sign_in_gets_level_six_and_picks_the_current_year()
    {
        using var rig = new ServiceRig();
        // Has to come before login, which picks the year as part of the same call. 1 March 2026
        // falls between 2025-09-01 and 2026-06-30, so year 12 is current; year 11 ended on
        // 2025-06-30.
        AppServices.Current.Time = new FixedClock(new DateTime(2026, 3, 1, 15, 0, 0));
        // A marker value: the staff reply names no student, and 77 must still be there afterwards,
        // so the sign-in neither clears nor overwrites the field.
        rig.Users.student_id = 77;
        rig.On("pelomar_login", StaffOk);
        rig.On("get_aca_year_list", "{\"data\":[{\"id\":\"11\",\"name\":\"2024\",\"start_from_date\":\"2024-09-01\",\"end_to_date\":\"2025-06-30\"},{\"id\":12,\"start_from_date\":\"2025-09-01\",\"end_to_date\":\"2026-06-30\"}]}");
        rig.Call<JObject>(cb => rig.Users.login("t@school.test", "pw", false, cb));

        Assert.Equal(ConfigService.WS_LEVEL.LV6, rig.Users.max_level);
        Assert.Equal(77, rig.Users.student_id);
        Assert.Equal(12, rig.Game.selected_aca_year_id);
        Assert.Equal(12, AppPlatform.Preferences.GetInt("aca_year_id"));
        // The follow-up request already carries the new token, so the session has to be in place
        // before the years are asked for.
        Assert.Equal("tk-staff", (string?)rig.Sent("get_aca_year_list")[0].Json!["access_token"]);
        Assert.True(rig.App.Logs.Contains("auto12"));
    }

    /// <summary>
    /// The flag tells two failures apart. With false the server refused (pelomar false, no
    /// access_token, or an error code) and its reply is handed back unchanged. With true the reply
    /// looks like a success but a needed value is missing or malformed, and the callback gets an
    /// error mentioning "incomplete" instead. A missing token counts as refused, an empty one as
    /// incomplete. A parent's reply also needs student_id and a numeric max_level.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":false,\"user_type_id\":4,\"country_id\":1}}", false)]
    [InlineData("{\"data\":{\"pelomar\":true,\"user_type_id\":4,\"country_id\":1}}", false)]
    [InlineData("{\"code\":40259,\"data\":{\"en\":\"Too many devices\"}}", false)]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":true,\"country_id\":1}}", true)]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":true,\"user_type_id\":\"staff\",\"country_id\":1}}", true)]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":true,\"user_type_id\":4,\"country_id\":1.5}}", true)]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":true,\"user_type_id\":4}}", true)]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":true,\"user_type_id\":5,\"country_id\":1,\"max_level\":2}}", true)]
    [InlineData("{\"data\":{\"access_token\":\"t\",\"pelomar\":true,\"user_type_id\":5,\"country_id\":1,\"student_id\":3,\"max_level\":\"two\"}}", true)]
    [InlineData("{\"data\":{\"access_token\":\"\",\"pelomar\":true,\"user_type_id\":4,\"country_id\":1}}", true)]
    public void A_refused_or_incomplete_sign_in_stores_nothing_and_calls_back_once(string reply, bool incomplete)
    {
        using var rig = new ServiceRig();
        rig.On("pelomar_login", reply);
        var res = rig.Call<JObject>(cb => rig.Users.login("a@b.c", "pw", false, cb));
        Assert.False(rig.Users.isLoginSuccess(res));
        // Holds only if the whole reply is checked before the first value is written: in the row
        // with country_id 1.5, token and type are good and still must not be stored.
        AssertNothingStored(rig);
        Assert.Empty(rig.Sent("get_aca_year_list"));
        if (incomplete) Assert.Contains("incomplete", HttpService.Instance!.getErrorMessage(res));
        else Assert.True(JToken.DeepEquals(ServiceRig.Obj(reply), res));
    }

    /// <summary>
    /// A lost connection reaches the callback as an ordinary reply object with code -1 and a
    /// message, so callers handle it the same way as a refusal from the server.
    /// </summary>
    [Fact]
    public void Sign_in_while_offline_hands_back_the_failure_envelope()
    {
        using var rig = new ServiceRig();
        rig.Offline();
        var res = rig.Call<JObject>(cb => rig.Users.login("a@b.c", "pw", false, cb));
        Assert.Equal("Failed to connect to server.", HttpService.Instance!.getErrorMessage(res));
        Assert.Equal("-1", (string?)res["code"]);
        AssertNothingStored(rig);
    }

    /// <summary>
    /// Everything a staff restore needs is already stored, so it must work without the network. The
    /// level is not among the stored values: LV6 follows from type 4.
    /// </summary>
    [Fact]
    public void Restore_of_a_staff_session_with_a_stored_year_sends_nothing()
    {
        using var rig = new ServiceRig();
        AppPlatform.Preferences.SetInt("user_type_id", 4);
        AppPlatform.Preferences.SetInt("country_id", 3);
        AppPlatform.Preferences.SetInt("aca_year_id", 17);
        AppPlatform.TokenStore.Set("tk");
        Assert.True(rig.Call<bool>(cb => rig.Users.loadUserData(cb)));
        Assert.Empty(rig.Http.Seen);
        Assert.Equal(17, rig.Game.selected_aca_year_id);
        Assert.Equal(ConfigService.WS_LEVEL.LV6, rig.Users.max_level);
        Assert.Equal("tk", rig.Users.access_token);
        Assert.Equal(3, rig.Users.country_id);
    }

    /// <summary>
    /// The limit must be a whole number above zero. A number or a numeric string will do and outer
    /// spaces are ignored, so " 4 " gives 4, while "0" and "3.5" fail the restore and leave
    /// max_level at 0. A failed request ends the same way, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"3\"}", true, 3)]
    [InlineData("{\"data\":\" 4 \"}", true, 4)]
    [InlineData("{\"data\":2}", true, 2)]
    [InlineData("{\"data\":\"0\"}", false, 0)]
    [InlineData("{\"data\":\"\"}", false, 0)]
    [InlineData("{\"data\":null}", false, 0)]
    [InlineData("{}", false, 0)]
    [InlineData("{\"data\":\"3.5\"}", false, 0)]
    [InlineData("{\"code\":\"-1\",\"data\":{\"en\":\"Failed to connect to server.\"}}", false, 0)]
    public void Restore_of_a_parent_session_depends_on_the_level_limit(string levelReply, bool expected, int level)
    {
        using var rig = new ServiceRig();
        AppPlatform.Preferences.SetInt("user_type_id", 5);
        AppPlatform.Preferences.SetInt("student_id", 1234);
        AppPlatform.TokenStore.Set("tk-p");
        rig.On("get_child_max_level", levelReply);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.loadUserData(cb)));
        Assert.Equal(level, (int)rig.Users.max_level);
        // No academic year is stored, yet the level request is the single one sent: a parent's
        // restore does not fall through to the year list.
        var sent = Assert.Single(rig.Http.Seen);
        Assert.Equal(ServiceRig.Base + "student_parent_pm.php", sent.Url);
        Assert.Equal(1234, (int)sent.Json!["id"]!);
        Assert.Equal("tk-p", (string?)sent.Json["access_token"]);
    }

    /// <summary>
    /// An empty array is a valid answer, so the restore succeeds with no year picked, while an
    /// error object in data fails it. The first row does not depend on the date: a lone year is
    /// picked either because it contains today or because it is the last.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"id\":3,\"start_from_date\":\"2020-01-01\",\"end_to_date\":\"2020-12-31\"}]}", true, 3)]
    [InlineData("{\"data\":[]}", true, 0)]
    [InlineData("{\"data\":{\"en\":\"no\"}}", false, 0)]
    public void Restore_with_no_stored_year_asks_for_the_years(string years, bool expected, int picked)
    {
        using var rig = new ServiceRig();
        AppPlatform.Preferences.SetInt("user_type_id", 4);
        rig.On("get_aca_year_list", years);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.loadUserData(cb)));
        Assert.Equal(picked, rig.Game.selected_aca_year_id);
    }

    /// <summary>
    /// With no stored type the restore takes the staff path and asks staff_pm.php for the years. An
    /// array comes back, so the false result does not stem from a refused request.
    /// </summary>
    [Fact]
    public void Restore_with_nobody_signed_in_asks_with_an_empty_token_and_fails()
    {
        using var rig = new ServiceRig();
        rig.On("get_aca_year_list", "{\"data\":[{\"id\":3}]}");
        Assert.False(rig.Call<bool>(cb => rig.Users.loadUserData(cb)));
        Assert.Equal("", (string?)rig.Sent("get_aca_year_list")[0].Json!["access_token"]);
        Assert.Equal(ServiceRig.Base + "staff_pm.php", rig.Sent("get_aca_year_list")[0].Url);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sign_out_clears_every_stored_value_even_offline(bool offline)
    {
        using var rig = new ServiceRig();
        rig.On("pelomar_login", ParentOk);
        rig.Call<JObject>(cb => rig.Users.login("p@school.test", "pw", false, cb));
        // Neither of these two keys is written by the sign-in; they show that signing out also
        // removes other data saved on the device.
        AppPlatform.Preferences.SetString("worksheet_5", "{\"version\":2}");
        AppPlatform.Preferences.SetString("ph_t_812_6", "1");
        if (offline) rig.Offline();
        rig.Await(() => rig.Users.logout());

        // The request still carries the token, so it must be built before the session is cleared.
        // Offline the attempt is recorded as well, and its failure must not stop the clearing.
        Assert.Equal("tk-parent", (string?)Assert.Single(rig.Sent("logout")).Json!["access_token"]);
        Assert.Equal(0, rig.Users.user_type_id);
        Assert.Equal(0, rig.Users.student_id);
        Assert.Equal(ConfigService.WS_LEVEL.STARTER, rig.Users.max_level);
        Assert.Equal("", rig.Users.access_token);
        // The country stays in memory although its stored key is removed below, unlike the type,
        // student, level and token.
        Assert.Equal(9, rig.Users.country_id);
        foreach (var key in new[] { "user_type_id", "country_id", "student_id", "worksheet_5", "ph_t_812_6" })
            Assert.False(AppPlatform.Preferences.HasKey(key), key);
        Assert.Equal("", AppPlatform.TokenStore.Get());
    }

    /// <summary>
    /// Holds the server's answer back with a TaskCompletionSource, so that the screen change falls
    /// between sending the logout request and receiving its reply. The clearing happens after that
    /// reply, and it must not be dropped along with the button that owned the operation.
    /// </summary>
    [Fact]
    public void Sign_out_finishes_even_when_the_screen_that_started_it_goes()
    {
        using var rig = new ServiceRig();
        rig.App.Host.RegisterScreen("Home", _ => { });
        rig.App.Host.RegisterScreen("LoginScene", _ => { });
        rig.App.Host.LoadScreenNow("Home");
        rig.SignInAs(4, token: "tk");
        // Without a stored token, the wait for an empty one at the end could pass before the
        // sign-out had done anything.
        AppPlatform.TokenStore.Set("tk");
        AppPlatform.Preferences.SetInt("user_type_id", 4);
        var release = new TaskCompletionSource();
        rig.Http.Reply = async _ => { await release.Task; return ScriptedHandler.Text("{}"); };
        var button = new SceneObject("LogOutButton", rig.App.Host.ScreenRoot);
        Operation.Start(button, () => rig.Users.logout());
        // The request must be out before the screen is replaced, or the test would not catch the
        // sign-out in the middle.
        rig.App.RunUntil(() => rig.Http.Seen.Count == 1);
        rig.App.Host.LoadScreenNow("LoginScene");
        release.SetResult();
        rig.App.RunUntil(() => AppPlatform.TokenStore.Get() == "", 10, "the session was cleared");
        Assert.False(AppPlatform.Preferences.HasKey("user_type_id"));
        Assert.Equal(0, rig.Users.user_type_id);
    }

    /// <summary>
    /// A count of -1 stands for a null list, which keeps "no list" apart from an empty one. What
    /// decides is whether data is an array: code 123 beside an empty array still gives 0, and a
    /// bare array at the top level gives null.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":123,\"data\":[]}", 0)]
    [InlineData("{\"data\":[{\"id\":1},{\"id\":2}]}", 2)]
    [InlineData("{\"data\":{\"en\":\"denied\"}}", -1)]
    [InlineData("[]", -1)]
    [InlineData("{}", -1)]
    public void Year_list_hands_over_any_array_and_nothing_else(string reply, int count)
    {
        using var rig = new ServiceRig();
        rig.On("get_aca_year_list", reply);
        var list = rig.Call<JArray?>(cb => rig.Users.getAcademicYearList(cb));
        Assert.Equal(count, list?.Count ?? -1);
    }

    /// <summary>
    /// The columns are the list, the year id set beforehand and the id expected. Both end dates
    /// count as inside, so in the first row year 1, ending today, wins over year 2, starting today.
    /// Where years overlap the first match wins; where none contains today the last is taken, even
    /// if it lies in the future. An empty list leaves 5 as it was. Entries with an unreadable date,
    /// no dates or no object at all are passed over.
    /// </summary>
    public static TheoryData<string, int, int> Years => new()
    {
        // today is 2026-03-10
        { "[{\"id\":1,\"start_from_date\":\"2025-09-01\",\"end_to_date\":\"2026-03-10\"},{\"id\":2,\"start_from_date\":\"2026-03-10\",\"end_to_date\":\"2026-08-31\"}]", 0, 1 },
        { "[{\"id\":1,\"start_from_date\":\"2024-09-01\",\"end_to_date\":\"2025-06-30\"},{\"id\":2,\"start_from_date\":\"2026-03-10\",\"end_to_date\":\"2026-08-31\"}]", 0, 2 },
        { "[{\"id\":1,\"start_from_date\":\"2025-01-01\",\"end_to_date\":\"2026-12-31\"},{\"id\":2,\"start_from_date\":\"2026-01-01\",\"end_to_date\":\"2026-12-31\"}]", 0, 1 },
        { "[{\"id\":1,\"start_from_date\":\"2020-01-01\",\"end_to_date\":\"2020-12-31\"},{\"id\":2,\"start_from_date\":\"2021-01-01\",\"end_to_date\":\"2021-12-31\"}]", 0, 2 },
        { "[{\"id\":4,\"start_from_date\":\"2030-01-01\",\"end_to_date\":\"2030-12-31\"}]", 0, 4 },
        { "[]", 5, 5 },
        { "[{\"id\":1,\"start_from_date\":\"soon\",\"end_to_date\":\"2026-12-31\"},{\"id\":2,\"start_from_date\":\"2026-01-01\",\"end_to_date\":\"2026-12-31 00:00:00\"},{\"id\":3}]", 0, 2 },
        { "[{\"id\":1,\"start_from_date\":\"2025-01-01\",\"end_to_date\":\"2026-12-31\"},{\"id\":\"x\",\"start_from_date\":\"2025-01-01\"}]", 0, 1 },
        { "[\"junk\",{\"id\":\"8\",\"start_from_date\":\"2026-03-10T00:00:00\",\"end_to_date\":\"2026-03-10\"}]", 0, 8 },
    };

    [Theory]
    [MemberData(nameof(Years))]
    public void autoPickAcademicYear_takes_the_first_year_containing_today_else_the_last(string years, int before, int expected)
    {
        using var rig = new ServiceRig();
        // The evening hour matters: a year ending on 2026-03-10 must still match at 18:30, so the
        // comparison has to go by day and not by time.
        AppServices.Current.Time = new FixedClock(new DateTime(2026, 3, 10, 18, 30, 0));
        rig.Game.updateAcademicYearId(before);
        rig.Users.autoPickAcademicYear((JArray)Json.Parse(years));
        Assert.Equal(expected, rig.Game.selected_aca_year_id);
        Assert.Equal(expected, AppPlatform.Preferences.GetInt("aca_year_id"));
        // An empty list makes no pick, so the "auto" line must be missing from the log in that row
        // alone.
        Assert.Equal(years != "[]", rig.App.Logs.Contains("auto" + expected));
    }

    /// <summary>
    /// The code may be a string or a number. A reply without a code is a failure even if it carries
    /// data, and a body that is not JSON gives false through the callback rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"20000\"}", true)]
    [InlineData("{\"code\":20000}", true)]
    [InlineData("{\"code\":\"20001\"}", false)]
    [InlineData("{\"data\":\"ok\"}", false)]
    [InlineData("<html>", false)]
    public void Website_login_steps_succeed_only_on_code_20000(string reply, bool expected)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(5, 3, "tk-q");
        rig.On("update_qr_login", reply);
        rig.On("confirm_qr_login", reply);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.uploadLgToken("lg-123", cb)));
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.confirmQRLogin("lg-123", cb)));
        foreach (var key in new[] { "update_qr_login", "confirm_qr_login" })
        {
            // One request per step also in the failing rows, so a refused step is not sent again.
            var sent = Assert.Single(rig.Sent(key));
            Assert.Equal(ServiceRig.Base + "student_parent_pm.php", sent.Url);
            Assert.Equal("tk-q", (string?)sent.Json!["access_token"]);
            Assert.True(JToken.DeepEquals(new JObject { ["lgtoken"] = "lg-123" }, sent.Json["data"]));
        }
    }
}
