using System.Diagnostics;

namespace Pelomar.WindowTests;

/// <summary>Sends real X input with xdotool while the test keeps running frames on its own thread.</summary>
public static class XdoTool
{
    public static bool Available => File.Exists("/usr/bin/xdotool");

    /// <summary>Fails the test when xdotool is missing: without it no real input reaches the window.</summary>
    public static void Require() =>
        Assert.True(Available, "xdotool is not installed (/usr/bin/xdotool); tools/install-test-deps.sh installs it.");

    /// <summary>The id of the first window whose name matches, or null.</summary>
    public static string? WindowId(string name)
    {
        var (code, output) = Run($"search --name \"{name}\"");
        return code == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
    }

    /// <summary>Runs xdotool on a worker thread; the test runs frames until the task completes.</summary>
    public static Task<(int Code, string Output)> RunAsync(string arguments) => Task.Run(() => Run(arguments));

    public static (int Code, string Output) Run(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); return (-1, output); }
        return (p.ExitCode, output);
    }
}
