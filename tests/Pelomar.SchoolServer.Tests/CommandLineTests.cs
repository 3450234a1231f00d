/*
 * Starts the built server assembly as a child process through dotnet and judges it by its exit
 * code and printed lines. RunUntilReady covers runs that come up: it collects output up to the
 * portal line, then ends the server by signal. The other tests start programs that end by
 * themselves and read their error text. Runs within one test share a data folder, which lets a
 * second start find what the first one left.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The server as a program: its options and the demo lines that scripts read.</summary>
public sealed partial class CommandLineTests : IDisposable
{
    /// <summary>
    /// Needed because Process.Kill ends a process by force on Unix and so cannot show a clean stop.
    /// Returns 0 when the signal was sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private const int SigTerm = 15;

    private readonly string data = Path.Combine(Path.GetTempPath(), "pelomar-server-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Returns the output lines up to and including the portal line. Later lines are not collected,
    /// so whatever a test looks for must be printed before it.
    /// </summary>
    private async Task<List<string>> RunUntilReady(params string[] args)
    {
        var dll = typeof(SchoolServerHost).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var lines = new List<string>();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The loop also ends on null, when the program closes its output without a portal
            // line. The 60 seconds cover the whole start, not each line.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("portal: ", StringComparison.Ordinal)) break;
            }
            // SIGTERM must end the server cleanly (an embedded host must not swallow it).
            Assert.Equal(0, SendSignal(process.Id, SigTerm));
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(exit.Token);
            // A process killed by the signal itself would report 128 + 15 = 143, so 0 shows that
            // the server handled it and finished on its own.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process only when a step above failed or timed out. The wait
            // lets it end before Dispose deletes its data folder.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
        }
        return lines;
    }

    [Fact]
    public async Task Demo_lines_come_staff_first_and_stay_the_same_after_a_restart()
    {
        // Port 0 lets the system pick a free port, which is why the api line below is checked only
        // up to the port and after it.
        var first = await RunUntilReady("--data", data, "--demo", "--urls", "http://127.0.0.1:0", "--device-limit", "5");
        var demo = first.Where(l => l.StartsWith("demo ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, demo.Count);
        Assert.StartsWith("demo staff: ", demo[0]);
        Assert.All(demo.Skip(1), l => Assert.StartsWith("demo parent: ", l));
        // Scripts split these lines at spaces: "demo", "parent:", then the account and the
        // password, so neither value may contain a space.
        Assert.All(demo, l => Assert.Equal(4, l.Split(' ').Length));
        Assert.Contains(first, l => l.StartsWith("api: http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/php/api/", StringComparison.Ordinal));

        // Same data folder, so the sign-ins must come back in the same order with nothing seeded
        // again.
        var second = await RunUntilReady("--data", data, "--demo");
        Assert.Equal(demo, second.Where(l => l.StartsWith("demo ", StringComparison.Ordinal)));
        Assert.DoesNotContain(second, l => l.StartsWith("seeded", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_bad_option_is_refused()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(SchoolServerHost).Assembly.Location);
        info.ArgumentList.Add("--device-limit");
        info.ArgumentList.Add("none");
        using var process = Process.Start(info)!;
        // Read to the end before waiting for the exit: a child blocked on a full error pipe would
        // never finish.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // A bad option ends with 2, whereas the start without a secret and the refused school in
        // the tests below end with 1.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--device-limit", error);
    }

    [Fact]
    public async Task A_shared_database_from_the_settings_file_needs_the_signing_secret()
    {
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        // No working database is needed here: the error must name the missing secret, not a failed
        // connection to this address.
        File.WriteAllText(settings, """{"database": "Host=127.0.0.1;Port=1;Database=none;Username=nobody"}""");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(SchoolServerHost).Assembly.Location);
        foreach (var a in new[] { "--data", data, "--settings", settings }) info.ArgumentList.Add(a);
        // The child inherits the environment of the test run. Without these removals a machine's
        // own settings could override the file or supply the secret.
        info.Environment.Remove("PELOMAR_DATABASE");
        info.Environment.Remove("PELOMAR_SIGNING_SECRET");
        using var process = Process.Start(info)!;
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("signing secret", error);
    }

    [PostgresFact]
    public async Task Add_school_adds_a_school_to_the_district_once_and_prints_its_demo_sign_ins()
    {
        var catalog = TestDatabase.Create()!;
        try
        {
            async Task<(int Code, string Output, string Error)> AddSchool(string name, string host)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                info.ArgumentList.Add(typeof(SchoolServerHost).Assembly.Location);
                foreach (var a in new[] { "add-school", name, host, "--district", catalog, "--data", data, "--blob-folder", Path.Combine(data, "blobs"), "--demo" })
                    info.ArgumentList.Add(a);
                using var process = Process.Start(info)!;
                // Both reads start before the wait, so neither pipe can fill up and block the
                // child.
                var output = process.StandardOutput.ReadToEndAsync();
                var error = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                return (process.ExitCode, await output, await error);
            }
            var added = await AddSchool("north", "north.example");
            Assert.True(added.Code == 0, added.Error);
            Assert.Contains("school north added at north.example", added.Output);
            Assert.Contains("demo parent: ", added.Output);
            // The name is new and only the host repeats, so the refusal must come from the host
            // alone.
            var again = await AddSchool("south", "north.example");
            Assert.Equal(1, again.Code);
            Assert.Contains("north.example", again.Error);
        }
        finally
        {
            TestDatabase.DropDistrict(catalog);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
