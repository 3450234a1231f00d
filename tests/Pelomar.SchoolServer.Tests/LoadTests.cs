/*
 * Starts a server on a fresh database and data folder, then lets fifty concurrent clients repeat a
 * round of sign-in, up to ten worksheet lists and sign-out until the time is up. Each client
 * writes latencies to its own slot, while failures is shared and changed with Interlocked. After
 * the clients finish, the test prints throughput and percentiles, removes its data and only then
 * asserts.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using Xunit.Abstractions;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A bounded load on loopback: 50 clients sign in and list worksheets for 20 seconds; no request
/// may fail. Runs with the production password-hash cost.
/// </summary>
[Trait("Category", "Load")]
[Collection(LoadCollection.Name)]
public sealed class LoadTests(ITestOutputHelper output)
{
    private const int Clients = 50;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Fifty_clients_sign_in_and_list_worksheets_for_twenty_seconds_without_a_failure()
    {
        var data = Path.Combine(Path.GetTempPath(), "pelomar-server-load-" + Guid.NewGuid().ToString("N"));
        var database = TestDatabase.Create();
        // Clients outnumbering the demo accounts share them, so the device limit of 100 leaves
        // room for fifty sessions on one account. The hash cost is not set here, which keeps the
        // server's default.
        await using var host = await SchoolServerHost.StartAsync(new SchoolServerOptions { DataDirectory = data, Database = database, SigningSecret = TestDatabase.SigningSecret, SeedDemo = true, DeviceLimit = Clients * 2 });
        var api = new ApiClient(host);
        var latencies = new List<double>[Clients];
        var signInLatencies = new List<double>[Clients];
        var failures = 0;
        var clock = Stopwatch.StartNew();

        async Task Client(int n)
        {
            var mine = latencies[n] = new List<double>();
            var mineSignIn = signInLatencies[n] = new List<double>();
            var account = host.DemoAccounts[n % host.DemoAccounts.Count];
            // Records a time only when the call returns. An exception is not counted in failures;
            // it comes out of Task.WhenAll and fails the test.
            async Task<JsonObject> Timed(Func<Task<JsonObject>> call)
            {
                var t = Stopwatch.GetTimestamp();
                var reply = await call();
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                return reply;
            }
            while (clock.Elapsed < Duration)
            {
                var started = Stopwatch.GetTimestamp();
                var signIn = await api.SignIn(account.Email, account.Password);
                // Sign-ins are kept apart because password hashing dominates their time and would
                // blur the list figures.
                mineSignIn.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                var token = signIn["data"]?["access_token"]?.GetValue<string>();
                if (token is null) { Interlocked.Increment(ref failures); continue; }
                // The time is checked before each list too, but a round that has begun still goes
                // on to its sign-out.
                for (var i = 0; i < 10 && clock.Elapsed < Duration; i++)
                {
                    // Types run from 1 to 5 and start at a different point per client: client 7 at
                    // i = 4 asks for 1 + 11 % 5 = 2.
                    var type = 1 + (n + i) % 5;
                    var filter = account.Role == "parent"
                        ? Reply.O(("type", type), ("level", i % 4), ("student_id", account.StudentId))
                        : Reply.O(("type", type), ("level", i % 7), ("class_id", 0));
                    var list = await Timed(() => api.Act(account.Role == "parent" ? "student_parent_pm.php" : "staff_pm.php", token,
                        "get_worksheet_list", Reply.O(("data", filter))));
                    if (list.ContainsKey("code") || list["data"] is not JsonArray { Count: 5 }) Interlocked.Increment(ref failures);
                }
                var logout = await Timed(() => api.Act(account.Role == "parent" ? "student_parent_pm.php" : "staff_pm.php", token, "logout", null));
                if (logout["code"]?.GetValue<int>() != 20000) Interlocked.Increment(ref failures);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(n => Task.Run(() => Client(n))));
        var elapsed = clock.Elapsed.TotalSeconds;
        var others = latencies.SelectMany(l => l).Order().ToArray();
        var signIns = signInLatencies.SelectMany(l => l).Order().ToArray();
        var all = others.Concat(signIns).Order().ToArray();
        // Nearest-rank percentile of a sorted array that must not be empty: for five values and q
        // = 0.5, ceil(2.5) - 1 = 2 picks the middle one.
        static double P(double[] sorted, double q) => sorted[(int)Math.Clamp(Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];
        output.WriteLine($"load: {all.Length} requests in {elapsed:F1} s = {all.Length / elapsed:F0} requests/s, failures {failures}");
        output.WriteLine($"load: all p50 {P(all, 0.5):F1} ms, p99 {P(all, 0.99):F1} ms");
        output.WriteLine($"load: {signIns.Length} sign-ins p50 {P(signIns, 0.5):F1} ms, p99 {P(signIns, 0.99):F1} ms (PBKDF2, 600000 rounds)");
        output.WriteLine($"load: {others.Length} lists and sign-outs p50 {P(others, 0.5):F1} ms, p99 {P(others, 0.99):F1} ms");
        api.Http.Dispose();
        await host.StopAsync();
        TestDatabase.Drop(database);
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.Equal(0, failures);
        // Guards against a run that has no failures only because hardly any requests were made.
        Assert.True(all.Length > Clients);
    }
}
