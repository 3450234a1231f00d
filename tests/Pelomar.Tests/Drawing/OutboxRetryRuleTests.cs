using System.Net;
using Pelomar.Drawing.Outbox;
using Pelomar.Engine;
using Pelomar.Tests.Services;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>Which answers the outbox retries, which it keeps as refused, and how it backs off (scripted server replies).</summary>
public sealed class OutboxRetryRuleTests
{
    public static TheoryData<string, HttpStatusCode, string, string> Replies => new()
    {
        { "network failure", HttpStatusCode.OK, "", "retry" },
        { "HTTP 502 page", HttpStatusCode.BadGateway, "<html>bad gateway</html>", "retry" },
        { "server error envelope", HttpStatusCode.InternalServerError, "{\"code\":50000,\"data\":{\"en\":\"oops\"}}", "retry" },
        { "too many requests", HttpStatusCode.OK, "{\"code\":42900,\"data\":{\"en\":\"slow down\"}}", "retry" },
        { "reply without a code or the expected data", HttpStatusCode.OK, "{\"data\":{}}", "retry" },
        { "bad field", HttpStatusCode.OK, "{\"code\":40001,\"data\":{\"en\":\"file_size\"}}", "refused" },
        { "session not accepted", HttpStatusCode.OK, "{\"code\":40100,\"data\":{\"en\":\"sign in\"}}", "paused" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void First_step_answers(string what, HttpStatusCode status, string body, string expected)
    {
        using var rig = new ServiceRig();
        rig.App.Services.OutboxBaseDelay = TimeSpan.FromSeconds(30);
        rig.App.Services.OutboxMaxDelay = TimeSpan.FromSeconds(60);
        rig.SignInAs(UT_PARENT, 42);
        if (what == "network failure") rig.Offline();
        else rig.On("get_worksheet_file_upload_entry", _ => ScriptedHandler.Text(body, status, body.StartsWith('<') ? "text/html" : "application/json"));
        var outbox = UploadOutbox.Instance!;
        var entry = outbox.add(ImageCodec.EncodePng(new Texture2D(4, 4)), 9, 1, false)!;
        var ok = true;
        var task = Operation.Start(outbox.Owner, async () => ok = await outbox.sendNow(entry));
        rig.App.RunUntil(() => task.IsCompleted, 10, what);
        rig.App.RunFrames(30);

        Assert.False(ok);
        Assert.Equal(expected == "refused" ? "refused" : "pending", entry.state);
        Assert.Equal(expected == "retry" ? 1 : 0, entry.attempts);
        if (expected == "retry")
        {
            var wait = entry.next_attempt_ms - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            Assert.InRange(wait, 14_000, 30_000); // half to all of the first delay: jittered
        }
        // Nothing is sent again in the meantime: a refusal never, a retry not before its time, a paused account not until it signs in again.
        Assert.Single(rig.Sent("get_worksheet_file_upload_entry"));
        Assert.Equal(expected == "refused" ? 0 : 1, outbox.PendingCount());
        if (expected == "paused")
        {
            rig.SignInAs(UT_PARENT, 42, "tok-2"); // signing in again sends the page again
            rig.App.RunUntil(() => rig.Sent("get_worksheet_file_upload_entry").Count == 2, 10, "the resend after signing in");
        }
    }
    [Fact]
    public void Each_failed_attempt_doubles_the_wait_up_to_the_longest()
    {
        using var rig = new ServiceRig();
        rig.App.Services.OutboxBaseDelay = TimeSpan.FromSeconds(10);
        rig.App.Services.OutboxMaxDelay = TimeSpan.FromSeconds(50);
        rig.SignInAs(UT_PARENT, 42);
        rig.Offline();
        var outbox = UploadOutbox.Instance!;
        var entry = outbox.add(ImageCodec.EncodePng(new Texture2D(4, 4)), 9, 1, false)!;
        // The ceiling of each wait; the wait itself is jittered to between half of it and all of it.
        foreach (var (attempt, ceiling) in new[] { (1, 10_000), (2, 20_000), (3, 40_000), (4, 50_000), (5, 50_000) })
        {
            var task = Operation.Start(outbox.Owner, () => outbox.sendNow(entry));
            rig.App.RunUntil(() => task.IsCompleted, 10, "attempt " + attempt);
            Assert.Equal(attempt, entry.attempts);
            var wait = entry.next_attempt_ms - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            Assert.True(wait > ceiling / 2 - 2_000 && wait <= ceiling, $"attempt {attempt} waits {wait} ms, not {ceiling / 2} to {ceiling}");
        }
    }

    /// <summary>The saved entries of the outbox folder, by id.</summary>
    private static Dictionary<long, Newtonsoft.Json.Linq.JObject> SavedEntries(ServiceRig rig) =>
        Directory.GetFiles(Path.Combine(rig.App.DataDir, "outbox"), "*.json")
            .Select(f => Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(f)))
            .ToDictionary(o => (long)o["id"]!);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_version_of_a_redone_page_stays_a_redo(bool olderOnItsWay)
    {
        using var rig = new ServiceRig();
        rig.App.Services.OutboxBaseDelay = TimeSpan.FromSeconds(30);
        rig.App.Services.OutboxMaxDelay = TimeSpan.FromSeconds(60);
        rig.SignInAs(UT_PARENT, 42);
        var release = new TaskCompletionSource();
        rig.Http.Reply = async _ =>
        {
            await release.Task;
            throw ScriptedHandler.Unreachable();
        };
        var outbox = UploadOutbox.Instance!;
        var png = ImageCodec.EncodePng(new Texture2D(4, 4));
        var older = outbox.add(png, 9, 1, true)!;
        Task? first = null;
        if (olderOnItsWay)
        {
            first = Operation.Start(outbox.Owner, () => outbox.sendNow(older));
            rig.App.RunUntil(() => rig.Http.Seen.Count == 1, 10, "the re-done page is on its way");
        }
        // The child draws on the page again and leaves it: a plain hand-in of the same page.
        var newer = outbox.add(png, 9, 1, false)!;
        release.SetResult();
        if (first != null) rig.App.RunUntil(() => first.IsCompleted && older.attempts == 1, 10, "the re-done page's attempt failed");
        // The older version, waiting, gives way to the newer one (at once, or when the newer one goes).
        rig.App.RunUntil(() => outbox.Entries.Count == 1, 10, "the older version was replaced");
        Assert.Same(newer, Assert.Single(outbox.Entries));
        Assert.True(newer.redo);
        Assert.True((bool)Assert.Single(SavedEntries(rig)).Value["redo"]!);
    }
}
