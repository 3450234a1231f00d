/*
 * Tests a district with its node in this process. Schools are added to a catalog database, a node
 * is started on that catalog, and requests reach a school by host name although every connection
 * goes to the same loopback port. One test needs only the catalogs and compares two of them; the
 * other follows two schools through login, hand-in and sweeps and adds a third while the node
 * runs. The node and HTTP client are set by that second test, so the School helper works only
 * after both exist.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Pelomar.SchoolServer.District;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// One district node serving several schools on one PostgreSQL cluster and one store, each
/// chosen by the host name a request is sent to, and a school added while the node runs.
/// </summary>
public sealed class DistrictTests : IAsyncLifetime
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "pelomar-district-test-" + Guid.NewGuid().ToString("N"));
    private readonly string? catalog = TestDatabase.Create();
    /// <summary>
    /// Null means there is no object store to use, and NodeOptions then names a shared folder in
    /// its place.
    /// </summary>
    private readonly S3StoreOptions? store = TestBlobs.Create();
    private readonly List<string> schools = [];
    private DistrictHost? node;
    private HttpClient? http;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The client and the node are closed before the databases and the store they use are dropped.
    /// Both are null in the test that starts no node.
    /// </summary>
    public async Task DisposeAsync()
    {
        http?.Dispose();
        if (node is not null) await node.DisposeAsync();
        TestDatabase.DropDistrict(catalog);
        TestBlobs.Drop(store);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sweeps and catalog reads come every 200 ms, so the waits for a new school and for each
    /// school's first sweep end well before their 30 second limits.
    /// </summary>
    private SchoolServerOptions NodeOptions => new()
    {
        DataDirectory = data, District = catalog, S3 = store, BlobFolder = store is null ? Path.Combine(data, "shared-blobs") : null,
        PasswordHashIterations = 20_000, DeviceLimit = 1000, SweepInterval = TimeSpan.FromMilliseconds(200),
        DistrictRefreshInterval = TimeSpan.FromMilliseconds(200),
    };

    /// <summary>
    /// Writes the school to the catalog and seeds it, without telling a running node: the node has
    /// to find it at its next catalog read. The seeding is expected to return three accounts.
    /// </summary>
    private async Task Add(string name, params string[] hosts)
    {
        schools.Add(name);
        Assert.Equal(3, (await DistrictSchools.AddAsync(NodeOptions with { SeedDemo = true }, name, hosts)).Count);
    }

    /// <summary>A client of the school at <paramref name="host"/>: every connection goes to the node on loopback, the host name in the request.</summary>
    private ApiClient School(string host) => new(new Uri($"http://{host}:{node!.Root.Port}/php/api/"), http!);

    [PostgresFact]
    public async Task Two_districts_on_one_cluster_may_each_have_a_school_of_the_same_name()
    {
        // A second catalog on the same cluster. DisposeAsync knows only the first, so this one is
        // dropped in the finally block.
        var other = TestDatabase.Create();
        try
        {
            await Add("north", "north.test");
            Assert.Equal(3, (await DistrictSchools.AddAsync(NodeOptions with { District = other, DataDirectory = Path.Combine(data, "other"), SeedDemo = true },
                "north", ["north.other.test"])).Count);
            // Single also proves that each catalog lists just its own school. With equal database
            // names the two schools called "north" would share their records.
            Assert.NotEqual(DistrictCatalog.Load(catalog!).Single().DatabaseName, DistrictCatalog.Load(other!).Single().DatabaseName);
        }
        finally
        {
            TestDatabase.DropDistrict(other);
        }
    }

    [PostgresFact]
    public async Task One_node_serves_each_school_at_its_host_name_and_a_school_added_while_it_runs()
    {
        await Add("north", "north.test");
        await Add("south", "south.test", "sud.test");
        node = await DistrictHost.StartAsync(NodeOptions);
        // The port is taken from the node at each connection and the host name is never looked up,
        // so names under ".test" work without DNS.
        http = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            ConnectCallback = async (_, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, node.Root.Port, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        });
        Assert.Equal(["north", "south"], node.Schools);

        var north = School("north.test");
        var northToken = await north.Token(node.DemoAccounts("north")[1]);
        // The login goes to sud.test and the token is then used at south.test, which shows that
        // both names lead to one school.
        var southToken = await School("sud.test").Token(node.DemoAccounts("south")[1]);
        List(await School("south.test").Parent(southToken, "get_aca_year_list"));
        // A session, a page and a school's files are its own.
        IsFailure(await School("south.test").Parent(northToken, "get_aca_year_list"));
        var northInspector = node.Inspector("north")!;
        var southInspector = node.Inspector("south")!;
        var png = Uploads.PagePng(7);
        var assignId = northInspector.StudentAssignmentId(node.DemoAccounts("north")[1].StudentId, northInspector.FindWorksheetId(1, 3, 1));
        // The returned id is read back twice: now, and after the sweeps at the end.
        var page = await Uploads.HandIn(north, northToken, assignId, 1, png);
        Assert.Equal(png, await northInspector.ReadFileAsync(page));
        Assert.DoesNotContain(southInspector.FileRecords(), r => r.Name == northInspector.FileName(page));
        Assert.NotEqual(northInspector.BlobPrefix, southInspector.BlobPrefix);
        // A host name that belongs to no school gets 404 and does not fall through to one of the
        // schools.
        using (var nobody = await http.GetAsync($"http://nobody.test:{node.Root.Port}/portal"))
            Assert.Equal(HttpStatusCode.NotFound, nobody.StatusCode);
        // The balancer asks the node by its own address: ready while the catalog and every school answer.
        using (var ready = await http.GetAsync($"http://127.0.0.1:{node.Root.Port}/health/ready"))
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

        // The node is already serving here, so the school can only reach it through the catalog.
        // Its inspector and accounts can be asked for once its name is listed.
        await Add("east", "east.test");
        await Wait.Until(() => node.Schools.Contains("east"), TimeSpan.FromSeconds(30), "the node never took up the school added to the catalog");
        List(await School("east.test").Parent(await School("east.test").Token(node.DemoAccounts("east")[1]), "get_aca_year_list"));
        // Waits until each school, the new one included, has been swept at least once. The read
        // that follows then shows that sweeping left the filed page in place.
        await Wait.Until(() => node.Schools.All(s => node.Inspector(s)!.Sweeps > 0), TimeSpan.FromSeconds(30), "a school's sweep never ran");
        Assert.Equal(png, await northInspector.ReadFileAsync(page));
    }
}
