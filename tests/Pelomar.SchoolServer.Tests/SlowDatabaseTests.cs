using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A database that is slow or out of reach: a request waiting on a locked table gives up after
/// the lock time-out, and any request the database cannot answer gets HTTP 503 with a reply in
/// words, until the database is back.
/// </summary>
public sealed class SlowDatabaseTests
{
    private static async Task<(HttpStatusCode Status, JsonObject Reply, string? RetryAfter)> ListWorksheets(TestSchool school, string token, int studentId)
    {
        var body = new JsonObject
        {
            ["key"] = "get_worksheet_list", ["access_token"] = token,
            ["data"] = new JsonObject { ["type"] = 1, ["level"] = 3, ["student_id"] = studentId },
        };
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await school.Api.Http.PostAsync(new Uri(school.Host.BaseUrl, "student_parent_pm.php"), content);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject(), response.Headers.RetryAfter?.ToString());
    }

    private static void IsDatabaseBusy((HttpStatusCode Status, JsonObject Reply, string? RetryAfter) answer)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
        IsFailure(answer.Reply, 50300);
        Assert.Contains("database", answer.Reply["data"]!["en"]!.GetValue<string>());
        Assert.NotNull(answer.RetryAfter);
    }

    [PostgresFact]
    public async Task A_request_waiting_on_a_locked_table_is_answered_503_while_the_lock_holds()
    {
        await using var school = new TestSchool { Configure = o => o with { DatabaseLockTimeout = TimeSpan.FromSeconds(1) } };
        await school.InitializeAsync();
        var token = await school.Api.Token(school.ParentA);
        await using (var holder = new NpgsqlConnection(school.Database))
        {
            await holder.OpenAsync();
            await using var hold = await holder.BeginTransactionAsync();
            await using (var cmd = new NpgsqlCommand("LOCK TABLE worksheets IN ACCESS EXCLUSIVE MODE", holder, hold)) await cmd.ExecuteNonQueryAsync();
            IsDatabaseBusy(await ListWorksheets(school, token, school.ParentA.StudentId));
            await hold.RollbackAsync();
        }
        var after = await ListWorksheets(school, token, school.ParentA.StudentId);
        Assert.Equal(HttpStatusCode.OK, after.Status);
        List(after.Reply);
    }

    [PostgresFact]
    public async Task A_database_out_of_reach_is_answered_503_in_words_and_the_school_recovers_when_it_is_back()
    {
        var cluster = new NpgsqlConnectionStringBuilder(TestDatabase.Cluster);
        await using var relay = new TcpRelay(cluster.Host!, cluster.Port);
        await using var school = new TestSchool
        {
            Configure = o => o with { Database = new NpgsqlConnectionStringBuilder(o.Database) { Host = "127.0.0.1", Port = relay.Port }.ToString() },
        };
        await school.InitializeAsync();
        var token = await school.Api.Token(school.ParentA);
        List((await ListWorksheets(school, token, school.ParentA.StudentId)).Reply);

        await relay.Cut();
        IsDatabaseBusy(await ListWorksheets(school, token, school.ParentA.StudentId));
        IsDatabaseBusy(await ListWorksheets(school, token, school.ParentA.StudentId));

        relay.Resume();
        await Wait.Until(async () => (await ListWorksheets(school, token, school.ParentA.StudentId)).Status == HttpStatusCode.OK,
            TimeSpan.FromSeconds(30), "the school did not answer again once its database was back");
    }
}
