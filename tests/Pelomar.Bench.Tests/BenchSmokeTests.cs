using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Pelomar.Bench.Tests;

/// <summary>
/// Every benchmark still runs: the list of BenchmarkDotNet suites, one short run of each of
/// their benchmarks, the window benchmark's smallest round in a real window (the X display
/// ./test.sh runs these tests in), and each run of the server load bench for a second with four
/// clients (on SQLite, so without its PostgreSQL-only --stall runs). A benchmark whose setup throws, whose own checks fail or that
/// no longer builds fails here.
/// </summary>
public sealed class BenchSmokeTests
{
    private static readonly string Root = FindRoot();

    [Fact]
    public void Every_listed_benchmark_runs_once()
    {
        var list = Bench("--list", "flat");
        Assert.True(list.Code == 0, list.Output);
        var listed = Regex.Matches(list.Output, @"^\s*(Pelomar\.Bench\.\w+\.\w+)\s*$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Contains("Pelomar.Bench.DrawingPageBench.ShowPage", listed);
        Assert.Contains("Pelomar.Bench.DrawingFillBench.FillWithStep", listed);

        var artifacts = Path.Combine(Path.GetTempPath(), "pelomar-bench-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Bench("smoke", "--artifacts", artifacts);
            var ran = Regex.Matches(run.Output, @"^ran: (\S+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
            Assert.True(run.Code == 0 && listed.IsSubsetOf(ran),
                $"exit code {run.Code}; did not run: {string.Join(", ", listed.Except(ran))}\n{Troubled(run.Output)}\n{Tail(run.Output)}");
        }
        finally
        {
            try { Directory.Delete(artifacts, true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void The_window_benchmark_runs_its_smallest_round()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window benchmark needs an X display: run these tests under xvfb-run, as ./test.sh does.");
        var run = Bench("window", "--rounds", "1", "--seconds", "0.5", "--visits", "1");
        Assert.True(run.Code == 0, $"exit code {run.Code}\n{Tail(run.Output)}");
        // Both peers and the app's figures, with a same-round ratio against each peer.
        foreach (var line in new[] { "always drawing", "drawing on change", "idle_cpu_worksheet_pct", "rss_worksheet_mb", "startup_fresh_s" })
            Assert.Contains(line, run.Output);
        foreach (Match m in Regex.Matches(run.Output, @"min\s+(\S+)\s+median\s+(\S+)"))
            Assert.True(double.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var v) && !double.IsNaN(v), "not a figure: " + m.Value);
    }

    [Fact]
    public void The_server_load_bench_runs_each_of_its_runs_once()
    {
        var run = Program(Path.Combine("bench", "Pelomar.ServerLoad"), "--clients", "4", "--seconds", "1", "--iterations", "1000");
        Assert.True(run.Code == 0, $"exit code {run.Code}\n{Tail(run.Output)}");
        foreach (var line in new[] { "list-only: ", "mix: ", "mix without sign-ins: ", "list p50 mix / list-only = " })
            Assert.Contains(line, run.Output);
        Assert.Matches(@"errors 0\s*$", Regex.Match(run.Output, "^list p50 mix.*$", RegexOptions.Multiline).Value);
    }

    private static (int Code, string Output) Bench(params string[] args) => Program(Path.Combine("bench", "Pelomar.Bench"), args);

    /// <summary>Runs a bench program as a maintainer does (built by the solution's build).</summary>
    private static (int Code, string Output) Program(string project, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root };
        foreach (var a in new[] { "run", "-c", "Release", "--no-build", "--project", project }) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--");
        foreach (var a in args) info.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>
    /// The whole log of each benchmark whose run shows trouble (an exception, a failed exit, no
    /// result), since the summary at the end of the output rarely says why one did not run.
    /// </summary>
    private static string Troubled(string output)
    {
        var sections = Regex.Split(output, @"^// \*{26}\s*$", RegexOptions.Multiline);
        var troubled = sections.Where(s => Regex.IsMatch(s, @"Exception|ExitCode|No Workload Results|failed", RegexOptions.IgnoreCase)).ToList();
        var text = string.Join("\n----\n", troubled);
        return text.Length <= 24_000 ? text : text[..24_000] + "...";
    }

    private static string Tail(string output) => output.Length <= 12_000 ? output : "..." + output[^12_000..];

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Pelomar.sln was not found above " + AppContext.BaseDirectory);
    }
}
