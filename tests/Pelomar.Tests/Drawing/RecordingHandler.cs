using System.Text;

namespace Pelomar.Tests.Drawing;

/// <summary>Passes requests on to the real network and records the "key" of every JSON request and the method of every other.</summary>
public sealed class RecordingHandler : DelegatingHandler
{
    private readonly List<string> keys = new();

    public RecordingHandler() : base(new SocketsHttpHandler()) { }

    public IReadOnlyList<string> Keys
    {
        get { lock (keys) return keys.ToArray(); }
    }

    public int Count(string key) => Keys.Count(k => k == key);

    /// <summary>Runs before each request is passed on, with its key (a test stops the server here).</summary>
    public Func<string, Task>? BeforeSend { get; set; }

    public void Clear()
    {
        lock (keys) keys.Clear();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string name = request.Method.Method;
        if (request.Method == HttpMethod.Post && request.Content != null)
        {
            var body = Encoding.UTF8.GetString(await request.Content.ReadAsByteArrayAsync(cancellationToken));
            name = (string?)Pelomar.Core.Json.TryParseObject(body)?["key"] ?? "POST";
        }
        lock (keys) keys.Add(name);
        if (BeforeSend is { } hook) await hook(name);
        return await base.SendAsync(request, cancellationToken);
    }
}
