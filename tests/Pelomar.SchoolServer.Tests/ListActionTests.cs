/*
 * Runs a table of list requests against one seeded school and compares the number of entries in
 * each reply with a fixed count. The theory turns a row into a signed-in call: the account picks
 * the script and token, and the JSON text supplies the request members. A separate fact looks up
 * the hard-coded ids, so a changed seed shows there by name and not just as wrong counts. The
 * fixture is shared by the rows, so the counts hold only while no request alters the school.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Every list action in the request shape the app sends, against the demo school (whose ids are
/// the same in every fresh data folder): each answers a "data" array and no "code".
/// </summary>
public sealed class ListActionTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>
    /// Ids and counts are tied to the demo seed; a change to the seed means updating both these
    /// rows and the fact below.
    /// </summary>
    public static TheoryData<string, string, string, int> Cases => new()
    {
        // account (0 staff, 1 parent of pupil 1), key, members after "key" and "access_token", expected count
        { "0", "get_aca_year_list", "{}", 3 },
        { "0", "get_program_list", "{\"id\": 2}", 2 },
        { "0", "get_class_list", "{\"id\": 1}", 2 },
        { "0", "get_student_list", "{\"id\": 1}", 12 },
        { "0", "get_class_assigned_curriculum_level", "{\"id\": 3}", 3 },
        { "0", "get_student_in_class_attendance_by_class", "{\"data\": {\"class_id\": 1, \"curriculum_level_id\": 1, \"date\": \"2026-01-05\"}}", 12 },
        { "0", "get_worksheet_student_list", "{\"data\": {\"class_id\": 1, \"worksheet_id\": 76}}", 3 },
        { "0", "get_worksheet_list", "{\"data\": {\"type\": 3, \"level\": 1, \"class_id\": 1}}", 5 },
        { "0", "get_worksheet_app_file_download_entries", "{\"data\": {\"file_type\": 1, \"worksheet_id\": 76}}", 5 },
        { "0", "get_worksheet_app_file_download_entries", "{\"data\": {\"file_type\": 2, \"worksheet_id\": 76}}", 5 },
        { "0", "get_student_submited_worksheet_list", "{\"id\": 1}", 3 },
        { "0", "get_experiential_project_list", "{}", 2 },
        { "0", "get_experiential_project_download_entries", "{\"id\": 2}", 3 },
        { "1", "get_aca_year_list", "{}", 3 },
        { "1", "get_new_worksheets", "{\"id\": 1}", 2 },
        { "1", "get_worksheet_list", "{\"data\": {\"type\": 1, \"level\": 3, \"student_id\": 1}}", 5 },
        { "1", "get_worksheet_app_file_download_entries", "{\"data\": {\"file_type\": 1, \"worksheet_id\": 16}}", 4 },
        { "1", "get_experiential_project_list", "{}", 1 },
        { "1", "get_experiential_project_download_entries", "{\"id\": 1}", 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task List_actions_answer_a_data_array(string account, string key, string members, int count)
    {
        var who = school.Host.DemoAccounts[int.Parse(account)];
        // Staff and parents use different scripts, so a key such as get_aca_year_list has a row
        // for each account.
        var script = who.Role == "staff" ? "staff_pm.php" : "student_parent_pm.php";
        var token = await school.Api.Token(who);
        // The members must parse to a JSON object; "{}" adds nothing, while an array would throw
        // in AsObject.
        var reply = await school.Api.Act(script, token, key, JsonNode.Parse(members)!.AsObject());
        Assert.Equal(count, List(reply).Count);
    }

    [Fact]
    public void The_demo_ids_used_above_are_those_of_a_fresh_seed()
    {
        var demo = school.Host.Demo!;
        Assert.Equal((2, 1, 1), (demo.AcademicYearId, demo.Classes[0].Id, demo.Classes[0].PupilIds[0]));
        // The worksheet rows use 76 for class 1 and 16 for pupil 1; both are looked up here from
        // the seeded records.
        Assert.Equal(76, school.Host.Inspector.FindWorksheetId(3, 1, 1));
        Assert.Equal(16, school.Host.Inspector.FindWorksheetId(1, 3, 1));
        Assert.Equal(1, school.Host.Inspector.StudentAssignmentId(1, 76));
        Assert.Equal([1, 2], demo.ProjectIds);
    }
}
