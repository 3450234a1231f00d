/*
 * Builds the packages and gives tests the paths of the results, along with a helper for running
 * commands. The PackagedReleases constructor finds the repository, runs the packaging script
 * through Host.Run and then reads the version that the package paths are made from. Host.Run
 * reports failure through its exit code, while Ok turns a non-zero code into a failed assertion.
 */
using System.Diagnostics;

namespace Pelomar.WindowTests.Packaging;

/// <summary>
/// Runs tools/package.sh once for the tests that look at its output: every release, archive and
/// Debian package in the repository's dist/ folder.
/// </summary>
public sealed class PackagedReleases
{
    public PackagedReleases()
    {
        Repository = FindRepository();
        var (code, output) = Host.Run("bash", [Path.Combine(Repository, "tools", "package.sh")], TimeSpan.FromMinutes(15), Repository);
        Output = output;
        // The script's whole output goes into the exception, since no instance will exist to read
        // Output from.
        if (code != 0) throw new InvalidOperationException("tools/package.sh failed with " + code + ":\n" + output);
        // The element must stand on one line of its own: one holding 1.2.3 makes AppDeb end in
        // pelomar_1.2.3_amd64.deb. With no such line, First throws.
        Version = File.ReadAllLines(Path.Combine(Repository, "Directory.Build.props"))
            .Select(l => l.Trim())
            .First(l => l.StartsWith("<Version>", StringComparison.Ordinal))
            .Replace("<Version>", "").Replace("</Version>", "");
    }

    public string Repository { get; }
    public string Output { get; }
    public string Version { get; }
    public string Dist => Path.Combine(Repository, "dist");

    public string AppDeb => Path.Combine(Dist, $"pelomar_{Version}_amd64.deb");
    public string ServerDeb => Path.Combine(Dist, $"pelomar-school_{Version}_amd64.deb");

    private static string FindRepository()
    {
        // Climbs from the test binaries' folder until one folder holds both marker files.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "package.sh")) && File.Exists(Path.Combine(dir.FullName, "test.sh")))
                return dir.FullName;
        throw new InvalidOperationException("the repository holding tools/package.sh was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Commands run on the test machine, with a time limit and their output collected.</summary>
internal static class Host
{
    public static (int Code, string Output) Run(string file, IEnumerable<string> arguments, TimeSpan? limit = null, string? directory = null)
    {
        // Redirecting output and editing the environment both need UseShellExecute to be false.
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = directory ?? Environment.CurrentDirectory,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // A command started from inside a test run must not join the test run's MSBuild nodes.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly", "DOTNET_HOST_PATH" })
            start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on different threads, so each append takes the lock;
        // null data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // Both streams are read while the command runs, otherwise a full pipe could block it until
        // the time limit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(2)))
        {
            // Child processes are killed too, and the caller gets -1 with the output collected so
            // far.
            process.Kill(entireProcessTree: true);
            lock (output) return (-1, "timed out: " + file + " " + string.Join(' ', arguments) + "\n" + output);
        }
        // The timed wait can return before the last output events have arrived; this one also
        // waits for them.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    public static string Ok(string file, params string[] arguments)
    {
        var (code, output) = Run(file, arguments);
        Assert.True(code == 0, $"{file} {string.Join(' ', arguments)} exited with {code}:\n{output}");
        return output;
    }

    public static bool IsRoot => Run("id", ["-u"]).Output.Trim() == "0";
}
