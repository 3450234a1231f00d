/*
 * Checks how HttpService posts JSON and turns whatever comes back into one JObject for the
 * callback, together with logging, endpoints, threads and time limits. Most tests script the
 * transport through rig.Http, which records requests in Seen and answers through Reply; others use
 * a silent handler or a loopback socket. Connection trouble ends as code "-1" and a reply of the
 * wrong form as ERR_CODE_BAD_REPLY, so callers get an object either way. Callbacks come back on
 * the main thread, so tests that call post directly must run frames before they assert.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;
using Pelomar.Engine;
using Pelomar.Net;

namespace Pelomar.Tests.Services;

public class HttpServiceTests
{
    /// <summary>
    /// The token is a recognisable text because the logging test searches the log for it.
    /// </summary>
    private static JObject Post(ServiceRig rig, string url = ServiceRig.Base + "staff_pm.php") =>
        rig.Call<JObject>(cb => HttpService.Instance!.post(new JObject { ["key"] = "k", ["access_token"] = "secret-token" }, url, cb));

    [Fact]
    public void Request_is_indented_utf8_json_posted_with_the_json_content_type()
    {
        using var rig = new ServiceRig();
        rig.Call<JObject>(cb => HttpService.Instance!.post(new JObject { ["key"] = "k", ["name"] = "小明" }, ServiceRig.Base + "staff_pm.php", cb));
        var sent = Assert.Single(rig.Http.Seen);
        Assert.Equal(HttpMethod.Post, sent.Method);
        Assert.Equal("application/json", sent.ContentType);
        // 0xEF is the first byte of the UTF-8 byte order mark, so the body must start with the
        // JSON itself.
        Assert.NotEqual(0xEF, sent.Body[0]);
        Assert.Equal(new JObject { ["key"] = "k", ["name"] = "小明" }.ToString(Newtonsoft.Json.Formatting.Indented), sent.Text);
    }

    /// <summary>
    /// Each row gives a name, a reply, and either the expected object or a part of the error
    /// message; the other one is null. Exactly "[]" becomes an object with null data, while "[ ]"
    /// and "[1]" count as bad replies. The status does not decide: a 500 with a JSON object is
    /// passed on unchanged.
    /// </summary>
    public static TheoryData<string, Func<SeenRequest, HttpResponseMessage>, string, string?> Replies => new()
    {
        { "network failure", _ => throw ScriptedHandler.Unreachable(), "{\"code\":\"-1\",\"data\":{\"en\":\"Failed to connect to server.\"}}", null },
        { "socket reset mid-body", _ => ScriptedHandler.ResetMidBody("{\"data\":[1,2,"), "{\"code\":\"-1\",\"data\":{\"en\":\"Failed to connect to server.\"}}", null },
        { "empty array", _ => ScriptedHandler.Text("[]"), "{\"data\":null}", null },
        { "empty object", _ => ScriptedHandler.Text("{}"), "{}", null },
        { "500 with json", _ => ScriptedHandler.Text("{\"code\":50001,\"data\":{\"en\":\"Oops\"}}", HttpStatusCode.InternalServerError), "{\"code\":50001,\"data\":{\"en\":\"Oops\"}}", null },
        { "array that is not empty", _ => ScriptedHandler.Text("[1]"), null!, "JSON array" },
        { "spaced empty array", _ => ScriptedHandler.Text("[ ]"), null!, "JSON array" },
        { "html error page", _ => ScriptedHandler.Text("<html><body>502 Bad Gateway</body></html>", HttpStatusCode.BadGateway, "text/html"), null!, "could not be read (HTTP 502)" },
        { "empty body", _ => ScriptedHandler.Text(""), null!, "empty reply" },
        { "truncated json", _ => ScriptedHandler.Text("{\"data\":{\"en\":\"x\""), null!, "could not be read" },
        { "a bare string", _ => ScriptedHandler.Text("\"ok\""), null!, "JSON string" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Every_reply_reaches_the_caller_once_as_an_object(string what, Func<SeenRequest, HttpResponseMessage> reply, string? expected, string? failureText)
    {
        using var rig = new ServiceRig();
        // In the network failure row reply(r) throws before a task exists, so the error leaves
        // Reply directly and not through a faulted task.
        rig.Http.Reply = r => Task.FromResult(reply(r));
        var res = Post(rig);
        if (expected != null) Assert.True(JToken.DeepEquals(ServiceRig.Obj(expected), res), what + ": " + res);
        else
        {
            Assert.Equal(HttpService.ERR_CODE_BAD_REPLY, (string?)res["code"]);
            Assert.Contains(failureText!, HttpService.Instance!.getErrorMessage(res));
        }
        // A bad reply is an expected outcome, so it must not be logged at error level.
        Assert.DoesNotContain(rig.App.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Body_is_decoded_with_the_charset_of_its_content_type()
    {
        using var rig = new ServiceRig();
        // In Latin-1 the é is the single byte 0xE9, which is not valid UTF-8 before a quote mark,
        // so the name only survives if the declared charset is used.
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text("{\"data\":{\"en\":\"Café\"}}", encoding: Encoding.Latin1));
        Assert.Equal("Café", HttpService.Instance!.getErrorMessage(Post(rig)));
        // The text itself starts with U+FEFF, which is encoded as a byte order mark; it has to be
        // dropped for the JSON to parse.
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text("\uFEFF{\"data\":{\"en\":\"BOM\"}}", encoding: new UTF8Encoding(true)));
        Assert.Equal("BOM", HttpService.Instance!.getErrorMessage(Post(rig)));
    }

    [Fact]
    public void Replies_are_logged_unless_they_carry_a_session_token_and_requests_never_are()
    {
        using var rig = new ServiceRig();
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text("{\"data\":[\"plain reply\"]}"));
        Post(rig);
        Assert.True(rig.App.Logs.Contains("plain reply"));
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text("{\"data\":[\"https://files.test/f/1.png?e=17\u0026s=SIGNATURE\",\"http://127.0.0.1:5/files/2.png?e=1&s=SIG2\"]}"));
        Post(rig);
        Assert.True(rig.App.Logs.Contains("https://files.test/f/1.png?…"));
        Assert.True(rig.App.Logs.Contains("http://127.0.0.1:5/files/2.png?…"));
        Assert.False(rig.App.Logs.Contains("SIGNATURE") || rig.App.Logs.Contains("SIG2"));
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text("{\"data\":{\"access_token\":\"tk-very-secret\"}}"));
        Post(rig);
        Assert.False(rig.App.Logs.Contains("tk-very-secret"));
        // This covers all three posts above, as each sent the token in its body.
        Assert.False(rig.App.Logs.Contains("secret-token"));
    }

    [Fact]
    public void A_logged_reply_is_a_short_excerpt_without_passwords_digests_tokens_or_signed_links()
    {
        using var rig = new ServiceRig();
        // Each secret contains LEAK, so one search covers them all. The run of z makes the reply
        // longer than 100,000 characters.
        var reply = "{\"data\":{\"password\":\"pw-LEAK1\",\"digest\":\"dg-LEAK2\",\"token\":\"tk-LEAK3\",\"url\":\"https://files.test/a.png?s=LEAK4\",\"list\":\""
            + new string('z', 100_000) + "\"}}";
        rig.Http.Reply = _ => Task.FromResult(ScriptedHandler.Text(reply));
        Post(rig);
        // Searching for zzz finds the excerpt, which must appear in one line only and stay within
        // 600 characters.
        var line = Assert.Single(rig.App.Logs.Lines, l => l.Message.Contains("zzz"));
        Assert.InRange(line.Message.Length, 1, 600);
        Assert.DoesNotContain(rig.App.Logs.Lines, l => l.Message.Contains("LEAK"));
    }

    [Fact]
    public void Once_the_app_is_installed_no_log_line_carries_a_secret_or_runs_on()
    {
        using var app = new Pelomar.Tests.Support.AppTestHost();
        // The lines below go straight to Log and not through HttpService, so the masking and
        // shortening must come from what Install sets up.
        PelomarApp.Install(app.Host, app.Services);
        Log.Info("{\"access_token\":\"tk-LEAK1\",\"password\":\"pw-LEAK2\",\"data\":[\"http://127.0.0.1:5/f/1.png?e=1&s=LEAK3\"]}");
        Log.Warning("Authorization: Bearer LEAK4 " + new string('q', 50_000));
        Assert.DoesNotContain(app.Logs.Lines, l => l.Message.Contains("LEAK"));
        Assert.All(app.Logs.Lines, l => Assert.InRange(l.Message.Length, 1, 4200));
        Assert.True(app.Logs.Contains("http://127.0.0.1:5/f/1.png?…"));
    }

    /// <summary>
    /// Only text at data.en is used, and an empty text is returned as it is. Data of another type,
    /// or without en, gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"en\":\"Wrong password\"}}", "Wrong password")]
    [InlineData("{\"data\":{\"en\":\"\"}}", "")]
    [InlineData("{\"data\":\"text\"}", "Unknown error")]
    [InlineData("{\"data\":[\"en\"]}", "Unknown error")]
    [InlineData("{\"data\":null}", "Unknown error")]
    [InlineData("{\"data\":{\"zh\":\"x\"}}", "Unknown error")]
    [InlineData("{}", "Unknown error")]
    public void getErrorMessage_takes_data_en_or_says_unknown(string json, string expected)
    {
        using var rig = new ServiceRig();
        Assert.Equal(expected, HttpService.Instance!.getErrorMessage(ServiceRig.Obj(json)));
    }

    [Theory]
    [InlineData(0, "staff_pm.php")]
    [InlineData(4, "staff_pm.php")]
    [InlineData(5, "student_parent_pm.php")]
    [InlineData(6, "staff_pm.php")]
    public void Endpoint_follows_the_user_type_and_sign_in_always_goes_to_login(int type, string script)
    {
        using var rig = new ServiceRig();
        rig.SignInAs(type);
        rig.Call<JArray?>(cb => rig.Users.getAcademicYearList(cb));
        // Signing in again while a user type is set shows that login does not follow that type.
        rig.Call<JObject>(cb => rig.Users.login("a@b.c", "pw", false, cb));
        Assert.Equal(ServiceRig.Base + script, rig.Sent("get_aca_year_list")[0].Url);
        Assert.Equal(ServiceRig.Base + "login.php", rig.Sent("pelomar_login")[0].Url);
    }

    [Fact]
    public void Twenty_requests_in_flight_never_block_the_frame_loop()
    {
        using var rig = new ServiceRig();
        // Every reply waits for this one task, so all twenty requests stay open until SetResult is
        // called.
        var release = new TaskCompletionSource();
        rig.Http.Reply = async _ =>
        {
            await release.Task;
            return ScriptedHandler.Text("{\"data\":[]}");
        };
        var done = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        var offThread = 0;
        for (var i = 0; i < 20; i++)
            _ = HttpService.Instance!.post(new JObject { ["key"] = "k" + i }, ServiceRig.Base + "staff_pm.php", _ =>
            {
                // Both counters are plain integers, which is enough as long as callbacks run on
                // this thread; offThread records any that do not.
                if (Environment.CurrentManagedThreadId != mainThread) offThread++;
                done++;
            });

        rig.App.RunUntil(() => rig.Http.Seen.Count == 20, 10, "all twenty were sent");
        var before = rig.App.Host.FrameCount;
        var started = DateTime.UtcNow;
        rig.App.RunFrames(50);
        // The replies are still held here, so a frame loop that waited for one could not have
        // finished its fifty frames.
        Assert.Equal(before + 50, rig.App.Host.FrameCount);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        Assert.Equal(0, done);

        release.SetResult();
        rig.App.RunUntil(() => done == 20, 10, "every reply came back");
        Assert.Equal(0, offThread);
    }

    [Fact]
    public void An_operation_started_on_a_worker_thread_still_runs_and_calls_back_on_the_main_thread()
    {
        using var rig = new ServiceRig();
        rig.On("get_aca_year_list", "{\"data\":[]}");
        var users = rig.Users;
        var main = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        // The callback ignores the list and only notes its thread, which should be the one running
        // the frames and not this worker.
        var worker = new Thread(() => users.getAcademicYearList(_ => callbackThread = Environment.CurrentManagedThreadId));
        worker.Start();
        rig.App.RunUntil(() => !worker.IsAlive && callbackThread != null, 10, "the callback came");
        Assert.Equal(main, callbackThread);
    }

    [Fact]
    public void A_waiting_screen_stops_when_it_goes_while_the_request_itself_finishes()
    {
        using var rig = new ServiceRig();
        rig.App.Host.RegisterScreen("A", _ => { });
        rig.App.Host.RegisterScreen("B", _ => { });
        rig.App.Host.LoadScreenNow("A");
        var release = new TaskCompletionSource();
        rig.Http.Reply = async _ =>
        {
            await release.Task;
            return ScriptedHandler.Text("{\"data\":[{\"id\":1}]}");
        };
        rig.SignInAs(4);
        var screenCallbacks = 0;
        // Hangs under the root of screen A, so it goes away with that screen, and the operation
        // started on it should stop too.
        var screenObject = new SceneObject("Waiter", rig.App.Host.ScreenRoot);
        Operation.Start(screenObject, async () =>
        {
            await rig.Users.loadExperientialProjectList(_ => screenCallbacks++);
            // Adding 10 keeps two failures apart: 1 means the callback still ran, 10 that the code
            // after the await went on, 11 both.
            screenCallbacks += 10;
        });
        rig.App.RunUntil(() => rig.Http.Seen.Count == 1);
        // The change of screen has to fall between sending and reply, so the waiting object is
        // gone before there is anything to hand over.
        rig.App.Host.LoadScreenNow("B");
        release.SetResult();
        // The request runs on the service's object, so it still completes (its reply is logged).
        rig.App.RunUntil(() => rig.App.Logs.Contains("{\"data\":[{\"id\":1}]}"), 10, "the reply arrived");
        // Extra frames give a late callback the chance to show itself before the count is checked.
        rig.App.RunFrames(5);

        Assert.Equal(0, screenCallbacks);
        Assert.False(rig.Users.IsDestroyed);
    }
}

/// <summary>
/// Covers requests that must wait or would never finish: a server still starting, no answer at all,
/// and a body that stops partway. The exchange limit is set to a fraction of a second, far below
/// the 10 given to RunUntil, so the service has to give up by itself.
/// </summary>
public class HttpServiceTimeoutTests
{
    /// <summary>A server that accepts the request and never answers.</summary>
    private sealed class SilentHandler : HttpMessageHandler
    {
        /// <summary>
        /// An infinite delay ends only through cancellation, which throws, so only the caller can
        /// end this exchange. The throw after it is not reached, but the method needs some end
        /// without a response.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }

    [Fact]
    public void Requests_made_while_the_bundled_school_starts_wait_for_it_and_then_go_out()
    {
        using var rig = new ServiceRig();
        var starting = new TaskCompletionSource();
        // A request posted now has to wait for this task before it goes out.
        rig.App.Services.ServerReady = starting.Task;
        {
            JObject? res = null;
            HttpService.Instance!.post(new JObject { ["key"] = "k" }, ServiceRig.Base + "staff_pm.php", r => res = r);
            // Neither a request nor a callback after twenty frames shows that post is waiting, and
            // has not failed early.
            rig.App.RunFrames(20);
            Assert.Empty(rig.Http.Seen);
            Assert.Null(res);
            // A start that failed lets the request go out too; it then meets the network as it is.
            starting.SetException(new InvalidOperationException("the school did not start"));
            rig.App.RunUntil(() => res != null, 10, "the request went out once the school had started");
            Assert.Single(rig.Http.Seen);
        }
    }

    [Fact]
    public void A_request_that_never_gets_an_answer_ends_as_a_network_failure_with_one_callback()
    {
        using var rig = new ServiceRig();
        {
            rig.App.Services.Http.ExchangeTimeout = TimeSpan.FromMilliseconds(300);
            rig.App.Services.Http.Handler = new SilentHandler();
            var calls = 0;
            JObject? res = null;
            HttpService.Instance!.post(new JObject { ["key"] = "get_aca_year_list", ["access_token"] = "" }, ServiceRig.Base + "staff_pm.php", r => { calls++; res = r; });
            rig.App.RunUntil(() => calls > 0, 10, "the hanging request is given up");
            // A second callback would arrive in these frames and raise the count above 1.
            rig.App.RunFrames(5);
            Assert.Equal(1, calls);
            Assert.Equal("-1", (string?)res!["code"]);
            Assert.Equal("Failed to connect to server.", HttpService.Instance!.getErrorMessage(res));
        }
    }

    [Fact]
    public void A_reply_whose_body_stalls_after_the_headers_ends_as_a_network_failure_with_one_callback()
    {
        using var rig = new ServiceRig();
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // A real loopback server that sends the headers and the start of a longer body, then goes silent.
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[8192];
            await stream.ReadAsync(buffer);
            // The header announces 100 bytes but only 8 follow, so the client has its headers and
            // waits for the other 92.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{\"data\":"));
            // Reading on lets the server notice when the client closes: the read then returns 0 or
            // throws, and the task ends.
            try { while (await stream.ReadAsync(buffer) > 0) { } }
            catch (IOException) { /* the client gave up */ }
        });
        try
        {
            // The scripted handler would not open a connection, so the network handler is needed
            // to reach the listener.
            rig.App.Services.Http.UseDefaultHandler();
            rig.App.Services.Http.ExchangeTimeout = TimeSpan.FromMilliseconds(500);
            var calls = 0;
            JObject? res = null;
            HttpService.Instance!.post(new JObject { ["key"] = "get_aca_year_list", ["access_token"] = "" },
                $"http://127.0.0.1:{port}/php/api/staff_pm.php", r => { calls++; res = r; });
            rig.App.RunUntil(() => calls > 0, 10, "the stalled reply is given up");
            rig.App.RunFrames(5);
            Assert.Equal(1, calls);
            Assert.Equal("-1", (string?)res!["code"]);
            // The serving task can only finish once the connection is closed, so this shows that
            // the time limit also released the socket.
            Assert.True(serving.Wait(TimeSpan.FromSeconds(5)), "the server saw the connection close");
        }
        finally
        {
            listener.Stop();
        }
    }
}
