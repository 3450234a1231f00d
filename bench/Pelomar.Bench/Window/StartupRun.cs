using System.Diagnostics;
using System.Globalization;

namespace Pelomar.Bench.Window;

/// <summary>
/// Start-up of the real program to its first drawn screen: the Desktop program (built in Release)
/// runs with a fresh data folder, then again with the folder the first run left, and reports the
/// line it logs once the sign-in screen is shown; each run is ended right after.
/// </summary>
public static class StartupRun
{
    private const string Line = "First screen shown ";

    public static Dictionary<string, double> Run()
    {
        var program = FindProgram();
        var folder = Path.Combine(Path.GetTempPath(), "pelomar-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return new Dictionary<string, double>
            {
                ["startup_fresh_s"] = Once(program, folder),
                ["startup_existing_s"] = Once(program, folder),
            };
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { /* temp folder */ }
        }
    }

    private static double Once(string program, string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--data-dir", folder }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        try
        {
            var read = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardError.ReadLine()) != null)
                {
                    var at = line.IndexOf(Line, StringComparison.Ordinal);
                    if (at >= 0) return double.Parse(line[(at + Line.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
                }
                return double.NaN;
            });
            if (!read.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the program showed no screen within a minute");
            // Let the bundled school finish seeding before the run ends, so the next run finds the folder whole.
            Thread.Sleep(3000);
            return read.Result;
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10000);
        }
    }

    private static string FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Pelomar.Desktop", "bin", "Release", "net10.0", "Pelomar.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Build the program first: dotnet build -c Release src/Pelomar.Desktop");
    }
}
