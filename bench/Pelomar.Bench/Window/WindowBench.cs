/*
 * Compares the app's window with a bare Raylib-cs loop by starting this same executable again as a
 * child for each measurement. Main reads the mode from the first argument: the three child modes
 * measure in their own process and print one marked line through Print, while other modes run the
 * rounds as the parent. Child launches such a process and turns its marked line back into a
 * dictionary, so Print and Child must agree on the format. The two result lists grow together, one
 * entry per round, and Report pairs them by position.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pelomar.Bench.Window;

/// <summary>
/// The window benchmark: a bounded, scripted run of the real window beside the bare Raylib-cs
/// loop, each in a process of its own, alternated for the given number of rounds; prints every
/// figure and the app's figures as ratios to the bare loop's of the same round. Needs a display:
/// <c>dotnet build -c Release src/Pelomar.Desktop &amp;&amp; xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Pelomar.Bench -- window</c>
/// (options: --rounds 3, --seconds 3 of idle measurement, --visits 10 worksheet visits, --no-startup,
/// --school-apart: a second app run per round talks to a school in the bench's own process, as
/// the app of a school with its own server does; its memory figures end in "_school_apart").
/// </summary>
public static class WindowBench
{
    private const string Marker = "RESULT ";

    public static int Main(string[] args)
    {
        var mode = args[0];
        var seconds = Option(args, "--seconds", 3.0);
        // Option returns a double, so the cast drops a fraction: --rounds 2.9 runs 2 rounds.
        var visits = (int)Option(args, "--visits", 10.0);
        var rounds = (int)Option(args, "--rounds", 3.0);
        switch (mode)
        {
            case "window-bare":
                Print(BareLoop.Run(2, seconds));
                return 0;
            case "window-app":
                var url = Text(args, "--school-url");
                Print(AppRun.Run(seconds, visits, url == null ? null
                    : new AppRun.SchoolApart(url, Text(args, "--school-reset")!, Text(args, "--email")!, Text(args, "--password")!)));
                return 0;
            case "window-startup":
                Print(StartupRun.Run());
                return 0;
        }
        // Tested after the switch, so only the parent checks it; the children inherit the
        // variable.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("No display: run this under xvfb-run (see the command in WindowBench.cs).");
            return 1;
        }
        var bare = new List<Dictionary<string, double>>();
        var app = new List<Dictionary<string, double>>();
        for (var r = 0; r < rounds; r++)
        {
            bare.Add(Child("window-bare", seconds, visits));
            var round = Child("window-app", seconds, visits);
            if (args.Contains("--school-apart"))
            {
                var folder = Path.Combine(Path.GetTempPath(), "pelomar-window-bench-school-" + Guid.NewGuid().ToString("N"));
                // The school runs in this process, so the child's memory figures leave the server
                // out. Passing --school-url is what makes the child use it.
                var (school, at) = AppRun.StartSchool(folder);
                try
                {
                    var apart = Child("window-app", seconds, visits, "--school-url", at.BaseUrl, "--school-reset", at.PasswordResetUrl, "--email", at.Email, "--password", at.Password);
                    // Only memory figures are kept from this run. The suffix goes at the end so
                    // that the rss_ keys still match Report's prefix filter and get a ratio too.
                    foreach (var (k, v) in apart)
                        if (k.StartsWith("rss_", StringComparison.Ordinal) || k.StartsWith("worksheet_rss_", StringComparison.Ordinal)) round[k + "_school_apart"] = v;
                }
                finally
                {
                    // Main is synchronous, so it blocks here; the school has to be down before its
                    // data folder is deleted.
                    school.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    try { Directory.Delete(folder, true); } catch (IOException) { /* temp folder */ }
                }
            }
            // The startup figures join the same round's dictionary, where their startup_ prefix
            // selects them for the first_frame ratio.
            if (!args.Contains("--no-startup"))
                foreach (var (k, v) in Child("window-startup", seconds, visits)) round[k] = v;
            app.Add(round);
        }
        Report(bare, app);
        return 0;
    }

    /// <summary>
    /// Both lists need at least one round, because the keys to print are taken from entry 0.
    /// </summary>
    private static void Report(List<Dictionary<string, double>> bare, List<Dictionary<string, double>> app)
    {
        string Stats(IEnumerable<double> values)
        {
            // Sorting puts the minimum first and the median at index Length / 2, the upper middle
            // for an even count: the third smallest of 4. NaN, which StartupRun returns when the
            // program's output ends without its line, sorts first and so shows as the minimum.
            var v = values.OrderBy(x => x).ToArray();
            return $"min {v[0],9:0.###}  median {v[v.Length / 2],9:0.###}";
        }
        Console.WriteLine("bare Raylib-cs loop (peer):");
        foreach (var key in bare[0].Keys) Console.WriteLine($"  {key,-36} {Stats(bare.Select(b => b[key]))}");
        Console.WriteLine("app:");
        // A key missing from a later round counts as 0 here. The ratios below index directly, so
        // their keys must be in every round.
        foreach (var key in app[0].Keys) Console.WriteLine($"  {key,-36} {Stats(app.Select(a => a.GetValueOrDefault(key)))}");
        Console.WriteLine("ratios, same round (app / bare loop):");
        // Each ratio is taken within its round before the statistics, so drift of the machine
        // between rounds largely cancels: 6 % against 4 % gives 1.5.
        foreach (var key in app[0].Keys.Where(k => k.StartsWith("idle_cpu_", StringComparison.Ordinal)))
            Console.WriteLine($"  {key + " / bare idle_cpu",-52} {Stats(app.Zip(bare, (a, b) => a[key] / b["idle_cpu_pct"]))}");
        foreach (var key in app[0].Keys.Where(k => k.StartsWith("startup_", StringComparison.Ordinal)))
            Console.WriteLine($"  {key + " / bare first_frame",-52} {Stats(app.Zip(bare, (a, b) => a[key] / b["first_frame_s"]))}");
        foreach (var key in app[0].Keys.Where(k => k.StartsWith("rss_", StringComparison.Ordinal)))
            Console.WriteLine($"  {key + " / bare rss",-52} {Stats(app.Zip(bare, (a, b) => a[key] / b["rss_mb"]))}");
        // Compares the app with itself, so 1 means memory did not grow between the two readings.
        if (app[0].ContainsKey("rss_home_after_n_mb"))
            Console.WriteLine($"  {"rss_home_after_n / rss_home_after_1",-52} {Stats(app.Select(a => a["rss_home_after_n_mb"] / a["rss_home_after_1_mb"]))}");
    }

    private static Dictionary<string, double> Child(string mode, double seconds, int visits, params string[] more)
    {
        // Under the dotnet host the process path is dotnet itself, which needs this assembly's
        // path as its first argument; an executable of its own does not.
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        foreach (var a in new[] { mode, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--visits", visits.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        foreach (var a in more) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string? line, found = null;
        // Reads to the end of the output before waiting, since a child blocks once its pipe is
        // full. Other lines are dropped, and the last marked one wins.
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(Marker, StringComparison.Ordinal)) found = line;
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(); throw new TimeoutException(mode + " did not finish"); }
        // The exit code only goes into the message; a child that printed its results counts as
        // successful whatever its code.
        if (found == null) throw new InvalidOperationException(mode + " ended (code " + p.ExitCode + ") without results");
        // "RESULT rss_mb=85.5 first_frame_s=0.2" becomes two entries. Keys must be unique and hold
        // no space or equals sign.
        return found[Marker.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Rounds to three decimals, so 0.0004 arrives as 0. The invariant culture keeps the decimal
    /// point that Child parses.
    /// </summary>
    private static void Print(Dictionary<string, double> r) =>
        Console.WriteLine(Marker + string.Join(' ', r.Select(kv => kv.Key + "=" + kv.Value.ToString("0.###", CultureInfo.InvariantCulture))));

    /// <summary>
    /// Returns whatever follows the first occurrence of the name, even another option, or null when
    /// nothing does.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Falls back when the name is absent or comes last; a following word that is not a number
    /// throws.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
