using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer;

// Bounded load on one in-process school server: a list-only run, the mixed run (10 % sign-in,
// 60 % worksheet lists, 30 % page uploads) and the same mix without sign-ins (two lists to one
// upload), each for a fixed time with a fixed number of clients on loopback. Uploads are
// page-sized pictures: 1520 x 980 PNGs of 60 to 360 KB (a page drawn on more or less), so the
// store and the checks of each upload carry a page's weight. Prints per-kind p50/p99,
// throughput, errors and the ratio of the list p50 under each mix to the list-only p50.
//   dotnet run -c Release --project bench/Pelomar.ServerLoad -- [--clients 200] [--seconds 30]
//       [--database POSTGRESQL-CONNECTION [--nodes 3]] [--iterations 600000] [--hash-lanes N]
//       [--s3 "ENDPOINT BUCKET ACCESS-KEY SECRET-KEY"]   (as tools/s3-store.sh prints it)
// --data DIR measures on a school grown by tools/GrowthLoader (kept afterwards).
// Each client signs in as a parent account of its own, bound to a pupil of a demo class with
// assignments, as a school's tablets would; --shared-accounts signs every client in as one of
// the two demo parents instead (every upload then counts against the same two accounts).
// With --nodes, that many servers share the database and the data folder and the clients are
// spread over them in turn. --urls URL,URL,... sends the clients to nodes started elsewhere
// (tools/multi-node.sh, e.g. each pinned to cores of its own) instead, spread the same way; give
// the same --database and --s3 as those nodes (and --signing-secret-file, the nodes' secret),
// and the bench's own server only prepares the accounts, serving none of the load.
// --stall N (with --database) adds two runs: the clients list academic years while N more
// clients list worksheets, first as it is, then with the worksheets table locked by another
// connection for the whole run (as a stuck transaction or a long migration would hold it). The
// academic years never touch that table; the figure is their lists/s locked / unlocked.
var clients = 200;
var seconds = 30;
var iterations = 600_000;
int? hashLanes = null;
var data = Path.Combine(Path.GetTempPath(), "pelomar-load-" + Guid.NewGuid().ToString("N"));
var keep = false;
var sharedAccounts = false;
var nodes = 1;
string? database = null;
S3StoreOptions? s3 = null;
var external = new List<Uri>();
var stall = 0;
var secret = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--iterations": iterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--database": database = args[++i]; break;
        case "--data": data = args[++i]; keep = true; break; // a school grown by tools/GrowthLoader
        case "--shared-accounts": sharedAccounts = true; break;
        case "--nodes": nodes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--s3":
            var parts = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            s3 = new S3StoreOptions { Endpoint = new Uri(parts[0]), Bucket = parts[1], AccessKey = parts[2], SecretKey = parts[3] };
            break;
        case "--urls":
            external.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u.EndsWith('/') ? u : u + "/")));
            break;
        case "--signing-secret-file": secret = File.ReadAllText(args[++i]).Trim(); break;
        case "--stall": stall = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--hash-lanes": hashLanes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
clients = Math.Clamp(clients, 1, 1000);
nodes = Math.Clamp(nodes, 1, 8);
if ((nodes > 1 || external.Count > 0) && database is null) { Console.Error.WriteLine("--nodes and --urls need --database: nodes share one database"); return 2; }
seconds = Math.Clamp(seconds, 1, 300);


var errors = new List<string>();
SchoolServerOptions NodeOptions(bool seed) => new()
{
    DataDirectory = data, Database = database, S3 = s3, SigningSecret = database is null ? null : secret, SeedDemo = seed,
    DeviceLimit = 1_000_000, PasswordHashIterations = iterations, PasswordHashConcurrency = hashLanes,
    Log = line => { if (line.Contains("failed", StringComparison.Ordinal)) lock (errors) errors.Add(line); },
};
await using var host = await SchoolServerHost.StartAsync(NodeOptions(seed: true));
var hosts = new List<SchoolServerHost> { host };
for (var k = 1; k < nodes; k++) hosts.Add(await SchoolServerHost.StartAsync(NodeOptions(seed: false)));
var bases = external.Count > 0 ? external : hosts.Select(h => h.BaseUrl).ToList();
Console.WriteLine($"server: {host.Inspector.Engine} + {(s3 is null ? "folder" : "s3")} x {bases.Count} node(s){(external.Count > 0 ? " elsewhere" : "")}, {clients} clients, {seconds} s per run, PBKDF2 {iterations} rounds, {Environment.ProcessorCount} cores");

