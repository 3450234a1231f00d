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
}
