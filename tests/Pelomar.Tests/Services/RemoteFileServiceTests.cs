/*
 * Exercises RemoteFileService for single downloads, batches and uploads against scripted HTTP
 * replies. A test first sets its replies, by address in rig.Files or for all requests through
 * rig.Http.Reply, and then starts the operation with rig.Call, which runs frames until the
 * callback has come exactly once. Failures are expected to arrive as null or false through that
 * callback, with the reason in the log, and not as exceptions.
 */
using System.Net;
using Pelomar.Engine;
using Pelomar.Net;

namespace Pelomar.Tests.Services;

public class RemoteFileServiceTests
{
    private const string F = "https://files.test/f/";
    private static readonly byte[] Png = DownloadLimitTests.SmallPng();

    [Fact]
    public void Single_download_returns_the_bytes_and_progress_reaches_one()
    {
        using var rig = new ServiceRig();
        rig.Files[F + "a.png?e=1&s=sig"] = _ => ScriptedHandler.Bytes(Png);
        var remote = RemoteFileService.Instance!;
        // Progress is read before and after the same download, so the 1 below cannot be a starting
        // value.
        Assert.Equal(0, remote.getProgress());
        Assert.Equal(Png, rig.Call<byte[]?>(cb => remote.downloadFileByte(F + "a.png?e=1&s=sig", cb)));
        Assert.Equal(1f, remote.getProgress());
        Assert.False(remote.isProcessingMultipleFiles());
    }