var handler = new SocketsHttpHandler { MaxConnectionsPerServer = (clients + stall) * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
var demoParents = host.DemoAccounts.Where(a => a.Role == "parent").ToArray();
var demo = host.Demo!;
DemoAccount[] parents;
if (sharedAccounts) parents = demoParents;
else
{
    var taught = demo.Classes.Where(c => demo.Assignments.Any(a => a.ClassId == c.Id)).ToArray();
    var pupils = taught.SelectMany(c => c.PupilIds.Select(p => (Pupil: p, Class: c.Id))).ToArray();
    var run = Guid.NewGuid().ToString("N")[..8];
    parents = new DemoAccount[clients];
    Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n =>
    {
        var (pupil, classId) = pupils[n % pupils.Length];
        var email = $"load.{run}.{n}@example.com";
        var id = host.Inspector.CreateParentAccount(email, "load-test-" + n, pupil);
        parents[n] = new DemoAccount("parent", email, "load-test-" + n, id, 5, 1, pupil, classId, email);
    });
}
Console.WriteLine($"accounts: {(sharedAccounts ? "the two demo parents, shared by every client" : "one parent account per client")}");
// Unmarked assignments of each demo child: uploads replace unmarked pages only.
var targets = parents.Select(p => demo.Assignments
    .Where(a => a.ClassId == p.ClassId && !(a.Category == 1 && a.Level is 1 or 2 && a.Unit == 1))
    .Select(a => host.Inspector.StudentAssignmentId(p.StudentId, a.WorksheetId)).ToArray()).ToArray();
var pages = PagePngs();
Console.WriteLine($"pages: {string.Join(", ", pages.Select(p => $"{p.Length / 1024} KB"))}");
var reasons = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
bool Why(string step, JsonNode? reply)
{
    var text = step + ": " + (reply?["code"]?.ToJsonString() ?? "") + " " + (reply?["data"]?["en"]?.GetValue<string>() ?? "");
    reasons.AddOrUpdate(text, 1, (_, c) => c + 1);
    return false;
}

async Task<JsonObject> Post(int n, string script, JsonObject body)
{
    using var response = await http.PostAsJsonAsync(new Uri(bases[n % bases.Count], script), body);
    return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
}

async Task<string?> SignIn(int n, DemoAccount account)
{
    var reply = await Post(n, "login.php", new JsonObject
    {
        ["key"] = "pelomar_login", ["account"] = account.Email, ["password"] = Md5(account.Password),
    });
    return reply["data"]?["access_token"]?.GetValue<string>();
}

var tokens = new string[clients];
await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (n, _) =>
    tokens[n] = await SignIn(n, parents[n % parents.Length]) ?? throw new InvalidOperationException("sign-in failed"));

async Task<bool> List(int n, int i)
{
    var p = parents[n % parents.Length];
    var reply = await Post(n, "student_parent_pm.php", new JsonObject
    {
        ["key"] = "get_worksheet_list", ["access_token"] = tokens[n],
        ["data"] = new JsonObject { ["type"] = 1 + (n + i) % 5, ["level"] = i % 4, ["student_id"] = p.StudentId },
    });
    return (!reply.ContainsKey("code") && reply["data"] is JsonArray { Count: 5 }) || Why("list", reply);
}

