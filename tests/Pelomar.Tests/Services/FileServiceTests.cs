/*
 * Checks how FileService loads and saves bytes in the data folder of each test's own ServiceRig.
 * Results are judged by the return value, the file on disk and the log lines. In the cases here a
 * load that finds nothing gives null and a save that fails gives false, so neither throws to its
 * caller.
 */
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Tests.Services;

public class FileServiceTests
{
    [Fact]
    public void Missing_directory_and_missing_file_give_null_with_their_log_lines()
    {
        using var rig = new ServiceRig();
        var files = FileService.Instance!;
        var inMissingDir = Path.Combine(rig.App.DataDir, "never", "made", "x.png");
        Assert.Null(files.loadFile(inMissingDir));
        // Message and path are joined without a space. The level tells the cases apart: a warning
        // for a missing directory, info for a missing file.
        Assert.Contains(rig.App.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Directory does not exist" + inMissingDir);
        Assert.False(Directory.Exists(Path.GetDirectoryName(inMissingDir)));

        var missing = Path.Combine(rig.App.DataDir, "nothing.png");
        Assert.Null(files.loadFile(missing));
        Assert.Contains(rig.App.Logs.Lines, l => l.Level == LogLevel.Info && l.Message == "File does not exist" + missing);
    }

    [Fact]
    public void Save_creates_folders_replaces_whole_content_and_logs_backslashes()
    {
        using var rig = new ServiceRig();
        var files = FileService.Instance!;
        var path = rig.App.DataDir + "/a/b/c/page.png";
        Assert.True(files.saveFile(path, [1, 2, 3, 4, 5, 6]));
        // The second content is shorter, so leftovers of the first six bytes would show up in the
        // load.
        Assert.True(files.saveFile(path, [9]));
        Assert.Equal([9], files.loadFile(path)!);
        Assert.True(rig.App.Logs.Contains("Saved Data to: " + path.Replace('/', '\\')));
        Assert.True(rig.App.Logs.Contains("Loaded Data from: " + path.Replace('/', '\\')));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

        File.WriteAllBytes(rig.App.DataDir + "/empty.bin", []);
        // An empty file loads as an empty array; null is kept for a missing one.
        Assert.Equal([], files.loadFile(rig.App.DataDir + "/empty.bin")!);
    }

    [Fact]
    public void A_failed_save_returns_false_and_leaves_the_old_file_whole()
    {
        using var rig = new ServiceRig();
        var files = FileService.Instance!;
        var path = Path.Combine(rig.App.DataDir, "layer.png");
        Assert.True(files.saveFile(path, [7, 7, 7]));

        // A folder where the file's parent should be makes the write fail.
        var blocked = Path.Combine(rig.App.DataDir, "layer.png", "sub.png");
        // Here layer.png already exists as a file, so it cannot also be the folder that holds
        // sub.png.
        Assert.False(files.saveFile(blocked, [1]));
        Assert.Contains(rig.App.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Failed To Save Data to: "));
        Assert.Contains(rig.App.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Error: "));

        // Null data must fail before the existing file is touched, which the three old bytes then
        // prove.
        Assert.False(files.saveFile(path, null!));
        Assert.Equal([7, 7, 7], File.ReadAllBytes(path));
    }
}
