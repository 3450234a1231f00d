using System.Net;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>What the storage engine must hold up under a real school: indexed upload steps and concurrent hand-ins.</summary>
public sealed class StorageTests : IClassFixture<TestSchool>
{
    private readonly TestSchool school;

    public StorageTests(TestSchool school) => this.school = school;

    /// <summary>The queries of sign-in, the main lists and the upload steps, written without aliases.</summary>
    public static TheoryData<string> HotQueries() =>
    [
        "SELECT sessions.id FROM sessions JOIN accounts ON accounts.id = sessions.account_id WHERE sessions.token_hash = @h AND sessions.revoked_at IS NULL",
        "SELECT COUNT(*) FROM sessions WHERE account_id = @a AND revoked_at IS NULL AND last_seen_at >= @n",
        "SELECT accounts.id FROM accounts LEFT JOIN pupils ON pupils.id = accounts.pupil_id WHERE accounts.email = @h",
        "SELECT student_assignments.id FROM student_assignments JOIN assignments ON assignments.id = student_assignments.assignment_id WHERE assignments.worksheet_id = @w AND student_assignments.pupil_id = @a ORDER BY student_assignments.id DESC LIMIT 1",
        "SELECT 1 FROM worksheet_notices WHERE worksheet_id = @w AND pupil_id = @a AND read_at IS NULL",
        "SELECT id, worksheet_index, file_id FROM submissions WHERE student_assignment_id = @w ORDER BY worksheet_index",
        "SELECT id FROM submissions WHERE student_assignment_id = @w AND worksheet_index = @n",
        "SELECT 1 FROM submissions WHERE file_id = @w",
        "DELETE FROM files WHERE owner_account_id = @a AND state = 'pending' AND upload_expires_at < @n",
        "SELECT id, state FROM files WHERE name = @h AND owner_account_id = @a AND usage_type = 6",
        "SELECT state FROM files WHERE id = @w AND owner_account_id = @a AND usage_type = 6",
        "SELECT COUNT(*) FROM files WHERE owner_account_id = @a AND state = 'pending'",
        "SELECT pupils.id FROM pupils WHERE class_id = @w",
        "UPDATE files SET upload_claimed_until = @n WHERE name = @h AND max_size = @n AND state = 'pending' AND (upload_claimed_until IS NULL OR upload_claimed_until < @n)",
        "UPDATE files SET state = 'stored', size = @n, upload_claimed_until = NULL WHERE name = @h AND state = 'pending'",
    ];

    [Theory]
    [MemberData(nameof(HotQueries))]
    public void Hot_queries_never_scan_a_table_that_grows_with_the_school(string sql)
    {
        var plan = string.Join("\n", school.Host.Inspector.Explain(sql, ("@a", 1), ("@w", 1), ("@n", 1L), ("@h", "x")));
        Assert.DoesNotMatch(@"(?i)(\bSCAN|Seq Scan on) (files|submissions|student_assignments|sessions|accounts|pupils|worksheet_notices|assignments|attendance)\b", plan);
    }

    [Fact]
    public void The_owner_index_serves_the_pending_clean_up()
    {
        var plan = string.Join("\n", school.Host.Inspector.Explain(
            "DELETE FROM files WHERE owner_account_id = @a AND state = 'pending' AND upload_expires_at < @n", ("@a", 1), ("@n", 1L)));
        Assert.Contains("files_by_owner", plan);
    }

    [Fact]
    public async Task Concurrent_hand_ins_of_one_page_are_all_answered_and_leave_one_page()
    {
        var api = school.Api;
        var token = await api.Token(school.ParentB);
        var worksheet = school.Host.Demo!.Assignments[4].WorksheetId;
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentB.StudentId, worksheet);
        var files = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            var png = Uploads.PagePng(20 + i);
            var entry = await Uploads.Entry(api, token, png.Length);
            Assert.Equal(HttpStatusCode.OK, await Uploads.Put(api, entry["data"]!["url"]!.GetValue<string>(), png));
            files.Add(Int((await Uploads.Register(api, token, entry["data"]!["file_name"]!.DeepClone()))["data"]));
        }

        var replies = await Task.WhenAll(files.Select(f => Uploads.File(api, token, redo: false, assignId, f, 2)));

        Assert.All(replies, r => Assert.Equal(20072, Int(r["code"])));
        var pages = school.Host.Inspector.SubmittedPages(school.ParentB.StudentId, worksheet).Where(p => p.WorksheetIndex == 2).ToList();
        Assert.Single(pages);
        Assert.Contains(pages[0].RemoteFileId, files);
    }
}
