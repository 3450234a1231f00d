using System.Text;

namespace Pelomar.Tests.Drawing;

/// <summary>Passes requests on to the real network and records the "key" of every JSON request and the method of every other.</summary>
public sealed class RecordingHandler : DelegatingHandler
{
    private readonly List<string> keys = new();
    private readonly List<Newtonsoft.Json.Linq.JObject> bodies = new();

    public RecordingHandler() : base(new SocketsHttpHandler()) { }

    public IReadOnlyList<string> Keys
    {
        get { lock (keys) return keys.ToArray(); }
    }

    public int Count(string key) => Keys.Count(k => k == key);

    /// <summary>The JSON requests sent with this key, in order.</summary>
    public Newtonsoft.Json.Linq.JObject[] Sent(string key)
    {
        lock (keys) return bodies.Where(b => (string?)b["key"] == key).ToArray();
    }

    /// <summary>
    /// Actions to send under a key the server does not know, so the real server answers them as a
    /// school server of before their time does ("unknown action").
    /// </summary>
    public HashSet<string> Unknown { get; } = new();

    /// <summary>Runs before each request is passed on, with its key (a test stops the server here).</summary>
    public Func<string, Task>? BeforeSend { get; set; }

    public void Clear()
    {
        lock (keys)
        {
            keys.Clear();
            bodies.Clear();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string name = request.Method.Method;
        if (request.Method == HttpMethod.Post && request.Content != null)
        {
            var body = Encoding.UTF8.GetString(await request.Content.ReadAsByteArrayAsync(cancellationToken));
            var json = Pelomar.Core.Json.TryParseObject(body);
            name = (string?)json?["key"] ?? "POST";
            if (json != null) lock (keys) bodies.Add(json);
            bool unknown;
            lock (keys) unknown = Unknown.Contains(name);
            if (unknown && json != null)
            {
                var renamed = (Newtonsoft.Json.Linq.JObject)json.DeepClone();
                renamed["key"] = name + "_of_a_later_school";
                request.Content = new StringContent(renamed.ToString(Newtonsoft.Json.Formatting.None), Encoding.UTF8, request.Content.Headers.ContentType?.MediaType ?? "application/json");
            }
        }
        lock (keys) keys.Add(name);
        if (BeforeSend is { } hook) await hook(name);
        return await base.SendAsync(request, cancellationToken);
    }
}
