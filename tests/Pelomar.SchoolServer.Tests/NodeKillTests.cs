/*
 * Puts a three-node school under load, kills one node without warning and compares what clients
 * were told with what was stored. One node lives in the test process and two are child processes
 * started by StartNode. Ten clients loop through sign-in, upload, registration and hand-in, moving
 * to another node on each attempt and noting every hand-in in the shared pages dictionary under
 * its lock. When the load has ended, the notes are checked against the database, and the database
 * against the blob store in both directions.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Three nodes on one database and blob folder, one killed with SIGKILL in the middle of a run of
/// hand-ins: every hand-in a client saw acknowledged is filed exactly once, and the records and
/// the blob folder agree afterwards.
/// </summary>
public sealed partial class NodeKillTests : IAsyncLifetime
{
    /// <summary>
    /// Returns 0 when the signal was sent, which the test asserts.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>
    /// This signal cannot be caught, so the node gets no chance to finish requests or tidy up.
    /// </summary>
    private const int SigKill = 9;
    private const int Clients = 10;
    private readonly TestSchool school = new() { Configure = o => o with { DeviceLimit = 1000 } };
    private readonly List<Process> nodes = [];

    public Task InitializeAsync() => school.InitializeAsync();

    public async Task DisposeAsync()
    {
        foreach (var node in nodes)
        {
            if (!node.HasExited) node.Kill();
            // For the killed node this returns at once; for the others it makes sure they have let
            // go of the database and folder before the school is disposed.
            await node.WaitForExitAsync();
            node.Dispose();
        }
        await school.DisposeAsync();
    }

    /// <summary>
    /// Runs the server as a separate process, because killing a node hosted in the test process
    /// would end the test as well. Gives the address once the node has printed it.
    /// </summary>
    private async Task<Uri> StartNode()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(SchoolServerHost).Assembly.Location);
        // Port 0 lets the system pick a free port, so several nodes can start side by side; the
        // real one is read from the output below.
        foreach (var a in new[] { "--data", school.DataDirectory, "--urls", "http://127.0.0.1:0", "--database", school.Database!, "--device-limit", "1000" })
            info.ArgumentList.Add(a);
        if (school.S3 is { } s3)
            foreach (var a in new[] { "--s3-endpoint", s3.Endpoint!.ToString(), "--s3-bucket", s3.Bucket, "--s3-access-key", s3.AccessKey })
                info.ArgumentList.Add(a);
        if (school.S3 is not null) info.Environment["PELOMAR_SCHOOL_S3_SECRET_KEY"] = school.S3.SecretKey;
        info.Environment["PELOMAR_SIGNING_SECRET"] = TestDatabase.SigningSecret;
        var process = Process.Start(info)!;
        nodes.Add(process);
        process.ErrorDataReceived += (_, _) => { };
        // Standard error has to be drained, or a full pipe would block the node in the middle of
        // the load.
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // ReadLineAsync gives null when the node exits early, which leads to the exception below;
        // a node that stays silent for 60 seconds ends in a cancellation instead.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (line.StartsWith("api: ", StringComparison.Ordinal))
            {
                // Keeps emptying standard output after the address is found, for the same reason
                // as standard error.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new Uri(line["api: ".Length..]);
            }
        throw new InvalidOperationException("the node did not start");
    }

    [PostgresFact]
    public async Task A_node_killed_mid_load_loses_no_acknowledged_hand_in_and_leaves_records_and_blobs_agreeing()
    {
        var apis = new List<Uri> { school.Host.BaseUrl, await StartNode(), await StartNode() };
        // This is the second address in apis. The first belongs to the test process itself and
        // must not be the victim.
        var victim = nodes[0];
        var dolphins = school.Host.Demo!.Classes[0];
        var worksheets = school.Host.Demo.Assignments.Where(a => a.ClassId == dolphins.Id).Select(a => a.WorksheetId).ToArray();
        // The class needs at least Clients pupils besides ParentA's, since each client indexes
        // pupils and accounts by its own number. One pupil per client also means that no two
        // clients write the same page.
        var pupils = dolphins.PupilIds.Where(p => p != school.ParentA.StudentId).Take(Clients).ToArray();
        var accounts = pupils.Select((p, n) =>
        {
            var email = $"kill.{n}@example.com";
            school.Host.Inspector.CreateParentAccount(email, "kill test", p);
            return email;
        }).ToArray();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var png = Uploads.PagePng(5);
        // Per page of each pupil: the last hand-in sent, whether it was acknowledged, and the last acknowledged one.
        var pages = new Dictionary<(int Pupil, int Worksheet, int Index), (int Sent, bool Acked, int LastAcked)>();
        var acked = 0;
        var ackedAfterKill = 0;
        var killed = false;
        var clock = Stopwatch.StartNew();

        // Turns a lost connection, a timeout or a body that is not JSON into null, so callers
        // treat a dead node like any step without a good answer and go on to the next attempt.
        async Task<JsonObject?> Post(Uri api, string script, JsonObject body)
        {
            try
            {
                using var response = await http.PostAsJsonAsync(new Uri(api, script), body);
                return await response.Content.ReadFromJsonAsync<JsonObject>();
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                return null; // the node is gone: this step was never acknowledged
            }
        }

        async Task Client(int n)
        {
            string? token = null;
            for (var attempt = 0; attempt < 400 && clock.Elapsed < TimeSpan.FromSeconds(8); attempt++)
            {
                // Client 0 tries nodes 0, 1, 2, 0 and so on, client 1 starts at node 1. After the
                // kill a client loses the attempts that fall on the dead node and continues on the
                // other two.
                var api = apis[(n + attempt) % apis.Count];
                // Signs in once and then uses the token on whichever node comes next; a failed
                // sign-in leaves it null for the next attempt.
                token ??= (await Post(api, "login.php", new JsonObject
                {
                    ["key"] = "pelomar_login", ["account"] = accounts[n], ["password"] = ApiClient.Md5("kill test"),
                }))?["data"]?["access_token"]?.GetValue<string>();
                if (token is null) continue;
                JsonObject Act(string key, JsonObject data) => new() { ["key"] = key, ["access_token"] = token, ["data"] = data };
                var entry = await Post(api, "student_parent_pm.php", Act("get_worksheet_file_upload_entry", new JsonObject { ["file_size"] = png.Length }));
                if (entry?["data"]?["url"]?.GetValue<string>() is not { } url) continue;
                try
                {
                    using var put = await http.PutAsync(url, new ByteArrayContent(png));
                    if (!put.IsSuccessStatusCode) continue;
                }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException) { continue; }
                var registered = await Post(api, "student_parent_pm.php", Act("on_file_uploaded", new JsonObject
                {
                    ["file_usage_type"] = 6, ["extension_id"] = 4, ["file_name"] = entry["data"]!["file_name"]!.DeepClone(),
                }));
                if (registered?["code"]?.GetValue<int>() != 20072) continue;
                var fileId = registered["data"]!.GetValue<int>();
                // Walks the worksheets first and then the page number, 1 to 3. With 4 worksheets,
                // attempt 9 gives worksheet 1 and page 1 + 9 / 4 % 3 = 3. After 12 attempts the
                // pages repeat, so later hand-ins replace earlier ones.
                var page = (pupils[n], worksheets[attempt % worksheets.Length], 1 + attempt / worksheets.Length % 3);
                // Noted before the request goes out, so a hand-in that dies with its node is still
                // known as sent. LastAcked is carried over, and is 0 for a page not seen before.
                lock (pages) pages[page] = (fileId, false, pages.GetValueOrDefault(page).LastAcked);
                var filed = await Post(api, "student_parent_pm.php", Act("redo_worksheet", new JsonObject
                {
                    ["assign_id"] = school.Host.Inspector.StudentAssignmentId(page.Item1, page.Item2), ["remote_file_id"] = fileId, ["file_index"] = page.Item3,
                }));
                if (filed?["code"]?.GetValue<int>() != 20072) continue;
                lock (pages)
                {
                    pages[page] = (fileId, true, fileId);
                    acked++;
                    if (killed) ackedAfterKill++;
                }
            }
        }

        var load = Task.WhenAll(Enumerable.Range(0, Clients).Select(n => Task.Run(() => Client(n))));
        // Waits for 40 acknowledged hand-ins, so the kill lands in a running load. The clients
        // stop after 8 seconds, so this has to be reached well before then.
        await Wait.Until(() => { lock (pages) return acked >= 4 * Clients; }, TimeSpan.FromSeconds(60), "too few hand-ins before the kill");
        Assert.Equal(0, SendSignal(victim.Id, SigKill));
        // Set under the lock that guards the counters, so a client sees it the next time it
        // records an acknowledgement.
        lock (pages) killed = true;
        await load;

        Assert.True(victim.WaitForExit(10_000));
        Assert.True(ackedAfterKill > 0, "the load did not go on after the kill");
        foreach (var ((pupil, worksheet, index), (sent, wasAcked, lastAcked)) in pages)
        {
            // A page without a hand-in gives 0, which matches the LastAcked of a page never
            // acknowledged. If file 57 was sent without an answer after file 41 was acknowledged,
            // either may be filed, but nothing else.
            var filed = school.Host.Inspector.SubmittedPages(pupil, worksheet).SingleOrDefault(p => p.WorksheetIndex == index)?.RemoteFileId ?? 0;
            // A hand-in cut off with its node may or may not have been filed; an acknowledged one always is.
            if (wasAcked) Assert.Equal(sent, filed);
            else Assert.Contains(filed, new[] { sent, lastAcked });
            // Catches a hand-in filed twice, which the comparison of file ids above would not
            // show.
            if (filed != 0) Assert.Equal(1, school.Host.Inspector.HandInsOfFile(filed));
        }
        var records = school.Host.Inspector.FileRecords();
        var prefix = school.Host.Inspector.BlobPrefix;
        // Both stores are reduced to bare names, the S3 keys by cutting off the prefix, so they
        // can be compared with the names in the records. Partial files and the marker file have no
        // record and are left out.
        var blobs = (school.S3 is { } s3 ? TestBlobs.Names(s3).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => k[prefix.Length..])
                : Directory.EnumerateFiles(school.Host.Inspector.BlobFolder!).Select(f => Path.GetFileName(f)))
            .Where(n => !n.EndsWith(".part", StringComparison.Ordinal) && n != ".pelomar-school").ToHashSet();
        // Pending records are skipped because an upload cut off by the kill may have left a record
        // with no blob.
        Assert.All(records.Where(r => !r.Drawn && r.State != "pending"), r => Assert.Contains(r.Name, blobs));
        // A blob whose record went is queued for deletion in the same transaction.
        var named = records.Select(r => r.Name).Concat(school.Host.Inspector.QueuedBlobDeletions()).ToHashSet();
        Assert.All(blobs, b => Assert.Contains(b, named));
    }
}
