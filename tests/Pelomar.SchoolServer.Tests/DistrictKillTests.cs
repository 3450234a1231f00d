/*
 * Runs one kill test over a district of schools: it adds the schools to the catalog, starts one
 * node in this process and two as child processes, and lets one client per school hand pages in at
 * the nodes in turn. The clients note each hand-in in a shared dictionary under a lock. Once
 * enough are acknowledged, the first child process is killed and the clients carry on with the
 * nodes left. The test then compares those notes with each school's records and blobs through the
 * in-process node, plants stray blobs, moves that node's clock on, waits for sweeps and compares
 * again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Npgsql;
using Pelomar.SchoolServer.District;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A district of many schools on one PostgreSQL cluster and one store, served by three nodes (one
/// in this process, two of their own), one of them killed with SIGKILL while every school hands
/// pages in: no acknowledged hand-in is lost, and each school's records and its own store prefix
/// agree, with nothing of another school in it. Then every school's store repair runs with all
/// blobs old enough for it: each removes the stray of its own prefix and nothing else, neither
/// another school's files nor a blob outside every prefix. PELOMAR_DISTRICT_SCHOOLS sets the
/// number of schools (12 by default; the README's figures are of 50).
/// </summary>
[Collection(LoadCollection.Name)]
public sealed partial class DistrictKillTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>
    /// Text that is no number, or a number below 2, gives 12: "1" runs 12 schools, "50" runs 50. A
    /// single school would leave no other whose files could be mixed in.
    /// </summary>
    private static readonly int Schools = int.TryParse(Environment.GetEnvironmentVariable("PELOMAR_DISTRICT_SCHOOLS"), out var n) && n > 1 ? n : 12;

    private readonly string data = Path.Combine(Path.GetTempPath(), "pelomar-district-kill-" + Guid.NewGuid().ToString("N"));
    // Small pools, as the README advises behind many schools: nodes x schools x pool stays under the test cluster's 300 connections.
    private readonly string? catalog = TestDatabase.Create() is { } c ? c + ";Maximum Pool Size=2" : null;
    /// <summary>
    /// When this is null the nodes share one folder instead. NodeOptions and StartNode both make
    /// that choice and must agree, or the nodes would not see each other's blobs.
    /// </summary>
    private readonly S3StoreOptions? store = TestBlobs.Create();
    private readonly List<Process> nodes = [];
    /// <summary>
    /// Filled for every school before the first node starts and only read after that, so the
    /// concurrent clients need no lock for it. Entry 1 of each list is the account that hands pages
    /// in.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<DemoAccount>> accounts = [];
    // The node in this process: its clock is moved on for the repairs once the load is over.
    private readonly ManualClock nodeClock = new();
    /// <summary>
    /// Null until the test has started it, so a failure while schools are being added leaves
    /// nothing to dispose here. The inspectors used for the checks come from this node, so it must
    /// outlive the kill.
    /// </summary>
    private DistrictHost? node;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Nodes go first and what they use goes after: the databases, the store and the folder are
    /// removed only when no node of this test works on them any more.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var process in nodes)
        {
            // The killed node has already exited by now. The wait that follows makes sure a
            // process is really gone, and its connections with it, before the databases are
            // dropped.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
        }
        if (node is not null) await node.DisposeAsync();
        TestDatabase.DropDistrict(catalog);
        TestBlobs.Drop(store);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private string SharedFolder => Path.Combine(data, "shared-blobs");

    /// <summary>
    /// Built anew on each read, so a caller can change a copy using "with". The repair interval is
    /// one hour of nodeClock, which the test passes by moving that clock on two hours.
    /// </summary>
    private SchoolServerOptions NodeOptions => new()
    {
        DataDirectory = Path.Combine(data, "node-0"), District = catalog, S3 = store, BlobFolder = store is null ? SharedFolder : null,
        PasswordHashIterations = 20_000, DeviceLimit = 1000,
        Clock = nodeClock, SweepInterval = TimeSpan.FromSeconds(1), StoreRepairInterval = TimeSpan.FromHours(1),
    };

    /// <summary>
    /// Runs the server's own assembly in a child process on the same catalog and store as
    /// NodeOptions, and returns the port it listens on. Port 0 in the address lets the system pick
    /// a free one, so the real port has to be read from the node's output.
    /// </summary>
    private async Task<int> StartNode(int index)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(SchoolServerHost).Assembly.Location);
        foreach (var a in new[] { "--data", Path.Combine(data, "node-" + index), "--urls", "http://127.0.0.1:0", "--district", catalog!, "--device-limit", "1000" })
            info.ArgumentList.Add(a);
        if (store is { } s3)
        {
            foreach (var a in new[] { "--s3-endpoint", s3.Endpoint!.ToString(), "--s3-bucket", s3.Bucket, "--s3-access-key", s3.AccessKey })
                info.ArgumentList.Add(a);
            // The secret key goes in through the environment and so does not show in the process's
            // argument list.
            info.Environment["PELOMAR_SCHOOL_S3_SECRET_KEY"] = s3.SecretKey;
        }
        else
        {
            info.ArgumentList.Add("--blob-folder");
            info.ArgumentList.Add(SharedFolder);
        }
        var process = Process.Start(info)!;
        // Listed before anything can fail below, so DisposeAsync ends the process even if it never
        // reports its address.
        nodes.Add(process);
        // Error output is read and dropped. Were it redirected but left unread, a full pipe would
        // block the node in the middle of the load.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Lines before the "district: " one are skipped. If the output ends first, the loop ends
        // and the method throws; if nothing comes for 120 seconds in all, the read is cancelled.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (line.StartsWith("district: ", StringComparison.Ordinal))
            {
                // Keeps emptying standard output for the rest of the node's life, for the same
                // reason as the error output. It takes no timeout token, since that one is
                // disposed on return.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                Assert.StartsWith($"district: {Schools} schools on ", line);
                // The count shows that the node took up every school. The address is the last word
                // of the line, so a line ending in an address with port 40123 returns 40123.
                return new Uri(line[(line.LastIndexOf(' ') + 1)..]).Port;
            }
        throw new InvalidOperationException("the node did not start");
    }

    [PostgresFact]
    public async Task A_district_node_killed_mid_load_loses_no_school_s_hand_in_and_mixes_no_school_s_files()
    {
        // Names run s01, s02 and so on, and each school's host is its name with ".test" added.
        var names = Enumerable.Range(1, Schools).Select(i => $"s{i:00}").ToList();
        foreach (var name in names) accounts[name] = await DistrictSchools.AddAsync(NodeOptions with { SeedDemo = true }, name, [name + ".test"]);
        node = await DistrictHost.StartAsync(NodeOptions);
        var ports = new List<int> { node.Root.Port, await StartNode(1), await StartNode(2) };
        // The list holds child processes only, so its entry 0 is node 1, which listens on
        // ports[1]. The node in this process is ports[0] and is not killed.
        var victim = nodes[0];
        // The made-up host names are never looked up: each connection goes to loopback at the port
        // in the address, while the request still carries the host name that chooses the school.
        // Without cookies, one client shared by all schools carries no session from one to
        // another.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { Timeout = TimeSpan.FromSeconds(20) };
        var png = Uploads.PagePng(5);
        // The last attempt for each school and page: the file id sent, whether its filing was
        // acknowledged, and the id last acknowledged, or 0 for none. While the load runs, this and
        // the three counters and flags below are touched under a lock on the dictionary.
        var pages = new Dictionary<(string School, int Index), (int Sent, bool Acked, int LastAcked)>();
        var acked = 0;
        var ackedAfterKill = 0;
        var killed = false;
        // Real time, unlike nodeClock: it ends the load after ten seconds.
        var clock = Stopwatch.StartNew();

        // The body is parsed whatever the status, so a refusal in JSON comes back as an object and
        // the caller must look at its code. Null stands for a broken connection, a timeout or a
        // reply that is not JSON.
        async Task<JsonObject?> Post(string school, int port, string script, JsonObject body)
        {
            try
            {
                using var response = await http.PostAsJsonAsync($"http://{school}.test:{port}/php/api/{script}", body);
                return await response.Content.ReadFromJsonAsync<JsonObject>();
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                return null; // the node is gone: this step was never acknowledged
            }
        }

        // Repeats the whole way of a page: login, upload entry, PUT, registration, filing. A step
        // that fails gives up the attempt, and the next attempt starts over at the next node.
        async Task Client(string school)
        {
            var parent = accounts[school][1];
            var inspector = node.Inspector(school)!;
            var assignId = inspector.StudentAssignmentId(parent.StudentId, inspector.FindWorksheetId(1, 3, 1));
            string? token = null;
            // With three nodes and two pages, attempts 0 to 5 go to nodes 0, 1, 2, 0, 1, 2 with
            // pages 1, 2, 1, 2, 1, 2, so each page is tried at each node.
            for (var attempt = 0; attempt < 400 && clock.Elapsed < TimeSpan.FromSeconds(10); attempt++)
            {
                var port = ports[attempt % ports.Count];
                // Logs in only while there is no token. The token is then used at all three nodes,
                // so a session opened at one must hold at the others, even after that one is
                // killed.
                token ??= (await Post(school, port, "login.php", new JsonObject
                {
                    ["key"] = "pelomar_login", ["account"] = parent.Email, ["password"] = ApiClient.Md5(parent.Password),
                }))?["data"]?["access_token"]?.GetValue<string>();
                if (token is null) continue;
                JsonObject Act(string key, JsonObject body) => new() { ["key"] = key, ["access_token"] = token, ["data"] = body };
                var entry = await Post(school, port, "student_parent_pm.php", Act("get_worksheet_file_upload_entry", new JsonObject { ["file_size"] = png.Length }));
                if (entry?["data"]?["url"]?.GetValue<string>() is not { } url) continue;
                try
                {
                    using var put = await http.PutAsync(url, new ByteArrayContent(png));
                    if (!put.IsSuccessStatusCode) continue;
                }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException) { continue; }
                var registered = await Post(school, port, "student_parent_pm.php", Act("on_file_uploaded", new JsonObject
                {
                    ["file_usage_type"] = 6, ["extension_id"] = 4, ["file_name"] = entry["data"]!["file_name"]!.DeepClone(),
                }));
                if (registered?["code"]?.GetValue<int>() != 20072) continue;
                var fileId = registered["data"]!.GetValue<int>();
                var page = (school, 1 + attempt % 2);
                // Noted before the request goes out, because a lost reply leaves open whether the
                // page was filed. If 41 was acknowledged and 57 gets no answer, the entry reads
                // (57, false, 41) and the check accepts either id.
                lock (pages) pages[page] = (fileId, false, pages.GetValueOrDefault(page).LastAcked);
                var filed = await Post(school, port, "student_parent_pm.php", Act("redo_worksheet", new JsonObject
                {
                    ["assign_id"] = assignId, ["remote_file_id"] = fileId, ["file_index"] = page.Item2,
                }));
                if (filed?["code"]?.GetValue<int>() != 20072) continue;
                lock (pages)
                {
                    // Only this client writes its school's entries, and one at a time, so the
                    // entry still belongs to the request just answered.
                    pages[page] = (fileId, true, fileId);
                    acked++;
                    if (killed) ackedAfterKill++;
                }
            }
        }

        var load = Task.WhenAll(names.Select(school => Task.Run(() => Client(school))));
        // With 12 schools this waits for 24 acknowledged hand-ins, so there is something to lose
        // when the node dies.
        await Wait.Until(() => { lock (pages) return acked >= 2 * Schools; }, TimeSpan.FromSeconds(60), "too few hand-ins before the kill");
        // Signal 9 cannot be caught, so the node runs no shutdown code. A result of 0 means the
        // signal was sent.
        Assert.Equal(0, SendSignal(victim.Id, 9));
        lock (pages) killed = true;
        await load;
        Assert.True(victim.WaitForExit(10_000));
        Assert.True(ackedAfterKill > 0, "the load did not go on after the kill");
        output.WriteLine($"{Schools} schools, 3 nodes: {acked} hand-ins acknowledged in {clock.Elapsed.TotalSeconds:F1} s, {ackedAfterKill} of them after the kill");

        // Maps each file name to its school across the whole district. TryAdd fails on a second
        // sighting, which would mean that two records share a name.
        var everyName = new Dictionary<string, string>(StringComparer.Ordinal);
        var strays = new Dictionary<string, string>();
        foreach (var school in names)
        {
            AgreesWithItsStore(school);
            foreach (var r in node.Inspector(school)!.FileRecords())
                Assert.True(everyName.TryAdd(r.Name, school), $"{r.Name} is a file of {school} and of {everyName.GetValueOrDefault(r.Name)}");
        }

        // A stray in every school's prefix and one outside them all; then each school's repair is
        // due and every blob is older than a leftover may be.
        foreach (var school in names)
        {
            // Stored through the inspector without a file record, which is what makes it a stray.
            // AgreesWithItsStore lets this one name pass, as it must be able to run with or
            // without the stray there.
            strays[school] = Guid.NewGuid().ToString("N") + ".png";
            await node.Inspector(school)!.PutBlobAsync(strays[school], png);
        }
        var outsider = "outside-every-school/" + Guid.NewGuid().ToString("N") + ".png";
        if (store is { } bucket)
            using (var client = TestBlobs.Client(bucket))
                await client.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest { BucketName = bucket.Bucket, Key = outsider, InputStream = new MemoryStream(png) });
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(SharedFolder, outsider))!);
            await File.WriteAllBytesAsync(Path.Combine(SharedFolder, outsider), png);
        }
        // Taken before the clock moves. A sweep already under way may end without having seen the
        // new time, so the wait is for two more: from 5, the sweep that ends as 6 may be such a
        // one, but 7 began after the move.
        var sweepsBefore = names.ToDictionary(s => s, s => node.Inspector(s)!.Sweeps);
        nodeClock.Advance(TimeSpan.FromHours(2));
        foreach (var school in names)
        {
            await Wait.Until(() => node.Inspector(school)!.Sweeps >= sweepsBefore[school] + 2, TimeSpan.FromSeconds(60), $"{school} did not sweep");
            Assert.False(node.Inspector(school)!.HasBlob(strays[school]), $"{school} kept its stray");
        }
        // The same check again, now to show that the repairs left every blob that a record needs.
        foreach (var school in names) AgreesWithItsStore(school);
        Assert.True(store is { } s3 ? TestBlobs.Names(s3).Contains(outsider) : File.Exists(Path.Combine(SharedFolder, outsider)),
            "a sweep removed a blob outside every school's prefix");
        output.WriteLine($"each of the {Schools} schools' repairs removed its own stray and nothing else");

        // Every stored page of the school is in its own prefix, and everything there is its own.
        void AgreesWithItsStore(string school)
        {
            var inspector = node.Inspector(school)!;
            foreach (var ((owner, index), (sent, wasAcked, lastAcked)) in pages.Where(p => p.Key.School == school))
            {
                var parent = accounts[school][1];
                // A page with no submission counts as 0, which matches the 0 kept for a page never
                // acknowledged. Two submissions for one index would throw.
                var filed = inspector.SubmittedPages(parent.StudentId, inspector.FindWorksheetId(1, 3, 1))
                    .SingleOrDefault(p => p.WorksheetIndex == index)?.RemoteFileId ?? 0;
                if (wasAcked) Assert.Equal(sent, filed);
                else Assert.Contains(filed, new[] { sent, lastAcked });
            }
            var records = inspector.FileRecords();
            var prefix = inspector.BlobPrefix;
            // Every key starts with an empty prefix, so without this the filter below would take
            // in the blobs of all schools.
            Assert.NotEqual("", prefix);
            // Names are cut down to what follows the prefix, to compare with record names. Files
            // ending in ".part" and the ".pelomar-school" file are left out, as no record names
            // them.
            var blobs = (store is { } s3 ? TestBlobs.Names(s3).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => k[prefix.Length..])
                    : Directory.EnumerateFiles(inspector.BlobFolder!).Select(f => Path.GetFileName(f)))
                .Where(b => !b.EndsWith(".part", StringComparison.Ordinal) && b != ".pelomar-school").ToHashSet();
            // One direction: a record needs its blob, unless it is drawn or still pending.
            Assert.All(records.Where(r => !r.Drawn && r.State != "pending"), r => Assert.Contains(r.Name, blobs));
            // The other direction: a blob must be named by a record, by a deletion still in the
            // queue, or as the planted stray. Before strays are planted the lookup adds a null,
            // which matches no blob.
            var named = records.Select(r => r.Name).Concat(inspector.QueuedBlobDeletions()).Append(strays.GetValueOrDefault(school)).ToHashSet();
            Assert.All(blobs, b => Assert.Contains(b, named));
        }
    }
}
