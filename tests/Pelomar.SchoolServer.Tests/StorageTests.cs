/*
 * Checks the school's database through one TestSchool that xUnit shares across the class. The plan
 * tests pass SQL to the host's Inspector and match the returned plan text, so they depend on how
 * the engine words its plans. The race test works through the HTTP API instead, then reads the
 * stored pages back through the Inspector.
 */
using System.Net;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>What the storage engine must hold up under a real school: indexed upload steps and concurrent hand-ins.</summary>
public sealed class StorageTests : IClassFixture<TestSchool>
{
    private readonly TestSchool school;

    public StorageTests(TestSchool school) => this.school = school;

    /// <summary>
    /// Gives one theory case per entry of the server's own list, so a query added there is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<string> HotQueries() => new(Storage.HotQueries.All);

    [Theory]
    [MemberData(nameof(HotQueries))]
    public void Hot_queries_never_scan_a_table_that_grows_with_the_school(string sql)
    {
        var plan = string.Join("\n", school.Host.Inspector.Explain(sql, Storage.HotQueries.Arguments));
        // Matches both SQLite's "SCAN files" and PostgreSQL's "Seq Scan on files". "Index Scan
        // using files_by_owner on files" passes, because the table name must directly follow the
        // scan words.
        Assert.DoesNotMatch(@"(?i)(\bSCAN|Seq Scan on) (files|submissions|student_assignments|sessions|accounts|pupils|worksheet_notices|assignments|attendance|page_feedback|page_voice_notes)\b", plan);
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
        // Uploads run one after another, so only the hand-ins below race, each with its own file.
        for (var i = 0; i < 12; i++)
        {
            var png = Uploads.PagePng(20 + i);
            var entry = await Uploads.Entry(api, token, png.Length);
            Assert.Equal(HttpStatusCode.OK, await Uploads.Put(api, entry["data"]!["url"]!.GetValue<string>(), png));
            // A JsonNode can have only one parent, so the name is cloned before it goes into
            // another body.
            files.Add(Int((await Uploads.Register(api, token, entry["data"]!["file_name"]!.DeepClone()))["data"]));
        }

        // WhenAll enumerates the lazy Select, starting all twelve calls before awaiting any.
        var replies = await Task.WhenAll(files.Select(f => Uploads.File(api, token, redo: false, assignId, f, 2)));

        Assert.All(replies, r => Assert.Equal(20072, Int(r["code"])));
        var pages = school.Host.Inspector.SubmittedPages(school.ParentB.StudentId, worksheet).Where(p => p.WorksheetIndex == 2).ToList();
        Assert.Single(pages);
        // Which hand-in wins is left open; the page must only hold one of the twelve files.
        Assert.Contains(pages[0].RemoteFileId, files);
    }
}
