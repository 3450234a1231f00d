/*
 * Writes real log files in a temporary folder and reads them back once the sink is closed. Each
 * test has its own folder, removed by Dispose.
 */
namespace Pelomar.Engine.Tests;

/// <summary>The log file: it rotates at its size cap, cuts runaway lines, and a file that cannot be opened is reported instead of thrown.</summary>
public sealed class FileLogSinkTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pelomar-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { /* temp folder; best effort */ }
    }

    [Fact]
    public void The_file_rotates_at_its_cap_keeping_one_older_file_and_a_huge_line_is_cut()
    {
        // Neither folder exists yet, so the sink has to create them.
        var path = Path.Combine(dir, "logs", "pelomar.log");
        using (var sink = new FileLogSink(path, maxBytes: 64 * 1024))
        {
            // About 70 characters a line makes over 200,000 bytes, more than three times the cap,
            // so the file rotates more than once.
            for (var i = 0; i < 3000; i++) sink.Write(LogLevel.Info, "line " + i + " " + new string('x', 60));
            sink.Write(LogLevel.Warning, "huge " + new string('y', 3_000_000));
            sink.Write(LogLevel.Info, "the last line");
        }
        Assert.InRange(new FileInfo(path).Length, 1, 64 * 1024);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 64 * 1024);
        // The exact list shows that repeated rotation leaves no third file.
        Assert.Equal(["pelomar.log", "pelomar.log.1"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
        Assert.EndsWith("the last line", File.ReadAllLines(path)[^1]);
        // A rotation may follow the huge line, so it can be in either file.
        Assert.Contains(File.ReadAllLines(path).Concat(File.ReadAllLines(path + ".1")), l => l.Contains("huge yyy") && l.Length < 20_000);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_gives_null_and_the_reason()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        // A file stands where a folder is needed, so the path cannot be created.
        Assert.Null(FileLogSink.TryOpen(Path.Combine(blocker, "logs", "pelomar.log"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // Reuses the variable that holds the earlier reason, so success must set it back to null.
        using var ok = FileLogSink.TryOpen(Path.Combine(dir, "logs", "pelomar.log"), out error);
        Assert.NotNull(ok);
        Assert.Null(error);
    }
}
