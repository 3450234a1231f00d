/*
 * Sends the staff requests that lead from academic years to pupils, then those that list and mark
 * attendance, and checks both the replies and what was stored. One TestSchool serves all the tests
 * here as a class fixture, so what one test writes stays visible to the others. For that reason
 * the attendance tests that write or expect nothing stored each use their own pair of class and
 * curriculum level, and a new test should do the same. Replies go through the helpers List,
 * IsFailure and CodeText, while Inspector shows the records behind them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The staff's roster chain and attendance, posted in the app's request shapes.</summary>
public sealed class RosterTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    [Fact]
    public async Task Academic_years_surround_today_for_staff_and_parents()
    {
        // The same request goes through the staff script and the parent script, and both must give
        // the same answer.
        foreach (var (script, account) in new[] { ("staff_pm.php", school.Staff), ("student_parent_pm.php", school.ParentA) })
        {
            var years = List(await Api.Act(script, await Api.Token(account), "get_aca_year_list", null));
            Assert.Equal(3, years.Count);
            var today = DateOnly.FromDateTime(DateTime.Today);
            // Single throws unless exactly one year covers today, so a gap or an overlap at
            // today's date fails. Both end dates count as inside the year.
            var current = years.Single(y =>
                DateOnly.ParseExact(y!["start_from_date"]!.GetValue<string>(), "yyyy-MM-dd", CultureInfo.InvariantCulture) <= today
                && today <= DateOnly.ParseExact(y["end_to_date"]!.GetValue<string>(), "yyyy-MM-dd", CultureInfo.InvariantCulture));
            Assert.Equal(school.Host.Demo!.AcademicYearId, Int(current!["id"]));
            Assert.False(string.IsNullOrEmpty(current["name"]!.GetValue<string>()));
        }
    }

    /// <summary>
    /// Each request takes its id from the demo data or from the reply before it, the way a client
    /// would walk down the lists.
    /// </summary>
    [Fact]
    public async Task The_roster_chain_walks_from_year_to_pupils()
    {
        var token = await Api.Token(school.Staff);
        var demo = school.Host.Demo!;
        var programmes = List(await Api.Staff(token, "get_program_list", O(("id", demo.AcademicYearId))));
        Assert.Equal(2, programmes.Count);
        var classes = List(await Api.Staff(token, "get_class_list", O(("id", Int(programmes[0]!["id"])))));
        // Compares order as well as content: the first programme must list the first two demo
        // classes in that sequence.
        Assert.Equal([demo.Classes[0].Id, demo.Classes[1].Id], classes.Select(c => Int(c!["id"])));
        Assert.Equal("K1 Dolphins", classes[0]!["name"]!.GetValue<string>());

        var pupils = List(await Api.Staff(token, "get_student_list", O(("id", demo.Classes[0].Id))));
        Assert.Equal(12, pupils.Count);
        // A name outside ASCII shows that text comes through storage and JSON unchanged.
        Assert.Contains(pupils, p => p!["name"]!.GetValue<string>() == "陈小明");
        var levels = List(await Api.Staff(token, "get_class_assigned_curriculum_level", O(("id", demo.Classes[0].Id))));
        Assert.Equal(["Starter", "Level 1", "Level 2"], levels.Select(l => l!["name"]!.GetValue<string>()));
        // The next year exists but has no programmes, so the reply is an empty list; an unknown
        // year id is refused with 40400 instead.
        Assert.Empty(List(await Api.Staff(token, "get_program_list", O(("id", demo.NextAcademicYearId)))));
    }

    [Theory]
    [InlineData("get_program_list", 999)]
    [InlineData("get_class_list", 999)]
    [InlineData("get_student_list", 999)]
    [InlineData("get_class_assigned_curriculum_level", 999)]
    public async Task Unknown_ids_are_refused(string key, int id)
    {
        IsFailure(await Api.Staff(await Api.Token(school.Staff), key, O(("id", id))), 40400);
    }

    [Fact]
    public async Task A_teacher_sees_only_the_classes_they_teach()
    {
        var demo = school.Host.Demo!;
        // The account is given the fourth demo class alone, so whatever else it could see would be
        // a leak from another class.
        school.Host.Inspector.CreateStaffAccount("new.teacher@example.com", "teach-me-1", [demo.Classes[3].Id]);
        var token = (await Api.SignIn("new.teacher@example.com", "teach-me-1"))["data"]!["access_token"]!.GetValue<string>();
        var programmes = List(await Api.Staff(token, "get_program_list", O(("id", demo.AcademicYearId))));
        // The demo staff account gets two programmes for this year; this teacher gets only one, so
        // the filter already works above the class level.
        Assert.Single(programmes);
        // The class exists but is not theirs, hence 40302 rather than the 40400 of an unknown id.
        IsFailure(await Api.Staff(token, "get_student_list", O(("id", demo.Classes[0].Id))), 40302);
        Assert.Single(List(await Api.Staff(token, "get_class_list", O(("id", Int(programmes[0]!["id"]))))));
    }

    [Fact]
    public async Task Attendance_is_listed_marked_and_listed_again()
    {
        var token = await Api.Token(school.Staff);
        var cls = school.Host.Demo!.Classes[1];
        var level = school.Host.Demo.CurriculumLevelIds[1];
        // The day is taken from the school's clock in local time. With a zone two hours ahead,
        // 23:30 UTC on the 1st is already 01:30 on the 2nd, so the UTC date would look up the
        // wrong day.
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(school.Clock.GetUtcNow(), TimeZoneInfo.Local).DateTime);
        var query = O(("data", O(("class_id", cls.Id), ("curriculum_level_id", level), ("date", today.ToString("yyyy-MM-dd")))));
        // A JsonNode can have just one parent, so a copy is sent here and the query itself stays
        // free for the second listing.
        var before = List(await Api.Staff(token, "get_student_in_class_attendance_by_class", query.DeepClone().AsObject()));
        // The field has two types: false for a pupil who is not marked present, an object for one
        // who is.
        Assert.All(before, s => Assert.False(s!["attendance_info"]!.GetValue<bool>()));

        // The request carries no date; the check below shows that the marks land on today.
        var mark = await Api.Staff(token, "add_student_curriculum_level_attendance",
            O(("id", level), ("class_id", cls.Id), ("data", new JsonArray(cls.PupilIds[0], cls.PupilIds[1]))));
        Assert.Equal("20029", CodeText(mark));
        Assert.Equal([cls.PupilIds[0], cls.PupilIds[1]], school.Host.Inspector.PresentStudents(cls.Id, level, today));

        var after = List(await Api.Staff(token, "get_student_in_class_attendance_by_class", query));
        // Relies on the list following the order of PupilIds: the first pupil was marked, the
        // third was not.
        Assert.IsType<JsonObject>(after[0]!["attendance_info"]);
        Assert.False(after[2]!["attendance_info"]!.GetValue<bool>());

        // An empty list of pupils is accepted with the same code as a filled one, not refused as
        // missing data.
        var empty = await Api.Staff(token, "add_student_curriculum_level_attendance", O(("id", level), ("class_id", cls.Id), ("data", new JsonArray())));
        Assert.Equal("20029", CodeText(empty));
    }

    [Fact]
    public async Task Marking_a_pupil_of_another_class_records_nobody()
    {
        var token = await Api.Token(school.Staff);
        var demo = school.Host.Demo!;
        var level = demo.CurriculumLevelIds[0];
        // The first pupil belongs to the class and the second does not, so one wrong id has to
        // refuse the whole request.
        var reply = await Api.Staff(token, "add_student_curriculum_level_attendance",
            O(("id", level), ("class_id", demo.Classes[0].Id), ("data", new JsonArray(demo.Classes[0].PupilIds[5], demo.Classes[2].PupilIds[0]))));
        IsFailure(reply, 40302);
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(school.Clock.GetUtcNow(), TimeZoneInfo.Local).DateTime);
        // Empty rather than a single entry: the valid pupil must not be recorded either.
        Assert.Empty(school.Host.Inspector.PresentStudents(demo.Classes[0].Id, level, today));
    }

    private DateOnly Today => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(school.Clock.GetUtcNow(), TimeZoneInfo.Local).DateTime);

    private static JsonObject Pupil(int id, string status, string? reason = null) => O(("id", id), ("status", status), ("reason", reason));

    [Fact]
    public async Task Absent_and_late_with_a_reason_are_kept_for_a_day_before_and_an_older_app_reads_absent_as_not_present()
    {
        var token = await Api.Token(school.Staff);
        var cls = school.Host.Demo!.Classes[2];
        var level = school.Host.Demo.CurriculumLevelIds[2];
        var day = Today.AddDays(-3).ToString("yyyy-MM-dd");
        // Wraps pupils in the request for this class, level and day, so the two calls below differ
        // only in whom they mark.
        JsonObject Set(params JsonObject[] pupils) =>
            O(("id", level), ("class_id", cls.Id), ("data", O(("date", day), ("pupils", new JsonArray(pupils)))));
        var p = cls.PupilIds;
        // The first pupil is sent as present with a reason on purpose; the listing must show that
        // the reason was dropped.
        Assert.Equal("20029", CodeText(await Api.Staff(token, "set_student_attendance",
            Set(Pupil(p[0], "present", "ill"), Pupil(p[1], "absent", "ill"), Pupil(p[2], "late")))));

        var list = List(await Api.Staff(token, "get_student_in_class_attendance_by_class",
            O(("data", O(("class_id", cls.Id), ("curriculum_level_id", level), ("date", day))))));
        // Looked up by id, so these checks do not depend on the order of the list.
        var byId = list.ToDictionary(e => Int(e!["id"]), e => e!.AsObject());
        Assert.Equal(("present", null), ((string?)byId[p[0]]["attendance_status"], (string?)byId[p[0]]["absence_reason"]));
        Assert.Equal(("absent", "ill"), ((string?)byId[p[1]]["attendance_status"], (string?)byId[p[1]]["absence_reason"]));
        Assert.Equal(("late", null), ((string?)byId[p[2]]["attendance_status"], (string?)byId[p[2]]["absence_reason"]));
        // The casts above give null for a missing key as well as for a JSON null, so ContainsKey
        // is needed to prove that the field is really sent.
        Assert.True(byId[p[3]].ContainsKey("attendance_status") && byId[p[3]]["attendance_status"] is null, "not taken yet is listed as null");
        // The first app's reading: present when "attendance_info" is not false; absent is false, late is present.
        Assert.IsType<JsonObject>(byId[p[0]]["attendance_info"]);
        Assert.False(byId[p[1]]["attendance_info"]!.GetValue<bool>());
        Assert.IsType<JsonObject>(byId[p[2]]["attendance_info"]);

        // Changed later the same day: present again, and the reason goes.
        Assert.Equal("20029", CodeText(await Api.Staff(token, "set_student_attendance", Set(Pupil(p[1], "present")))));
        var kept = school.Host.Inspector.AttendanceOf(cls.Id, level, DateOnly.ParseExact(day, "yyyy-MM-dd"));
        Assert.Equal(("present", (string?)null), kept[p[1]]);
        // The second call named only the other pupil, so this one still being late shows that
        // pupils left out keep their mark.
        Assert.Equal(("late", (string?)null), kept[p[2]]);
    }

    /// <summary>
    /// Each row has one thing wrong: the day, the status or the reason. Day -14 is already refused,
    /// so counting today the window spans at most fourteen days: on the 15th, the 1st is out.
    /// </summary>
    [Theory]
    [InlineData(1, "absent", "ill")]      // tomorrow
    [InlineData(-14, "absent", "ill")]    // more than two weeks back
    [InlineData(0, "sick", null)]
    [InlineData(0, "absent", "flu")]
    public async Task Attendance_outside_the_last_two_weeks_or_of_an_unknown_kind_is_refused_and_nothing_kept(int days, string status, string? reason)
    {
        var token = await Api.Token(school.Staff);
        var cls = school.Host.Demo!.Classes[3];
        var level = school.Host.Demo.CurriculumLevelIds[3];
        var day = Today.AddDays(days);
        var reply = await Api.Staff(token, "set_student_attendance", O(("id", level), ("class_id", cls.Id),
            ("data", O(("date", day.ToString("yyyy-MM-dd")), ("pupils", new JsonArray(Pupil(cls.PupilIds[0], status, reason)))))));
        IsFailure(reply, 40001);
        // No other test marks this class at this level, so an empty result speaks for the refused
        // request alone.
        Assert.Empty(school.Host.Inspector.AttendanceOf(cls.Id, level, day));
    }

    /// <summary>
    /// The rows are a date of the right shape with a month that does not exist, a real date written
    /// in another order, and no date at all.
    /// </summary>
    [Theory]
    [InlineData("2026-13-01")]
    [InlineData("23/12/2026")]
    [InlineData("")]
    public async Task Attendance_dates_must_be_written_yyyy_MM_dd(string date)
    {
        var demo = school.Host.Demo!;
        var reply = await Api.Staff(await Api.Token(school.Staff), "get_student_in_class_attendance_by_class",
            O(("data", O(("class_id", demo.Classes[0].Id), ("curriculum_level_id", demo.CurriculumLevelIds[0]), ("date", date)))));
        IsFailure(reply, 40001);
    }
}
