/*
 * Runs the server in a private mount namespace on a 16 MiB tmpfs, fills that disk, and checks that
 * an upload is refused and later accepted. InitializeAsync starts the process, waits for its
 * portal line and takes the API address and a parent's sign-in from the output. The test then
 * speaks to it over HTTP and reaches its disk through /proc, since the mount cannot be seen from
 * outside. DisposeAsync stops the server before removing the mount point.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The standalone server on a data folder that fills up: it runs in its own mount namespace with
/// a small tmpfs as its data folder, so the disk really is full and really has room again.
/// </summary>
public sealed partial class DiskFullTests : IAsyncLifetime
{
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private readonly string data = Path.Combine(Path.GetTempPath(), "pelomar-server-full-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the two output handlers on other threads while the test reads it, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> output = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private Process server = null!;
    private Uri api = null!;
    private string parentEmail = "", parentPassword = "";

    public async Task InitializeAsync()
    {
        MachineNeeds.MountNamespace("the full-disk test", "--user", "--map-root-user", "--mount");
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // After sh -c and the script, the data folder becomes $0 and the assembly $1. Because exec
        // replaces the shell and unshare does not fork, server.Id is the process of dotnet itself,
        // which the signal and the /proc path rely on. The && keeps the server from starting on
        // the real disk if the mount fails.
        foreach (var a in new[] { "--user", "--map-root-user", "--mount", "sh", "-c",
                     "mount -t tmpfs -o size=16m tmpfs \"$0\" && exec dotnet \"$1\" --data \"$0\" --demo --urls http://127.0.0.1:0",
                     data, typeof(SchoolServerHost).Assembly.Location })
            info.ArgumentList.Add(a);
        server = Process.Start(info)!;
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue("stderr: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        await Wait.Until(() => output.Any(l => l.StartsWith("portal: ", StringComparison.Ordinal)), TimeSpan.FromSeconds(60),
            "the server did not start: " + string.Join(" | ", output));
        api = new Uri(output.First(l => l.StartsWith("api: ", StringComparison.Ordinal))["api: ".Length..]);
        // "demo parent: account password" splits into four parts, with the account at index 2 and
        // the password at 3.
        var parent = output.First(l => l.StartsWith("demo parent: ", StringComparison.Ordinal)).Split(' ');
        (parentEmail, parentPassword) = (parent[2], parent[3]);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        if (!server.HasExited)
        {
            // Asks for a clean end first; after 20 seconds the whole process tree is killed. The
            // tmpfs goes away with the last process in its namespace, leaving an empty folder to
            // delete.
            SendSignal(server.Id, 15);
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await server.WaitForExitAsync(exit.Token); } catch (OperationCanceledException) { server.Kill(true); }
        }
        server.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The script name is resolved against the API address, whose closing slash keeps its last
    /// segment. The HTTP status is not looked at; callers judge by the JSON.
    /// </summary>
    private async Task<JsonObject> Post(string script, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(api, script), content);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    private Task<JsonObject> Parent(string token, string key, JsonObject data) =>
        Post("student_parent_pm.php", new JsonObject { ["key"] = key, ["access_token"] = token, ["data"] = data });

    /// <summary>
    /// Returns the status instead of throwing, as the test expects a refusal here too.
    /// </summary>
    private async Task<HttpStatusCode> Put(string url, byte[] png)
    {
        using var content = new ByteArrayContent(png);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        using var response = await http.PutAsync(url, content);
        return response.StatusCode;
    }

    [Fact]
    public async Task A_full_disk_refuses_the_page_with_a_logged_cause_and_takes_it_once_there_is_room_again()
    {
        // Sign-in and the upload entry are done while there is still room, so that the upload is
        // the request that meets the full disk.
        var login = await Post("login.php", new JsonObject { ["key"] = "pelomar_login", ["account"] = parentEmail, ["password"] = ApiClient.Md5(parentPassword) });
        var token = login["data"]!["access_token"]!.GetValue<string>();
        var page = Uploads.PagePng(10, 1520, 980);
        var entry = await Parent(token, "get_worksheet_file_upload_entry", new JsonObject { ["file_size"] = page.Length });

        // Fill the server's data folder, seen through its own root, to the last block.
        var filler = $"/proc/{server.Id}/root{data}/filler";
        // Without a buffer each write goes straight to the disk, so the error for lack of space
        // comes up in the loop below and not later when the stream closes.
        using (var fill = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            // Each size is written until it fails, then a smaller one takes up what is left: 1 MiB
            // pieces, then 4096 bytes, then single bytes.
            foreach (var size in new[] { 1 << 20, 4096, 1 })
                try { while (true) fill.Write(new byte[size]); } catch (IOException) { }
        }

        Assert.Equal(HttpStatusCode.InsufficientStorage, await Put(entry["data"]!["url"]!.GetValue<string>(), page));
        Assert.Contains(output, l => l.Contains("disk of the data folder is full"));

        // The stream is closed by now; an open handle would keep the blocks taken even after the
        // delete.
        File.Delete(filler);
        // The same address is used again, so the refused try must not have used up the entry.
        Assert.Equal(HttpStatusCode.OK, await Put(entry["data"]!["url"]!.GetValue<string>(), page));
        // The file name is cloned because a JsonNode can have only one parent, and this one still
        // belongs to the entry.
        var registered = await Parent(token, "on_file_uploaded",
            new JsonObject { ["file_usage_type"] = 6, ["extension_id"] = 4, ["file_name"] = entry["data"]!["file_name"]!.DeepClone() });
        Assert.Equal(20072, Reply.Int(registered["code"]));
    }
}
