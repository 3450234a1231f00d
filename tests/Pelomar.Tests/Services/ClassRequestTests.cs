/*
 * Exercises the class, student, attendance and worksheet requests of UserService against scripted
 * replies: what JSON goes out, what value the callback gets, and for which user types nothing is
 * sent. Each request test makes its own ServiceRig, signs in with a numeric user type, scripts a
 * reply under a request key, runs the call and reads back the recorded request. Sign-in has to
 * come before the call, because the user type decides whether a request is made and to which
 * script it goes. The last two tests need no rig and check how StudentEntry reads single entries.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Classes;
using Pelomar.Core;

namespace Pelomar.Tests.Services;

public class ClassRequestTests
{
    /// <summary>
    /// Pairs each request key with the call expected to send it, so that one theory covers calls
    /// with the same reply handling. The fixed arguments (31, 41, 7, 99 and the date) reappear in
    /// the expected bodies of the staff list test, so the two must change together.
    /// </summary>
    private static readonly Dictionary<string, Func<UserService, Action<JArray?>, Task>> Lists = new()
    {
        ["get_program_list"] = (u, cb) => u.getLevelList(cb),
        ["get_class_list"] = (u, cb) => u.getClassList(31, cb),
        ["get_student_list"] = (u, cb) => u.getStudentList(41, cb),
        ["get_class_assigned_curriculum_level"] = (u, cb) => u.getClassAssignedCurriculumLevel(41, cb),
        ["get_student_in_class_attendance_by_class"] = (u, cb) => u.getWorksheetStudentAttendanceList(41, 7, "2026-03-10", cb),
        ["get_worksheet_student_list"] = (u, cb) => u.getWorksheetStudentList(41, 99, cb),
    };

    /// <summary>
    /// Only the keys go to the theory, which looks the call up again by key. A new entry in Lists
    /// is therefore tested at once, but it meets the default arm of the expected-body switch until
    /// it gets its own.
    /// </summary>
    public static TheoryData<string> ListKeys => new(Lists.Keys);

    [Theory]
    [MemberData(nameof(ListKeys))]
    public void Staff_lists_send_their_fields_and_hand_over_only_arrays(string key)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4, token: "tk-s");
        // getLevelList takes no id, so the 12 expected in its body can only come from this
        // selected year.
        rig.Game.selected_aca_year_id = 12;
        // Count is the length of the array handed over, with -1 standing for null. The shape of
        // data decides, not the code or the HTTP status: code 40000 with an empty array gives 0,
        // and a 500 with one readable row gives 1.
        var cases = new (string Reply, int Count)[]
        {
            ("{\"data\":[{\"id\":1,\"name\":\"A\"},{\"id\":\"2\",\"name\":\"B\"}]}", 2),
            ("{\"code\":40000,\"data\":[]}", 0),
            ("{\"data\":{\"en\":\"No\"}}", -1),
            ("{\"data\":\"x\"}", -1),
            ("{}", -1),
            ("[]", -1),
            ("500 {\"data\":[{\"id\":1}]}", 1),
            ("500 <html>Internal Server Error</html>", -1),
            ("offline", -1),
        };
        foreach (var (reply, count) in cases)
        {
            // The leading "500 " is a marker of four characters, which reply[4..] cuts off so that
            // only the body is served.
            if (reply == "offline") rig.Offline();
            else if (reply.StartsWith("500 ")) rig.On(key, reply[4..], System.Net.HttpStatusCode.InternalServerError);
            else rig.On(key, reply);
            var list = rig.Call<JArray?>(cb => Lists[key](rig.Users, cb));
            Assert.Equal(count, list?.Count ?? -1);
        }
        var sent = rig.Sent(key)[0].Json!;
        // The order matters here: Skip(2) below relies on these two fields coming first.
        Assert.Equal(["key", "access_token"], sent.Properties().Take(2).Select(p => p.Name));
        Assert.Equal("tk-s", (string?)sent["access_token"]);
        var expected = key switch
        {
            "get_program_list" => "{\"id\":12}",
            "get_class_list" => "{\"id\":31}",
            "get_student_list" or "get_class_assigned_curriculum_level" => "{\"id\":41}",
            "get_student_in_class_attendance_by_class" => "{\"data\":{\"class_id\":41,\"curriculum_level_id\":7,\"date\":\"2026-03-10\"}}",
            _ => "{\"data\":{\"class_id\":41,\"worksheet_id\":99}}",
        };
        var own = new JObject(sent.Properties().Skip(2));
        // DeepEquals ignores the order of properties but not value types, so an id sent as the
        // text "31" would not match 31.
        Assert.True(JToken.DeepEquals(ServiceRig.Obj(expected), own), own.ToString());
        Assert.Equal(ServiceRig.Base + "staff_pm.php", rig.Sent(key)[0].Url);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    public void Staff_lists_for_anyone_else_send_nothing_and_never_call_back(int userType)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(userType);
        // All calls share one rig, so the single check of Seen at the end covers the lists and the
        // attendance call together.
        foreach (var start in Lists.Values) rig.CallSilent<JArray?>(cb => start(rig.Users, cb));
        rig.CallSilent<bool>(cb => rig.Users.markStudentAttendanceInClass(7, 41, cb));
        Assert.Empty(rig.Http.Seen);
    }

    /// <summary>
    /// Success is code 20029 alone, as a number or as text. A reply without a code, or one that is
    /// not JSON, still calls back, with false.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"20029\"}", true)]
    [InlineData("{\"code\":20029}", true)]
    [InlineData("{\"code\":\"20000\"}", false)]
    [InlineData("{\"data\":[]}", false)]
    [InlineData("<p>", false)]
    public void Attendance_is_marked_for_the_ticked_students_in_order(string reply, bool expected)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        // These ids are not in ascending order, so sorting them on the way out would break the
        // comparison below.
        rig.Game.selected_student_ids = [9, 3, 5];
        rig.On("add_student_curriculum_level_attendance", reply);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.markStudentAttendanceInClass(7, 41, cb)));
        var sent = rig.Sent("add_student_curriculum_level_attendance")[0].Json!;
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"id\":7,\"class_id\":41,\"data\":[9,3,5]}"), new JObject(sent.Properties().Skip(2))));
    }

    [Fact]
    public void Attendance_with_no_selection_yet_is_true_without_a_request_and_an_empty_one_is_sent()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        // Nothing has been selected on this fresh rig, which is different from an empty selection:
        // the first reports true at once, the second goes out as an empty data array.
        Assert.True(rig.Call<bool>(cb => rig.Users.markStudentAttendanceInClass(7, 41, cb)));
        Assert.Empty(rig.Http.Seen);

        rig.Game.selected_student_ids = [];
        rig.On("add_student_curriculum_level_attendance", "{\"code\":\"20029\"}");
        Assert.True(rig.Call<bool>(cb => rig.Users.markStudentAttendanceInClass(7, 41, cb)));
        Assert.Equal(new JArray(), rig.Sent("add_student_curriculum_level_attendance")[0].Json!["data"]);
    }

    /// <summary>
    /// Types 0 and 6 may assign, although the staff lists send nothing for them; only type 5 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(4, "{\"code\":\"20100\"}", true)]
    [InlineData(6, "{\"code\":20100}", true)]
    [InlineData(0, "{\"code\":\"20100\"}", true)]
    [InlineData(4, "{\"code\":\"20101\"}", false)]
    [InlineData(4, "{}", false)]
    public void Assignment_goes_to_the_selected_class_for_anyone_but_a_parent(int userType, string reply, bool expected)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(userType);
        rig.Game.selected_class_id = 41;
        rig.On("assign_worksheet", reply);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.assignWorksheet(99, cb)));
        Assert.True(JToken.DeepEquals(ServiceRig.Obj("{\"class_id\":41,\"worksheet_id\":99}"), rig.Sent("assign_worksheet")[0].Json!["data"]));

        // The rig keeps the earlier request on record, so finding a single one afterwards shows
        // that this call added none.
        rig.SignInAs(5);
        rig.CallSilent<bool>(cb => rig.Users.assignWorksheet(99, cb));
        Assert.Single(rig.Sent("assign_worksheet"));
    }

    /// <summary>
    /// The result and the stored value are judged apart. A reply with code 20000 gives false yet
    /// its data is stored; offline, the data of the failure reply is stored; data that is plain
    /// text leaves "before" in place.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"category_id\":1,\"level\":2}]}", true, "[{\"category_id\":1,\"level\":2}]")]
    [InlineData("{\"code\":\"20000\",\"data\":[{\"category_id\":1}]}", false, "[{\"category_id\":1}]")]
    [InlineData("{\"data\":{\"a\":1}}", true, "{\"a\":1}")]
    [InlineData("{\"data\":null}", false, null)]
    [InlineData("[]", false, null)]
    [InlineData("{}", false, null)]
    [InlineData("offline", false, "{\"en\":\"Failed to connect to server.\"}")]
    [InlineData("{\"data\":\"text\"}", false, "[\"before\"]")]
    public void New_worksheet_summary_is_replaced_on_every_reply(string reply, bool expected, string? obj)
    {
        using var rig = new ServiceRig();
        // The second argument is the id that the request is expected to carry.
        rig.SignInAs(5, 1234);
        rig.Users.new_worksheet_obj = new JArray("before");
        if (reply == "offline") rig.Offline();
        else rig.On("get_new_worksheets", reply);
        Assert.Equal(expected, rig.Call<bool>(cb => rig.Users.updateStudentNewWorksheetObj(cb)));
        Assert.Equal(obj, rig.Users.new_worksheet_obj == null ? null : Json.Compact(rig.Users.new_worksheet_obj));
        Assert.Equal(1234, (int)rig.Sent("get_new_worksheets")[0].Json!["id"]!);
        Assert.Equal(ServiceRig.Base + "student_parent_pm.php", rig.Sent("get_new_worksheets")[0].Url);
    }

    [Fact]
    public void New_worksheet_summary_for_staff_sends_nothing_and_keeps_the_old_value()
    {
        using var rig = new ServiceRig();
        rig.SignInAs(4);
        var old = new JArray();
        rig.Users.new_worksheet_obj = old;
        rig.CallSilent<bool>(cb => rig.Users.updateStudentNewWorksheetObj(cb));
        // Compares references, so even another empty array in its place would fail.
        Assert.Same(old, rig.Users.new_worksheet_obj);
        Assert.Empty(rig.Http.Seen);
    }

    /// <summary>
    /// Three forms count as absent: no field, the boolean false and the text "False" with a
    /// capital. Null, 0 and lowercase "false" all count as present.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"attendance_info\":false}", false)]
    [InlineData("{\"id\":1,\"attendance_info\":\"False\"}", false)]
    [InlineData("{\"id\":1}", false)]
    [InlineData("{\"id\":1,\"attendance_info\":true}", true)]
    [InlineData("{\"id\":1,\"attendance_info\":null}", true)]
    [InlineData("{\"id\":1,\"attendance_info\":{\"at\":\"09:00\"}}", true)]
    [InlineData("{\"id\":1,\"attendance_info\":0}", true)]
    [InlineData("{\"id\":1,\"attendance_info\":\"false\"}", true)]
    public void Attendance_info_counts_as_present_unless_absent_or_false(string entry, bool present) =>
        Assert.Equal(present, StudentEntry.isAlreadyPresent(ServiceRig.Obj(entry)));

    /// <summary>
    /// A missing worksheet_assign_id reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"812\",\"name\":\"小明\",\"worksheet_assign_id\":\"17\"}", 812, "小明", 17)]
    [InlineData("{\"id\":5,\"name\":\"Ann\"}", 5, "Ann", 0)]
    public void Student_entries_read_ids_from_numbers_or_text(string entry, int id, string name, int assign)
    {
        var e = ServiceRig.Obj(entry);
        Assert.Equal((id, name, assign), (StudentEntry.id(e), StudentEntry.name(e), StudentEntry.worksheetAssignId(e)));
    }
}
