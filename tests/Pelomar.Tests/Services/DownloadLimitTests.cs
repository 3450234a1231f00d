/*
 * Runs RemoteFileService and HttpService over real loopback connections to a HostileServer and
 * checks the result, the files on disk, the log and how many body bytes the server got rid of.
 * xUnit builds a new instance for each case, so each has its own app host, data folder and byte
 * count. InitializeAsync must have started the server before a test asks it for a URL.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Tests.Support;

namespace Pelomar.Tests.Services;

/// <summary>Downloads and JSON replies from a loopback server that answers badly: nothing but a whole, sane image is cached, and no body is read past its limit.</summary>
public sealed class DownloadLimitTests : IAsyncLifetime
{
    private HostileServer server = null!;
    // Made here rather than in InitializeAsync: the host and its log belong to the test's own flow of work.
    private readonly AppTestHost app = new();

    /// <summary>
    /// Every fourth byte is alpha and stays at 255; the others run from shade to shade + 6, which
    /// is 90 to 96 by default. A shade above 249 would wrap round in the cast to byte.
    /// </summary>
    internal static byte[] SmallPng(byte shade = 90)
    {
        var tex = new Texture2D(16, 12, TextureFormat.RGBA32);
        for (var i = 0; i < tex.Data.Length; i++) tex.Data[i] = (byte)(i % 4 == 3 ? 255 : shade + i % 7);
        return ImageCodec.EncodePng(tex);
    }

    public async Task InitializeAsync()
    {
        server = await HostileServer.StartAsync(SmallPng());
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await server.DisposeAsync();
    }

    [Theory]
    [InlineData("text")]
    [InlineData("loop")]
    [InlineData("huge")]
    [InlineData("huge-chunked")]
    public void Only_a_whole_image_is_saved_and_a_huge_body_is_cut_off_at_the_limit(string path)
    {
        var remote = RemoteFileService.Instance!;
        var bad = Path.Combine(app.DataDir, "ws", "bad.png");
        Assert.Null(app.Call<byte[]?>(cb => remote.downloadAndSaveFile(server.Url(path), bad, cb), 60));
        Assert.False(File.Exists(bad));
        var good = Path.Combine(app.DataDir, "ws", "good.png");
        // One bad entry makes the whole batch report false, even beside a good one.
        Assert.False(app.Call<bool>(cb => remote.downloadAndSaveFiles([server.Url("image.png"), server.Url(path)], [good, bad], cb), 60));
        Assert.False(File.Exists(bad));

        Assert.True(app.Call<bool>(cb => remote.downloadAndSaveFiles([server.Url("image.png")], [good], cb)));
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(good)));
        // The huge bodies run to 200 MB, so a total below 64 MB shows that the client stopped
        // reading. The count includes bytes still in socket buffers, so it can exceed what the
        // client took in.
        Assert.True(server.Sent < 64L * 1024 * 1024, $"{server.Sent} bytes were sent before the download stopped");
    }

    [Fact]
    public void A_huge_json_reply_ends_in_one_failure_the_person_can_read_and_is_not_logged_whole()
    {
        var res = app.Call<JObject>(cb => HttpService.Instance!.post(new JObject { ["key"] = "x" }, server.Url("huge-json"), cb), 60);
        Assert.Equal(HttpService.ERR_CODE_BAD_REPLY, Json.Text(res["code"]));
        Assert.Contains("too large", HttpService.Instance!.getErrorMessage(res));
        Assert.True(server.Sent < 64L * 1024 * 1024, $"{server.Sent} bytes were sent before the reply was given up");
        Assert.All(app.Logs.Lines, l => Assert.True(l.Message.Length < 2000, "a log line of " + l.Message.Length + " characters"));
    }

    [Fact]
    public void A_reply_that_keeps_trickling_ends_at_the_overall_limit()
    {
        // A byte arrives every 50 ms, so a limit on silence would not end this reply; the limit on
        // the whole exchange has to.
        app.Services.Http.OverallTimeout = TimeSpan.FromSeconds(2);
        var started = DateTime.UtcNow;
        var res = app.Call<JObject>(cb => HttpService.Instance!.post(new JObject { ["key"] = "x" }, server.Url("trickle"), cb), 30);
        Assert.Equal(ConfigService.ERR_CODE_FAILED_TO_CONNECT, Json.Text(res["code"]));
        Assert.Null(app.Call<byte[]?>(cb => RemoteFileService.Instance!.downloadFileByte(server.Url("trickle"), cb), 30));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
        // Two seconds at 50 ms a byte is about 40 bytes, so more than 10 shows that a moving body
        // was cut off, not a stalled one.
        Assert.True(server.Sent > 10, "the body kept moving");
    }
}
