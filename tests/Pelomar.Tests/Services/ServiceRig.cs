using System.Net;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Tests.Support;
using Pelomar.Worksheets;

namespace Pelomar.Tests.Services;

/// <summary>
/// A fresh app host whose HTTP goes to a scripted handler, with a base URL of
/// "https://school.test/php/api/". Replies are picked by the request's "key"; unscripted keys
/// answer "{}".
/// </summary>
public sealed class ServiceRig : IDisposable
{
    public const string Base = "https://school.test/php/api/";

    private readonly Dictionary<string, Func<SeenRequest, HttpResponseMessage>> byKey = new();

    public ServiceRig()
    {
        App = new AppTestHost();
        App.Services.MainUrl = Base;
        Http = new ScriptedHandler(r =>
        {
            if (r.Key is { } key && byKey.TryGetValue(key, out var f)) return f(r);
            if (Files.TryGetValue(r.Url, out var file)) return file(r);
            return r.Method == HttpMethod.Post ? ScriptedHandler.Text("{}") : ScriptedHandler.Text("missing", HttpStatusCode.NotFound, "text/plain");
        });
        App.Services.Http.Handler = Http;
    }

    public AppTestHost App { get; }

    public ScriptedHandler Http { get; }

    /// <summary>Replies for GET/PUT addresses.</summary>
    public Dictionary<string, Func<SeenRequest, HttpResponseMessage>> Files { get; } = new();

    public UserService Users => UserService.Instance!;

    public WorksheetService Worksheets => WorksheetService.Instance!;

    public GameService Game => GameService.Instance!;

    /// <summary>Answers the action with the JSON text (status 200).</summary>
    public void On(string key, string json) => byKey[key] = _ => ScriptedHandler.Text(json);

    /// <summary>Answers the action with the JSON text and an error status.</summary>
    public void On(string key, string json, HttpStatusCode status) => byKey[key] = _ => ScriptedHandler.Text(json, status);

    public void On(string key, Func<SeenRequest, HttpResponseMessage> reply) => byKey[key] = reply;

    /// <summary>Makes every request fail at the network level.</summary>
    public void Offline() => Http.Reply = _ => throw ScriptedHandler.Unreachable();

    public IReadOnlyList<SeenRequest> Sent(string key) => Http.Seen.Where(s => s.Key == key).ToArray();

    public void SignInAs(int userType, int studentId = 0, string token = "tok-1")
    {
        Users.user_type_id = userType;
        Users.student_id = studentId;
        Users.access_token = token;
    }

    public T Call<T>(Func<Action<T>, Task> start, double seconds = 10) => App.Call(start, seconds);

    public void CallSilent<T>(Func<Action<T>, Task> start) => App.CallSilent(start);

    public void Await(Func<Task> start) => App.Await(start);

    public static JObject Obj(string json) => (JObject)Pelomar.Core.Json.Parse(json);

    public void Dispose()
    {
        App.Dispose();
    }
}
