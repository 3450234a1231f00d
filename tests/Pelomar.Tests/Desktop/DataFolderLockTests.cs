using System.Diagnostics;
using Pelomar.Desktop;

namespace Pelomar.Tests.Desktop;

/// <summary>Two copies of the program on one data folder: the built program run as a second process.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pelomar-lock-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Runs the built program on the folder without a display and gives its exit code and what it printed as an error.</summary>
    private (int Code, string Errors) RunProgram()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pelomar.Desktop.dll"), "--data-dir", dir }) start.ArgumentList.Add(a);
        // Without a display the program that gets past the lock ends at once, saying it cannot open its window.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("PELOMAR_SERVER");
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the program ended");
        return (p.ExitCode, errors.GetAwaiter().GetResult());
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_does_not_start()
    {
        using (var first = DataFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(dir)); // not even from the same process

            var (code, errors) = RunProgram();
            Assert.Equal(3, code);
            Assert.Contains(DataFolderLock.AlreadyOpen, errors);
            // It left the folder as it found it: no log, no stores, no outbox of its own.
            Assert.Equal([DataFolderLock.FileName], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName));
        }

        // Once the first copy has ended, the next one starts (here it gets as far as the missing display).
        var (after, afterErrors) = RunProgram();
        Assert.NotEqual(3, after);
        Assert.DoesNotContain(DataFolderLock.AlreadyOpen, afterErrors);
    }
}