async Task<bool> Upload(int n, int i)
{
    var token = tokens[n];
    var png = pages[(n + i) % pages.Length];
    JsonObject Act(string key, JsonObject? data) => new() { ["key"] = key, ["access_token"] = token, ["data"] = data };
    var entry = await Post(n, "student_parent_pm.php", Act("get_worksheet_file_upload_entry", new JsonObject { ["file_size"] = png.Length }));
    if (entry["data"]?["url"]?.GetValue<string>() is not { } url) return Why("entry", entry);
    using (var content = new ByteArrayContent(png))
    using (var put = await http.PutAsync(url, content))
        if (!put.IsSuccessStatusCode) return Why("put " + (int)put.StatusCode, null);
    var registered = await Post(n, "student_parent_pm.php", Act("on_file_uploaded", new JsonObject
    {
        ["file_usage_type"] = 6, ["extension_id"] = 4, ["file_name"] = entry["data"]!["file_name"]!.DeepClone(),
    }));
    if (registered["code"]?.GetValue<int>() != 20072) return Why("register", registered);
    var mine = targets[n % parents.Length];
    var filed = await Post(n, "student_parent_pm.php", Act("redo_worksheet", new JsonObject
    {
        ["assign_id"] = mine[i % mine.Length], ["remote_file_id"] = registered["data"]!.DeepClone(), ["file_index"] = 1 + i % 3,
    }));
    return filed["code"]?.GetValue<int>() == 20072 || Why("hand-in", filed);
}

async Task<bool> SignInAgain(int n)
{
    var token = await SignIn(n, parents[n % parents.Length]);
    if (token is null) return Why("sign-in", null);
    tokens[n] = token;
    return true;
}

async Task<Dictionary<string, List<double>>> Run(string name, TimeSpan length, bool mix, bool signIns = true)
{
    var kinds = new[] { "sign-in", "list", "upload" };
    var samples = Enumerable.Range(0, clients).Select(_ => kinds.ToDictionary(k => k, _ => new List<double>())).ToArray();
    var failures = new int[clients];
    var inTime = new int[clients]; // answers that came within the run's length, before the last requests drain
    var (pausedBefore, gen2Before) = (GC.GetTotalPauseDuration(), GC.CollectionCount(2));
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(n => Task.Run(async () =>
    {
        var random = new Random(n * 7919 + (mix ? 1 : 0));
        for (var i = 0; clock.Elapsed < length; i++)
        {
            var roll = !mix ? 50 : signIns ? random.Next(100) : 10 + random.Next(90);
            var kind = roll < 10 ? "sign-in" : roll < 70 ? "list" : "upload";
            var started = Stopwatch.GetTimestamp();
            bool ok;
            try { ok = kind switch { "sign-in" => await SignInAgain(n), "list" => await List(n, i), _ => await Upload(n, i) }; }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { ok = Why(kind + " " + error.GetType().Name, null); }
            samples[n][kind].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (clock.Elapsed <= length) inTime[n]++;
            if (!ok) failures[n]++;
        }
    })));
    var elapsed = clock.Elapsed.TotalSeconds;
    var merged = kinds.ToDictionary(k => k, k => samples.SelectMany(s => s[k]).Order().ToList());
    var total = merged.Values.Sum(l => l.Count);
    Console.WriteLine($"{name}: {total} operations in {elapsed:F1} s = {total / elapsed:F0}/s ({inTime.Sum() / length.TotalSeconds:F0}/s within the {length.TotalSeconds:F0} s), errors {failures.Sum()}; "
        + $"GC paused the process {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F0} ms ({GC.CollectionCount(2) - gen2Before} full collections)");
    foreach (var (kind, list) in merged.Where(kv => kv.Value.Count > 0))
        Console.WriteLine($"  {kind,-8} n={list.Count,7}  p50 {P(list, 0.50),8:F1} ms  p99 {P(list, 0.99),8:F1} ms");
    merged["errors"] = [failures.Sum()];
    return merged;
}

