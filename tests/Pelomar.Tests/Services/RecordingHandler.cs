/*
 * Lists each request before it is sent, so one that then fails is recorded too. SendAsync adds
 * under a lock, and the readers work on snapshots taken under that same lock.
 */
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

    /// <summary>
    /// The index is a Count taken earlier; a request without a key yields null.
    /// </summary>
    public IEnumerable<string?> KeysSince(int index) => Seen.Skip(index).Select(s => s.Key);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Reading buffers the content, so it can still be sent afterwards.
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        lock (seen) seen.Add(new SeenRequest(request.Method, request.RequestUri!.ToString(), request.Content?.Headers.ContentType?.ToString(), body));
        return await base.SendAsync(request, cancellationToken);
    }

    public bool AnyBodyContains(string text) => Seen.Any(s => Encoding.UTF8.GetString(s.Body).Contains(text, StringComparison.Ordinal));
}
