using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pelomar.TestSupport;

/// <summary>
/// What a few tests need of the machine beyond the SDK: a process of their own with its own
/// mount namespace and a tmpfs mounted in it (a disk that really fills up, a folder hidden from
/// the installed programs). Checked before such a test starts, so a machine or container that
/// refuses it fails the test with one line that says what is missing and how to run it, instead
/// of an unshare error deep in its output.
/// </summary>
public static class MachineNeeds
{
    public const string HowToRun = "run ./test.sh as root, or in a container started with --privileged";

    private static readonly ConcurrentDictionary<string, string?> Probes = new();

    /// <summary>
    /// Throws unless <c>unshare</c> with these options can mount a tmpfs in the new namespace;
    /// <paramref name="what"/> names what the test does with it.
    /// </summary>
    public static void MountNamespace(string what, params string[] unshareOptions)
    {
        var problem = Probes.GetOrAdd(string.Join(' ', unshareOptions), _ => Probe(unshareOptions));
        if (problem != null) throw new MachineNeedsException(Describe(what, unshareOptions, problem));
    }

    /// <summary>The one line told when the machine refused: what the test needs, what the machine said, how to run it.</summary>
    public static string Describe(string what, string[] unshareOptions, string problem) =>
        $"{what} needs a mount namespace with a tmpfs in it (unshare {string.Join(' ', unshareOptions)}; mount -t tmpfs), which this machine refused ({problem}): {HowToRun}";

    /// <summary>Null when the mount worked, else the first line the machine answered.</summary>
    private static string? Probe(string[] unshareOptions)
    {
        var folder = Directory.CreateTempSubdirectory("pelomar-mount-probe-").FullName;
        try
        {
            var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var o in unshareOptions) start.ArgumentList.Add(o);
            foreach (var a in new[] { "sh", "-c", "mount -t tmpfs -o size=1m pelomar-probe \"$0\"", folder }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return null;
            var first = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            return first ?? "exit code " + p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare could not be started: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { /* a temp folder */ }
        }
    }
}

/// <summary>A test that cannot run on this machine as it is set up; its message is the whole story.</summary>
public sealed class MachineNeedsException(string message) : Exception(message)
{
    public override string? StackTrace => null;
}
