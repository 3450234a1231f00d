using System.Text;

namespace Pelomar.Tests.Services;

/// <summary>Passes requests on to the real network handler and keeps a copy of each request body.</summary>
public sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly List<SeenRequest> seen = new();

    public IReadOnlyList<SeenRequest> Seen
    {
        get { lock (seen) return seen.ToArray(); }
    }

    public int Count => Seen.Count;

    public IEnumerable<string?> KeysSince(int index) => Seen.Skip(index).Select(s => s.Key);

    /// <summary>Whether the reply to this request is lost on its way back: the server has answered, the app meets a network failure.</summary>
    public Func<SeenRequest, bool>? LoseReply { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var seenNow = new SeenRequest(request.Method, request.RequestUri!.ToString(), request.Content?.Headers.ContentType?.ToString(), body);
        lock (seen) seen.Add(seenNow);
        var response = await base.SendAsync(request, cancellationToken);
        if (LoseReply?.Invoke(seenNow) == true)
        {
            response.Dispose();
            throw new HttpRequestException("the reply was lost on the way");
        }
        return response;
    }

    public bool AnyBodyContains(string text) => Seen.Any(s => Encoding.UTF8.GetString(s.Body).Contains(text, StringComparison.Ordinal));
}
