using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Net;

/// <summary>
/// The JSON request channel: posts a request object to an endpoint and hands the reply back as
/// a JSON object on the main thread, exactly once. An unreachable server, and a reply that is
/// not a JSON object, come back as failure-shaped objects rather than exceptions.
/// </summary>
public sealed class HttpService : Singleton<HttpService>
{
    /// <summary>Code of the made-up reply for a body that is not a JSON object (HTML page, empty, truncated).</summary>
    public const string ERR_CODE_BAD_REPLY = "-2";

    private const string FailedToConnect = "Failed to connect to server.";

    /// <summary>
    /// Posts the object as indented UTF-8 JSON with "Content-Type" "application/json" and calls
    /// <paramref name="a_result"/> once with the parsed reply, or with the network-failure envelope.
    /// </summary>
    public Task post(JObject post_obj, string url, Action<JObject> a_result) => ServiceOperation.Run(async () =>
    {
        // The body is written here, so the request sent is the object as it was passed in; the
        // exchange is begun on a worker: the first request of a run (the sign-in screen's, on its
        // first frame) would otherwise spend the transport's start-up on the main thread.
        var bytes = new UTF8Encoding(false).GetBytes(Json.Indented(post_obj));
        var transport = AppServices.Current.Http;
        var reply = await Task.Run(() => transport.SendAsync(() =>
        {
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }));
        a_result(Interpret(reply));
    });

    /// <summary>The text of res.data.en when there is one, otherwise "Unknown error".</summary>
    public string getErrorMessage(JObject? res)
    {
        var en = Json.Get(Json.Get(res, "data"), "en");
        return en != null ? Json.Text(en) : "Unknown error";
    }

    /// <summary>The reply made up when the server cannot be reached.</summary>
    public static JObject NetworkFailure() => Failure(ConfigService.ERR_CODE_FAILED_TO_CONNECT, FailedToConnect);

    internal static JObject Failure(string code, string en) => new()
    {
        ["code"] = code,
        ["data"] = new JObject { ["en"] = en },
    };

    private static JObject Interpret(TransferResult reply)
    {
        if (reply.TooLarge)
        {
            Log.Warning("Request failed: " + reply.NetworkError);
            return Failure(ERR_CODE_BAD_REPLY, "The school's reply was too large to read. Please try again later.");
        }
        if (reply.IsNetworkFailure)
        {
            Log.Warning("Request failed: " + reply.NetworkError);
            return NetworkFailure();
        }
        var text = HttpTransport.EncodingOf(reply.ContentType).GetString(reply.Body ?? []);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        // A reply carrying a session token is never written to the log; of others a short excerpt
        // without secrets or the signatures of file addresses.
        if (text.Contains("access_token", StringComparison.OrdinalIgnoreCase)) Log.Info("(reply with a session token, not logged)");
        else Log.Info(LogText.Excerpt(text));

        if (text == "[]") text = "{data:null}";
        if (text.Trim().Length == 0) return BadReply($"The server sent an empty reply (HTTP {reply.Status}).");
        JToken parsed;
        try { parsed = Json.Parse(text); }
        catch (Newtonsoft.Json.JsonException)
        {
            return BadReply($"The server sent a reply that could not be read (HTTP {reply.Status}).");
        }
        return parsed as JObject ?? BadReply($"The server sent a JSON {parsed.Type.ToString().ToLowerInvariant()} instead of an object (HTTP {reply.Status}).");
    }

    private static JObject BadReply(string en)
    {
        Log.Warning(en);
        return Failure(ERR_CODE_BAD_REPLY, en);
    }
}
