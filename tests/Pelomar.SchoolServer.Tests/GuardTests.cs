/*
 * Starts extra nodes beside or in place of a test school's own and checks which of them come up,
 * then cuts a node off from its store to see what becomes of upload slots. The start tests build
 * their options from the running school, so that only the one thing under test differs. The race
 * test starts three nodes on one empty database, and the store test puts a relay between node and
 * store that can be cut and resumed.
 */
using System.Net;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A node refuses to start where it would do harm: with another signing secret than the school's
/// other nodes, or on a schema more than one step newer than its own; nodes seeding the demo at
/// once all start; a PUT the server failed gives its slot up.
/// </summary>
public sealed class GuardTests
{
    /// <summary>
    /// Options for a further node on the same data folder, database, store and clock as the given
    /// school. A test changes one value using "with", so a refusal can be put down to that value.
    /// </summary>
    private static SchoolServerOptions SameSchool(TestSchool school) => new()
    {
        DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret, S3 = school.S3,
        Clock = school.Clock, PasswordHashIterations = school.Iterations, DeviceLimit = 1000,
    };

    [PostgresFact]
    public async Task A_node_with_another_signing_secret_refuses_to_start()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        var error = await Assert.ThrowsAsync<ArgumentException>(() => SchoolServerHost.StartAsync(SameSchool(school) with
        {
            SigningSecret = "0f1ea523e31d01c0254141b42fe3715125d047544f0ceb58c39d1500dff5a33a",
        }));
        Assert.Contains("signing secret", error.Message);
        // The same options with the right secret do start, which shows that the secret alone
        // caused the refusal and that the failed start left nothing in the way.
        await using var same = await SchoolServerHost.StartAsync(SameSchool(school));
    }

    [Fact]
    public async Task A_server_refuses_a_schema_more_than_one_step_newer_and_serves_beside_one_step_newer()
    {
        await using var school = new TestSchool();
        await school.InitializeAsync();
        // The school's own node is stopped before the version is changed. Its inspector is still
        // used afterwards to write the version.
        await school.Host.StopAsync();
        var known = SchoolServerInspector.SchemaSteps;
        // If this server knows 10 steps, version 12 is refused here and version 11 is served
        // below.
        school.Host.Inspector.SetSchemaVersion(known + 2);
        var error = await Assert.ThrowsAsync<ArgumentException>(() => SchoolServerHost.StartAsync(SameSchool(school)));
        Assert.Contains("newer server", error.Message);

        school.Host.Inspector.SetSchemaVersion(known + 1);
        await using var rolling = await SchoolServerHost.StartAsync(SameSchool(school));
        // A login and a query show that the node works on the newer version and does not merely
        // start.
        List(await new ApiClient(rolling).Parent(await new ApiClient(rolling).Token(school.ParentA), "get_aca_year_list"));
        school.Host.Inspector.SetSchemaVersion(known);
    }

    [PostgresFact]
    public async Task Nodes_started_with_the_demo_at_once_all_start_and_seed_it_once()
    {
        // One database but three data folders, so the nodes meet only in the database.
        var database = TestDatabase.Create();
        var folders = Enumerable.Range(0, 3).Select(_ => Path.Combine(Path.GetTempPath(), "pelomar-demo-race-" + Guid.NewGuid().ToString("N"))).ToList();
        var nodes = new List<SchoolServerHost>();
        try
        {
            // ToList begins all three starts before the first is awaited. Left lazy, the loop
            // below would start them one after another and there would be no race.
            var starts = folders.Select(folder => SchoolServerHost.StartAsync(new SchoolServerOptions
            {
                DataDirectory = folder, Database = database, SigningSecret = TestDatabase.SigningSecret, SeedDemo = true, PasswordHashIterations = 20_000,
            })).ToList();
            // Nodes that did start are kept in the list as they come, so the finally block can
            // dispose them even when a later one fails.
            foreach (var start in starts)
                try { nodes.Add(await start); }
                catch (Exception error) { Assert.Fail("a node did not start: " + error.Message); }
            // Just one node may report demo accounts. The pupil count then catches double seeding:
            // classes of 10 and 12 pupils must give 22, not 44.
            var seeder = Assert.Single(nodes, n => n.DemoAccounts.Count > 0);
            Assert.Equal(seeder.Demo!.Classes.Sum(c => c.PupilIds.Count), seeder.Inspector.Pupils().Count);
        }
        finally
        {
            foreach (var n in nodes) await n.DisposeAsync();
            TestDatabase.Drop(database);
            foreach (var folder in folders) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [S3Fact]
    public async Task A_PUT_the_store_failed_gives_its_slot_up_so_the_device_can_send_again()
    {
        var bucket = TestBlobs.Create()!;
        try
        {
            // The node reaches the store only through this relay, so cutting it takes the store
            // away while the node and its database go on.
            await using var relay = new TcpRelay("127.0.0.1", bucket.Endpoint!.Port);
            await using var school = new TestSchool
            {
                FolderBlobs = true,
                Configure = o => o with { S3 = bucket with { Endpoint = new UriBuilder(bucket.Endpoint) { Port = relay.Port }.Uri } },
            };
            await school.InitializeAsync();
            var token = await school.Api.Token(school.ParentA);
            var png = Uploads.PagePng(4);
            // Cut only after the login and the start, which therefore ran with the store in reach.
            await relay.Cut();
            // More failed PUTs than an account may have slots open.
            for (var i = 0; i < 9; i++)
            {
                // A reply without a "code" means a slot was granted. If failed PUTs kept their
                // slots, a later round would be refused at this point, before any PUT.
                var entry = await Uploads.Entry(school.Api, token, png.Length);
                Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
                Assert.Equal(HttpStatusCode.ServiceUnavailable, await Uploads.Put(school.Api, entry["data"]!["url"]!.GetValue<string>(), png));
                Assert.Equal(0, school.Host.Inspector.Debris().PendingUploads);
            }
            // The same session and token now complete a hand-in, so the failures left the account
            // free to send.
            relay.Resume();
            var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Demo!.Assignments[1].WorksheetId);
            await Uploads.HandIn(school.Api, token, assignId, 1, png);
        }
        finally
        {
            TestBlobs.Drop(bucket);
        }
    }
}