// Academic years by the clients while `stall` more list worksheets, the worksheets table locked or not.
async Task<double> Stalled(string name, TimeSpan length, bool locked)
{
    await using var holder = new Npgsql.NpgsqlConnection(database);
    await holder.OpenAsync();
    await using var hold = await holder.BeginTransactionAsync();
    if (locked)
        await using (var cmd = new Npgsql.NpgsqlCommand("LOCK TABLE worksheets IN ACCESS EXCLUSIVE MODE", holder, hold))
            await cmd.ExecuteNonQueryAsync();
    var clock = Stopwatch.StartNew();
    int years = 0, yearsFailed = 0, lists = 0, busy = 0;
    var stalled = Enumerable.Range(0, stall).Select(n => Task.Run(async () =>
    {
        for (var i = 0; clock.Elapsed < length; i++)
        {
            try
            {
                var reply = await Post(n, "student_parent_pm.php", new JsonObject
                {
                    ["key"] = "get_worksheet_list", ["access_token"] = tokens[n % clients],
                    ["data"] = new JsonObject { ["type"] = 1 + i % 5, ["level"] = i % 4, ["student_id"] = parents[n % clients % parents.Length].StudentId },
                });
                if (reply["code"]?.GetValue<int>() == 50300) Interlocked.Increment(ref busy); else Interlocked.Increment(ref lists);
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { Interlocked.Increment(ref busy); }
        }
    })).ToArray();
    var probes = Enumerable.Range(0, clients).Select(n => Task.Run(async () =>
    {
        while (clock.Elapsed < length)
        {
            try
            {
                var reply = await Post(n, "student_parent_pm.php", new JsonObject { ["key"] = "get_aca_year_list", ["access_token"] = tokens[n] });
                if (clock.Elapsed > length) break;
                if (reply["data"] is JsonArray) Interlocked.Increment(ref years); else Interlocked.Increment(ref yearsFailed);
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { Interlocked.Increment(ref yearsFailed); }
        }
    })).ToArray();
    await Task.WhenAll(probes);
    var rate = years / length.TotalSeconds;
    await hold.RollbackAsync();
    await Task.WhenAll(stalled);
    Console.WriteLine($"{name}: academic years {rate:F0}/s answered ({yearsFailed} not) within the {length.TotalSeconds:F0} s; worksheet lists by {stall} more clients: {lists} answered, {busy} busy");
    return rate;
}

await Run("warm-up", TimeSpan.FromSeconds(3), mix: false);
if (stall > 0 && database is not null)
{
    var open = await Stalled("worksheets open", TimeSpan.FromSeconds(seconds), locked: false);
    var shut = await Stalled("worksheets locked", TimeSpan.FromSeconds(seconds), locked: true);
    Console.WriteLine($"academic years locked / open = {shut / open:F3}");
}
else if (stall > 0) Console.WriteLine("--stall needs --database: SQLite readers never wait on a lock");
var listOnly = await Run("list-only", TimeSpan.FromSeconds(seconds), mix: false);
var mixed = await Run("mix", TimeSpan.FromSeconds(seconds), mix: true);
var unsigned = await Run("mix without sign-ins", TimeSpan.FromSeconds(seconds), mix: true, signIns: false);
var ratio = P(mixed["list"], 0.5) / P(listOnly["list"], 0.5);
Console.WriteLine($"list p50 mix / list-only = {ratio:F2} (goal <= 3), without sign-ins {P(unsigned["list"], 0.5) / P(listOnly["list"], 0.5):F2}; "
    + $"errors {mixed["errors"][0] + listOnly["errors"][0] + unsigned["errors"][0]}");
foreach (var (text, count) in reasons.OrderByDescending(kv => kv.Value).Take(10)) Console.WriteLine($"error x{count}: {text}");
lock (errors) foreach (var line in errors.Distinct().Take(10)) Console.WriteLine("server: " + line);
foreach (var node in hosts.Skip(1)) await node.DisposeAsync();
await host.StopAsync();
if (!keep) try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

static double P(List<double> sorted, double q) =>
    sorted.Count == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];

static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

// Six page pictures from about 60 to 360 KB: a white 1520 x 980 RGB page whose drawn part is a
// band of noise (which does not compress) as tall as the size asks.
static byte[][] PagePngs() => [.. new[] { 60, 120, 180, 240, 300, 360 }.Select(kb =>
{
    using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(1520, 980, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Opaque));
    bitmap.Erase(SkiaSharp.SKColors.White);
    var random = new Random(kb);
    var rows = kb * 1024 / (1520 * 3);
    for (var y = 0; y < rows; y++)
        for (var x = 0; x < 1520; x++)
            bitmap.SetPixel(x, 100 + y, new SkiaSharp.SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
    using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
    return image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
})];