    /// <summary>
    /// Each entry names a way to fail and the reply that causes it. Two of them arrive with status
    /// 200 or an unspecific content type, so the service has to recognise an HTML page by more than
    /// the status code.
    /// </summary>
    public static TheoryData<string, Func<SeenRequest, HttpResponseMessage>> FailedDownloads => new()
    {
        { "404", _ => ScriptedHandler.Text("gone", HttpStatusCode.NotFound, "text/plain") },
        { "html with status 200", _ => ScriptedHandler.Text("<!DOCTYPE html><html>Sign in to the Wi-Fi</html>", HttpStatusCode.OK, "text/html") },
        { "html without a content type", _ => ScriptedHandler.Bytes("  <html><body>proxy</body></html>"u8.ToArray(), mediaType: "application/octet-stream") },
        { "unreachable", _ => throw ScriptedHandler.Unreachable() },
        { "reset mid-body", _ => ScriptedHandler.ResetMidBody("\x89PNG") },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_calls_back_null_saves_nothing_and_logs_the_address_without_its_signature(string what, Func<SeenRequest, HttpResponseMessage> reply)
    {
        using var rig = new ServiceRig();
        rig.Files[F + "p.png?e=1&s=topsecret"] = reply;
        var path = Path.Combine(rig.App.DataDir, "ws", "1.png");
        Assert.Null(rig.Call<byte[]?>(cb => RemoteFileService.Instance!.downloadAndSaveFile(F + "p.png?e=1&s=topsecret", path, cb)));
        Assert.False(File.Exists(path), what);
        // The log keeps the address up to the question mark and replaces the query with "?…", so
        // the failing file can be identified without its signature.
        Assert.Contains(rig.App.Logs.Lines, l => l.Message.StartsWith("Error: ") && l.Message.EndsWith("@" + F + "p.png?…"));
        Assert.False(rig.App.Logs.Contains("topsecret"));
    }

    [Fact]
    public void A_download_whose_save_fails_calls_back_null()
    {
        using var rig = new ServiceRig();
        rig.Files[F + "a.png"] = _ => ScriptedHandler.Bytes(Png);
        // A plain file named "blocker" stands where the folder is needed, so the download succeeds
        // and only the save fails.
        File.WriteAllText(Path.Combine(rig.App.DataDir, "blocker"), "a file where a folder should be");
        var path = Path.Combine(rig.App.DataDir, "blocker", "a.png");
        Assert.Null(rig.Call<byte[]?>(cb => RemoteFileService.Instance!.downloadAndSaveFile(F + "a.png", path, cb)));
        Assert.True(rig.App.Logs.Contains("Failed To Save Data to: "));
    }

    [Fact]
    public void Batch_with_no_files_sends_nothing_and_succeeds()
    {
        using var rig = new ServiceRig();
        Assert.True(rig.Call<bool>(cb => RemoteFileService.Instance!.downloadAndSaveFiles([], [], cb)));
        Assert.Empty(rig.Http.Seen);
    }

    [Fact]
    public void Batch_is_fetched_all_at_once_then_saved_in_order_stopping_at_the_second_failure()
    {
        using var rig = new ServiceRig();
        // Holds back all replies until the test has seen three requests. If the batch fetched one
        // file at a time, the second request would never come and RunUntil would time out.
        var release = new TaskCompletionSource();
        rig.Http.Reply = async r =>
        {
            await release.Task;
            // Url[^5] is the digit before ".png", so file 1 gets a picture built from the byte of
            // '1' and each saved file can be matched to its address.
            return r.Url.EndsWith("2.png") ? ScriptedHandler.Text("no", HttpStatusCode.InternalServerError, "text/plain") : ScriptedHandler.Bytes(DownloadLimitTests.SmallPng((byte)r.Url[^5]));
        };
        var urls = new[] { F + "1.png", F + "2.png", F + "3.png" };
        var paths = urls.Select((_, i) => Path.Combine(rig.App.DataDir, "b", $"{i + 1}.png")).ToArray();
        // Stays null until the callback comes. The batch is started directly and not through
        // rig.Call, because the replies must be released while it is still running.
        bool? result = null;
        _ = RemoteFileService.Instance!.downloadAndSaveFiles(urls, paths, ok => result = ok);
        rig.App.RunUntil(() => rig.Http.Seen.Count == 3, 5, "all three were requested together");
        release.SetResult();
        rig.App.RunUntil(() => result != null);

        Assert.False(result);
        Assert.Equal(DownloadLimitTests.SmallPng((byte)'1'), File.ReadAllBytes(paths[0]));
        Assert.False(File.Exists(paths[1]));
        // File 3 was downloaded successfully but is not written, because saving stops at the
        // failed file 2; file 1, saved before it, stays on disk.
        Assert.False(File.Exists(paths[2]));
        Assert.Contains(rig.App.Logs.Lines, l => l.Message == "failed to download" + F + "2.png");
    }

    [Fact]
    public void Batch_with_a_file_that_cannot_be_saved_reports_false_with_its_path()
    {
        using var rig = new ServiceRig();
        rig.Http.Reply = r => Task.FromResult(ScriptedHandler.Bytes(Png));
        // "x" is a file, so "x/2.png" cannot be created, while the first path is writable. One
        // failed save makes the whole batch false.
        File.WriteAllText(Path.Combine(rig.App.DataDir, "x"), "");
        var bad = Path.Combine(rig.App.DataDir, "x", "2.png");
        Assert.False(rig.Call<bool>(cb => RemoteFileService.Instance!.downloadAndSaveFiles([F + "1", F + "2"], [Path.Combine(rig.App.DataDir, "1.png"), bad], cb)));
        Assert.Contains(rig.App.Logs.Lines, l => l.Message == "failed to save" + bad);
    }

    /// <summary>
    /// 201 counts as success just like 200. A refusal must also log a warning containing the
    /// numeric status, for example 403.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.Created, true)]
    [InlineData(HttpStatusCode.Forbidden, false)]
    [InlineData(HttpStatusCode.RequestEntityTooLarge, false)]
    public void Upload_is_a_put_of_the_raw_bytes_typed_png(HttpStatusCode status, bool expected)
    {
        using var rig = new ServiceRig();
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text("", status, "text/plain"));
        Assert.Equal(expected, rig.Call<bool>(cb => RemoteFileService.Instance!.uploadFile(Png, F + "up?s=1", cb)));
        var put = Assert.Single(rig.Http.Seen);
        Assert.Equal(HttpMethod.Put, put.Method);
        // The content type is the bare word "png", not "image/png".
        Assert.Equal("png", put.ContentType);
        Assert.Equal(Png, put.Body);
        if (!expected) Assert.Contains(rig.App.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(((int)status).ToString()));
    }

    [Fact]
    public void Upload_to_an_unreachable_host_reports_false()
    {
        using var rig = new ServiceRig();
        rig.Offline();
        Assert.False(rig.Call<bool>(cb => RemoteFileService.Instance!.uploadFile(Png, F + "up", cb)));
    }
}
