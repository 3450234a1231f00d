using System.Diagnostics;
using System.Globalization;

namespace Pelomar.Bench.Window;

/// <summary>
/// The window benchmark: a bounded, scripted run of the real window beside two bare Raylib-cs
/// loops, each in a process of its own, alternated for the given number of rounds: the loop that
/// draws every frame, and the fair peer that waits for input and draws only on change. The app
/// runs twice a round, with the program's settings (audio and keyring tried, the production
/// password hash: as a user starts it) and with the quiet settings (audio and keyring off, a
/// 1000-iteration hash); every app figure and ratio names its settings. Prints every figure and
/// the app's as ratios to each peer's of the same round. Needs a display:
/// <c>dotnet build -c Release src/Pelomar.Desktop &amp;&amp; xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Pelomar.Bench -- window</c>
/// (options: --rounds 3, --seconds 3 of idle measurement, --visits 10 worksheet visits, --no-startup,
/// --school-apart: another app run per round (program's settings) talks to a school in the bench's
/// own process, as the app of a school with its own server does; its memory figures end in "_school_apart").
/// </summary>
public static class WindowBench
{
    private const string Marker = "RESULT ";

    private static readonly (string Name, string Mode, string Label)[] Peers =
    [
        ("always", "window-bare", "bare Raylib-cs loop, always drawing (3 layers at 60 frames a second)"),
        ("on-change", "window-bare-on-change", "bare Raylib-cs loop, drawing on change (waits for input, the fair peer)"),
    ];

    private static readonly (string Name, string Flag, string Label)[] Settings =
    [
        ("program", "--program-settings", "program's settings: audio and keyring tried, production password hash"),
        ("quiet", "--quiet-settings", "quiet settings: audio and keyring off, 1000-iteration password hash"),
    ];

    public static int Main(string[] args)
    {
        var mode = args[0];
        var seconds = Option(args, "--seconds", 3.0);
        var visits = (int)Option(args, "--visits", 10.0);
        var rounds = (int)Option(args, "--rounds", 3.0);
        switch (mode)
        {
            case "window-bare":
                Print(BareLoop.Run(2, seconds, onChange: false));
                return 0;
            case "window-bare-on-change":
                Print(BareLoop.Run(2, seconds, onChange: true));
                return 0;
            case "window-app":
                var url = Text(args, "--school-url");
                Print(AppRun.Run(seconds, visits, url == null ? null
                    : new AppRun.SchoolApart(url, Text(args, "--school-reset")!, Text(args, "--email")!, Text(args, "--password")!),
                    programSettings: args.Contains("--program-settings")));
                return 0;
            case "window-startup":
                Print(StartupRun.Run());
                return 0;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("No display: run this under xvfb-run (see the command in WindowBench.cs).");
            return 1;
        }
        var peers = Peers.ToDictionary(p => p.Name, _ => new List<Dictionary<string, double>>());
        var apps = Settings.ToDictionary(s => s.Name, _ => new List<Dictionary<string, double>>());
        var startup = new List<Dictionary<string, double>>();
        for (var r = 0; r < rounds; r++)
        {
            foreach (var peer in Peers) peers[peer.Name].Add(Child(peer.Mode, seconds, visits));
            foreach (var set in Settings) apps[set.Name].Add(Child("window-app", seconds, visits, set.Flag));
            if (args.Contains("--school-apart"))
            {
                var folder = Path.Combine(Path.GetTempPath(), "pelomar-window-bench-school-" + Guid.NewGuid().ToString("N"));
                var (school, at) = AppRun.StartSchool(folder, programSettings: true);
                try
                {
                    var apart = Child("window-app", seconds, visits, "--program-settings", "--school-url", at.BaseUrl, "--school-reset", at.PasswordResetUrl, "--email", at.Email, "--password", at.Password);
                    foreach (var (k, v) in apart)
                        if (k.StartsWith("rss_", StringComparison.Ordinal) || k.StartsWith("worksheet_rss_", StringComparison.Ordinal)) apps["program"][r][k + "_school_apart"] = v;
                }
                finally
                {
                    school.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    try { Directory.Delete(folder, true); } catch (IOException) { /* temp folder */ }
                }
            }
            if (!args.Contains("--no-startup")) startup.Add(Child("window-startup", seconds, visits));
        }
        Report(peers, apps, startup);
        return 0;
    }

    private static string Stats(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return $"min {v[0],9:0.###}  median {v[v.Length / 2],9:0.###}";
    }

    private static void Report(Dictionary<string, List<Dictionary<string, double>>> peers, Dictionary<string, List<Dictionary<string, double>>> apps,
        List<Dictionary<string, double>> startup)
    {
        foreach (var peer in Peers)
        {
            Console.WriteLine(peer.Label + ":");
            var runs = peers[peer.Name];
            foreach (var key in runs[0].Keys) Console.WriteLine($"  {key,-36} {Stats(runs.Select(b => b[key]))}");
        }
        foreach (var set in Settings)
        {
            Console.WriteLine($"app [{set.Name}] ({set.Label}):");
            var runs = apps[set.Name];
            foreach (var key in runs[0].Keys) Console.WriteLine($"  [{set.Name}] {key,-36} {Stats(runs.Select(a => a.GetValueOrDefault(key)))}");
        }
        if (startup.Count > 0)
        {
            Console.WriteLine("the program as a user starts it (its own settings), to its first drawn screen:");
            foreach (var key in startup[0].Keys) Console.WriteLine($"  {key,-36} {Stats(startup.Select(a => a[key]))}");
        }
        foreach (var set in Settings)
        {
            var app = apps[set.Name];
            foreach (var peer in Peers)
            {
                var bare = peers[peer.Name];
                Console.WriteLine($"ratios, same round (app [{set.Name}] / {peer.Label}):");
                foreach (var key in app[0].Keys.Where(k => k.StartsWith("idle_cpu_", StringComparison.Ordinal)))
                    Console.WriteLine($"  [{set.Name}] {key + " / " + peer.Name + " idle_cpu",-56} {Stats(app.Zip(bare, (a, b) => a[key] / b["idle_cpu_pct"]))}");
                foreach (var key in app[0].Keys.Where(k => k.StartsWith("rss_", StringComparison.Ordinal)))
                    Console.WriteLine($"  [{set.Name}] {key + " / " + peer.Name + " rss",-56} {Stats(app.Zip(bare, (a, b) => a[key] / b["rss_mb"]))}");
            }
            if (app[0].ContainsKey("rss_home_after_n_mb"))
                Console.WriteLine($"  [{set.Name}] {"rss_home_after_n / rss_home_after_1",-56} {Stats(app.Select(a => a["rss_home_after_n_mb"] / a["rss_home_after_1_mb"]))}");
        }
        if (startup.Count > 0)
            foreach (var peer in Peers)
                foreach (var key in startup[0].Keys)
                    Console.WriteLine($"  {key + " / " + peer.Name + " first_frame",-60} {Stats(startup.Zip(peers[peer.Name], (a, b) => a[key] / b["first_frame_s"]))}");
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
