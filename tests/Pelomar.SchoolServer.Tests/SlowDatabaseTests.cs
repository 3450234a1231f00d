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

    /// <summary>
    /// Requests stuck behind one locked table wait without holding a request thread each, and
    /// take at most three quarters of the pool, so lists of other tables keep being answered
    /// while they wait: lists of worksheets with the default pool and with a small pool they
    /// outnumber, and the portal's class page (which shows the class's worksheets).
    /// </summary>
    [PostgresTheory]
    [InlineData(0, 60, 60, false)]
    [InlineData(20, 30, 15, false)]
    [InlineData(0, 60, 60, true)]
    public async Task Lists_of_other_tables_keep_being_answered_while_many_requests_wait_on_a_locked_one(int pool, int stalled, int inDatabase, bool classPages)
    {
        await using var school = new TestSchool
        {
            Configure = o => o with
            {
                DatabaseLockTimeout = TimeSpan.FromSeconds(20),
                Database = pool == 0 ? o.Database : new NpgsqlConnectionStringBuilder(o.Database) { MaxPoolSize = pool }.ToString(),
            },
        };
        await school.InitializeAsync();
        var token = await school.Api.Token(school.ParentA);
        using var portal = await PortalClient.SignedIn(school, await school.Api.Token(school.Staff), "staff_pm.php");
        var classPage = $"/portal/class/{school.Host.Demo!.Assignments[0].ClassId}";
        using (var shown = await portal.Get(classPage))
        {
            Assert.Equal(HttpStatusCode.OK, shown.StatusCode);
            Assert.DoesNotContain("id=\"qr\"", await shown.Content.ReadAsStringAsync()); // the class, not the sign-in page
        }
        await using var holder = new NpgsqlConnection(school.Database);
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        await using (var cmd = new NpgsqlCommand("LOCK TABLE worksheets IN ACCESS EXCLUSIVE MODE", holder, hold)) await cmd.ExecuteNonQueryAsync();
        var waiting = Enumerable.Range(0, stalled).Select(async _ => classPages
            ? (await portal.Get(classPage)).StatusCode
            : (await ListWorksheets(school, token, school.ParentA.StudentId)).Status).ToArray();

        // Academic years never touch the worksheets: each list of them is answered before any
        // stalled list is (those wait for the lock or its time-out).
        for (var i = 0; i < 20; i++)
        {
            Assert.NotEmpty(List(await school.Api.Parent(token, "get_aca_year_list")));
            Assert.DoesNotContain(waiting, w => w.IsCompleted);
        }
        await using (var cmd = new NpgsqlCommand(
            "SELECT COUNT(*) FROM pg_locks WHERE NOT granted AND relation = 'worksheets'::regclass", holder, hold))
            await Wait.Until(async () => Convert.ToInt32(await cmd.ExecuteScalarAsync()) == inDatabase, TimeSpan.FromSeconds(10),
                $"{inDatabase} stalled lists waited on the lock in the database");
        await hold.RollbackAsync();
        Assert.All(await Task.WhenAll(waiting), status => Assert.Equal(HttpStatusCode.OK, status));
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
