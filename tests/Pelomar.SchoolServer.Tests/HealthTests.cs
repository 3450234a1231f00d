/*
 * Polls the two health addresses of a test school while something the node needs is missing. Each
 * test first sees the node ready, or a like node with normal settings, so the later "not ready"
 * can be put down to the one thing changed. Database and store are taken away by cutting a relay
 * that the node was configured to connect through, and the full disk is imitated by a setting. The
 * two helpers fetch a report and check that a given part of it is to blame.
 */
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// What a load balancer polls: /health/live while the process answers, /health/ready only while
/// the node's database and store answer and the disk that takes uploads in has room.
/// </summary>
public sealed class HealthTests
{
    /// <summary>
    /// A path with a leading slash replaces the portal's own path and keeps its host and port. The
    /// body is read as JSON whatever the status, since a 503 carries a report too.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Report)> Get(TestSchool school, string path)
    {
        using var response = await school.Api.Http.GetAsync(new Uri(school.Host.PortalUrl, path));
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// Checks the status, the summary and the named part. It does not look at the other parts, so
    /// it does not claim that this one alone failed.
    /// </summary>
    private static void NotReadyFor(string part, (HttpStatusCode Status, JsonObject Report) ready)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        Assert.Equal("not ready", ready.Report["status"]!.GetValue<string>());
        Assert.NotEqual("ok", ready.Report[part]!.GetValue<string>());
    }

    [Fact]
    public async Task A_node_is_live_and_ready_and_not_ready_once_its_upload_disk_is_nearly_full()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        var live = await Get(school, "/health/live");
        Assert.Equal((HttpStatusCode.OK, "alive"), (live.Status, live.Report["status"]!.GetValue<string>()));
        var ready = await Get(school, "/health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.Status);
        foreach (var part in new[] { "database", "store", "spool" }) Assert.Equal("ok", ready.Report[part]!.GetValue<string>());

        // No disk has long.MaxValue bytes free, about 9.2 times 10 to the 18th, so the node sees
        // too little room without a disk being filled.
        await using var full = new TestSchool { Configure = o => o with { MinFreeIntakeBytes = long.MaxValue } };
        await full.InitializeAsync();
        NotReadyFor("spool", await Get(full, "/health/ready"));
        // Lack of room must not make the node seem dead: it still answers as live while it is not
        // ready.
        Assert.Equal(HttpStatusCode.OK, (await Get(full, "/health/live")).Status);
    }

    [PostgresFact]
    public async Task A_node_whose_database_is_out_of_reach_is_not_ready_until_it_is_back()
    {
        // Read only for the host and port that the relay passes connections on to.
        var cluster = new NpgsqlConnectionStringBuilder(TestDatabase.Cluster);
        await using var relay = new TcpRelay(cluster.Host!, cluster.Port);
        // Only host and port of the connection string are replaced, so the school uses its usual
        // database and login but through the relay.
        await using var school = new TestSchool
        {
            Configure = o => o with { Database = new NpgsqlConnectionStringBuilder(o.Database) { Host = "127.0.0.1", Port = relay.Port }.ToString() },
        };
        await school.InitializeAsync();
        Assert.Equal(HttpStatusCode.OK, (await Get(school, "/health/ready")).Status);
        // Cut after a ready answer through the same relay, so the relay itself is known to work.
        await relay.Cut();
        NotReadyFor("database", await Get(school, "/health/ready"));
        Assert.Equal(HttpStatusCode.OK, (await Get(school, "/health/live")).Status);
        relay.Resume();
        // The node must recover without a restart. It is polled for up to 30 seconds, as the first
        // answer after the relay resumes may still be "not ready".
        await Wait.Until(async () => (await Get(school, "/health/ready")).Status == HttpStatusCode.OK, TimeSpan.FromSeconds(30), "the node never became ready again");
    }

    [S3Fact]
    public async Task A_node_whose_object_store_is_out_of_reach_is_not_ready()
    {
        // Made by the test itself because the relay needs its port before the school exists. The
        // finally block drops it after school and relay are disposed, over its direct address.
        var bucket = TestBlobs.Create()!;
        try
        {
            await using var relay = new TcpRelay("127.0.0.1", bucket.Endpoint!.Port);
            await using var school = new TestSchool
            {
                FolderBlobs = true,
                Configure = o => o with { S3 = bucket with { Endpoint = new UriBuilder(bucket.Endpoint) { Port = relay.Port }.Uri } },
            };
            await school.InitializeAsync();
            Assert.Equal(HttpStatusCode.OK, (await Get(school, "/health/ready")).Status);
            // The store is lost only after the node has started and reported ready, so the check
            // covers a running node and not a failed start.
            await relay.Cut();
            NotReadyFor("store", await Get(school, "/health/ready"));
        }
        finally
        {
            TestBlobs.Drop(bucket);
        }
    }
}
