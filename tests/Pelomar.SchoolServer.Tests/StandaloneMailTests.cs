/*
 * Runs the server as a separate dotnet process on a temporary data folder, requests a password
 * reset over HTTP and checks the .eml file written to disk. The process reports back through its
 * standard output: a callback queues the lines, and the test takes the API address and the
 * parent's e-mail from them. The process is stopped in the finally block, so it no longer runs
 * when Dispose deletes the folder.
 */
using System.Net;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The standalone server delivers reset links into the spool folder its README names.</summary>
public sealed partial class StandaloneMailTests : IDisposable
{
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private readonly string data = Path.Combine(Path.GetTempPath(), "pelomar-server-mail-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_reset_request_leaves_a_mail_with_a_public_link_in_the_data_folders_spool()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // "api: " line. The public URL differs from it, which lets the last assertion tell which
        // address the link was built on.
        foreach (var a in new[] { typeof(SchoolServerHost).Assembly.Location, "--data", data, "--demo", "--urls", "http://127.0.0.1:0", "--public-url", "https://school.example/" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var lines = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        try
        {
            // The later First calls do not wait, so "api: " and "demo parent: " must be printed
            // before "portal: ".
            await Wait.Until(() => lines.Any(l => l.StartsWith("portal: ", StringComparison.Ordinal)), TimeSpan.FromSeconds(60), "the server did not start");
            var api = new Uri(lines.First(l => l.StartsWith("api: ", StringComparison.Ordinal))["api: ".Length..]);
            // Splitting "demo parent: ADDRESS" at spaces gives "demo", "parent:" and the address
            // at index 2.
            var parent = lines.First(l => l.StartsWith("demo parent: ", StringComparison.Ordinal)).Split(' ')[2];
            Assert.Equal(HttpStatusCode.OK, (await ResetForm.Send(new Uri(api, "/qdx-forget-password/"), [("email", parent)])).Status);

            var spool = Path.Combine(data, "mail-spool");
            await Wait.Until(() => Directory.Exists(spool) && Directory.EnumerateFiles(spool, "*.eml").Any(), TimeSpan.FromSeconds(20), "no mail was spooled");
            var mail = await File.ReadAllTextAsync(Directory.EnumerateFiles(spool, "*.eml").Single());
            Assert.Contains("To: " + parent, mail);
            Assert.Contains("https://school.example/qdx-forget-password/?token=", mail);
        }
        finally
        {
            // Signal 15 is SIGTERM, a request to exit; a process still running after 20 seconds is
            // killed with its children.
            SendSignal(process.Id, 15);
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await process.WaitForExitAsync(exit.Token); } catch (OperationCanceledException) { process.Kill(true); }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
