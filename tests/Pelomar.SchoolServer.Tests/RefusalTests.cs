using System.Net;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Bad bodies, missing rights and path tricks: each gets a clear refusal and changes nothing.</summary>
public sealed class RefusalTests(TestSchool school) : IClassFixture<TestSchool>
{
    private ApiClient Api => school.Api;

    public static TheoryData<string, string, int> BadBodies => new()
    {
        { "staff_pm.php", "{key: \"get_aca_year_list\"", 40000 },
        { "staff_pm.php", "[]", 40000 },
        { "staff_pm.php", "\"get_aca_year_list\"", 40000 },
        { "staff_pm.php", "", 40000 },
        { "staff_pm.php", "{\"access_token\": \"x\"}", 40001 },
        { "staff_pm.php", "{\"key\": \"get_class_list\", \"key\": \"logout\", \"access_token\": \"x\"}", 40000 },
        { "staff_pm.php", "{\"key\": \"get_aca_year_list\", \"data\": {\"a\": 1, \"a\": 2}}", 40000 },
        { "staff_pm.php", "{\"key\": \"get_aca_year_list\", \"data\": [[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}", 40000 },
        { "staff_pm.php", "{\"key\": 5}", 40001 },
        { "staff_pm.php", "{\"key\": \"drop_all_tables\", \"access_token\": \"x\"}", 40004 },
        { "staff_pm.php", "{\"key\": \"pelomar_login\", \"account\": \"a@b.c\", \"password\": \"00000000000000000000000000000000\"}", 40005 },
        { "login.php", "{\"key\": \"get_aca_year_list\", \"access_token\": \"\"}", 40005 },
        { "login.php", "{\"key\": \"pelomar_login\", \"account\": \"a@b.c\"}", 40001 },
        { "login.php", "{\"key\": \"pelomar_login\", \"account\": 12, \"password\": \"00000000000000000000000000000000\"}", 40001 },
        { "login.php", "{\"key\": \"pelomar_login\", \"account\": \"a@b.c\", \"password\": \"00000000000000000000000000000000\", \"data\": {\"is_reset_limit\": \"yes\"}}", 40001 },
        { "staff_pm.php", "{\"key\": \"get_aca_year_list\"}", 40100 },
        { "staff_pm.php", "{\"key\": \"get_aca_year_list\", \"access_token\": \"\"}", 40100 },
        { "student_parent_pm.php", "{\"key\": \"get_aca_year_list\", \"access_token\": \"0000000000000000000000000000000000000000000000000000000000000000\"}", 40100 },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_get_a_clear_refusal(string script, string body, int code)
    {
        IsFailure(await Api.PostRaw(script, body), code);
    }

    [Fact]
    public async Task Oversized_bodies_are_refused()
    {
        var body = "{\"key\": \"get_aca_year_list\", \"access_token\": \"" + new string('a', 70_000) + "\"}";
        IsFailure(await Api.PostRaw("staff_pm.php", body), 41300);
    }

    public static TheoryData<string, string> WronglyTypedFields => new()
    {
        { "get_class_list", "{\"id\": \"abc\"}" },
        { "get_class_list", "{\"id\": 1.5}" },
        { "get_class_list", "{\"id\": {}}" },
        { "get_class_list", "{\"id\": null}" },
        { "get_class_list", "{}" },
        { "get_worksheet_list", "{\"data\": {\"type\": 1, \"level\": 1}}" },
        { "get_worksheet_list", "{\"data\": \"type=1\"}" },
        { "get_worksheet_list", "{\"data\": {\"type\": 9, \"level\": 1, \"class_id\": 0}}" },
        { "add_student_curriculum_level_attendance", "{\"id\": 1, \"class_id\": 1, \"data\": [1, \"x\"]}" },
        { "add_student_curriculum_level_attendance", "{\"id\": 1, \"class_id\": 1, \"data\": {\"0\": 1}}" },
        { "mark_student_worksheet", "{\"data\": {\"worksheet_file_id\": 1, \"mark\": 7}}" },
        { "assign_worksheet", "{\"data\": {\"class_id\": 0, \"worksheet_id\": 1}}" },
    };

    [Theory]
    [MemberData(nameof(WronglyTypedFields))]
    public async Task Missing_or_wrongly_typed_fields_are_named(string key, string members)
    {
        var token = await Api.Token(school.Staff);
        var reply = await Api.Staff(token, key, JsonNode.Parse(members)!.AsObject());
        IsFailure(reply, 40001);
        Assert.Empty(school.Host.Inspector.SubmittedPages(school.Host.Demo!.Classes[0].PupilIds[0], 1));
    }

    [Theory]
    [InlineData("student_parent_pm.php", "get_class_list", "{\"id\": 1}")]
    [InlineData("student_parent_pm.php", "mark_student_worksheet", "{\"data\": {\"worksheet_file_id\": 1, \"mark\": 1}}")]
    [InlineData("student_parent_pm.php", "get_user_file_download_entry", "{\"data\": {\"file_usage_type\": 6, \"remote_file_id\": 1}}")]
    [InlineData("student_parent_pm.php", "assign_worksheet", "{\"data\": {\"class_id\": 1, \"worksheet_id\": 1}}")]
    [InlineData("student_parent_pm.php", "get_portrait_entry", "{\"data\": {\"user_id\": 1, \"user_type_id\": 6, \"remote_file_id\": 0}}")]
    [InlineData("staff_pm.php", "get_new_worksheets", "{\"id\": 1}")]
    [InlineData("staff_pm.php", "get_child_handed_in_pages", "{\"id\": 1}")]
    public async Task Actions_of_the_other_role_are_refused(string script, string key, string members)
    {
        var account = script == "staff_pm.php" ? school.Staff : school.ParentA;
        var token = await Api.Token(account);
        IsFailure(await Api.Act(script, token, key, JsonNode.Parse(members)!.AsObject()), 40301);
    }

    [Theory]
    [InlineData("staff_pm.php", 1)]
    [InlineData("student_parent_pm.php", 0)]
    public async Task A_token_at_the_other_role_script_is_refused(string script, int accountIndex)
    {
        var token = await Api.Token(school.Host.DemoAccounts[accountIndex]);
        IsFailure(await Api.Act(script, token, "get_aca_year_list", null), 40301);
    }

    [Fact]
    public async Task A_parent_cannot_reach_another_child()
    {
        var token = await Api.Token(school.ParentB);
        var otherChild = school.ParentA.StudentId;
        var otherFile = school.Host.Inspector.SubmittedPages(otherChild, school.Host.Demo!.Assignments[0].WorksheetId)[0].RemoteFileId;
        IsFailure(await Api.Parent(token, "get_childs_file_download_entry",
            O(("id", otherChild), ("data", O(("file_usage_type", 6), ("remote_file_id", otherFile))))), 40302);
        IsFailure(await Api.Parent(token, "get_childs_file_download_entry",
            O(("id", school.ParentB.StudentId), ("data", O(("file_usage_type", 6), ("remote_file_id", otherFile))))), 40302);
        IsFailure(await Api.Parent(token, "get_worksheet_list", O(("data", O(("type", 3), ("level", 1), ("student_id", otherChild))))), 40302);
        IsFailure(await Api.Parent(token, "get_new_worksheets", O(("id", otherChild))), 40302);
        IsFailure(await Api.Parent(token, "get_child_max_level", O(("id", otherChild))), 40302);
        IsFailure(await Api.Parent(token, "get_child_handed_in_pages", O(("id", otherChild))), 40302);
        IsFailure(await Api.Parent(token, "get_child_portrait_entry", O(("id", otherChild), ("data", O(("remote_file_id", 0))))), 40302);
        IsFailure(await Api.Parent(token, "set_new_worksheets_as_read", O(("data", O(("category_id", 1), ("level", 3), ("student_id", otherChild))))), 40302);
        Assert.NotEmpty(school.Host.Inspector.UnreadNotices(otherChild));
    }

    [Theory]
    [InlineData("/files/..%2Fschool.db")]
    [InlineData("/files/%2e%2e/install-secret.key")]
    [InlineData("/files/../install-secret.key")]
    [InlineData("/files/school.db")]
    [InlineData("/files/0123456789abcdef0123456789abcdef.png")]
    [InlineData("/php/api/../school.db")]
    public async Task Paths_outside_the_blob_folder_cannot_be_reached(string path)
    {
        var root = new Uri(school.Host.BaseUrl, "/");
        using var request = new HttpRequestMessage(HttpMethod.Get, root + path.TrimStart('/'));
        using var response = await Api.Http.SendAsync(request);
        Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, response.StatusCode.ToString());
        Assert.DoesNotContain("SQLite", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Path_tricks_in_fields_find_nothing()
    {
        var token = await Api.Token(school.ParentA);
        IsFailure(await Uploads.Register(Api, token, "../../school.db"), 40400);
        IsFailure(await Api.Parent(token, "update_qr_login", O(("data", O(("lgtoken", "../../portal"))))), 40400);
        using var response = await Api.Http.GetAsync(school.Host.BaseUrl + "staff_pm.php");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
