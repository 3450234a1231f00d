using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Pelomar.Tests.Services;

/// <summary>One request as the scripted handler saw it.</summary>
public sealed record SeenRequest(HttpMethod Method, string Url, string? ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The JSON body (dates kept as text), or null when it is not JSON.</summary>
    public JObject? Json => Pelomar.Core.Json.TryParseObject(Text);

    public string? Key => (string?)Json?["key"];
}

/// <summary>
/// An HTTP handler that answers from a script instead of the network: each request goes to the
/// reply function, which returns a response or throws (a network failure). Every request is
/// recorded, so tests can check what was sent and that nothing was.
/// </summary>
public sealed class ScriptedHandler : HttpMessageHandler
{
    private readonly List<SeenRequest> seen = new();

    public ScriptedHandler(Func<SeenRequest, Task<HttpResponseMessage>> reply) => Reply = reply;

    public ScriptedHandler(Func<SeenRequest, HttpResponseMessage> reply) => Reply = r => Task.FromResult(reply(r));

    public Func<SeenRequest, Task<HttpResponseMessage>> Reply { get; set; }

    public IReadOnlyList<SeenRequest> Seen
    {
        get { lock (seen) return seen.ToArray(); }
    }

    public IEnumerable<string?> Keys => Seen.Select(s => s.Key);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var contentType = request.Content?.Headers.TryGetValues("Content-Type", out var v) == true ? string.Join(",", v) : null;
        var r = new SeenRequest(request.Method, request.RequestUri!.ToString(), contentType, body);
        lock (seen) seen.Add(r);
        var response = await Reply(r);
        response.RequestMessage = request;
        return response;
    }

    /// <summary>A reply with the text body and the given status and media type.</summary>
    public static HttpResponseMessage Text(string body, HttpStatusCode status = HttpStatusCode.OK, string mediaType = "application/json", Encoding? encoding = null) =>
        new(status) { Content = new StringContent(body, encoding ?? new UTF8Encoding(false), mediaType) };

    /// <summary>A reply with raw bytes.</summary>
    public static HttpResponseMessage Bytes(byte[] body, HttpStatusCode status = HttpStatusCode.OK, string mediaType = "image/png")
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", mediaType);
        return new HttpResponseMessage(status) { Content = content };
    }

    /// <summary>A reply whose body breaks off after some bytes, as when the connection is reset.</summary>
    public static HttpResponseMessage ResetMidBody(string start) =>
        new(HttpStatusCode.OK) { Content = new StreamContent(new BreakingStream(Encoding.UTF8.GetBytes(start))) };

    /// <summary>Thrown by a reply function to stand for a connection that could not be made.</summary>
    public static HttpRequestException Unreachable() => new("Connection refused (127.0.0.1:9)", new System.Net.Sockets.SocketException(111));

    private sealed class BreakingStream(byte[] start) : Stream
    {
        private int position;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (position >= start.Length) throw new IOException("Connection reset by peer");
            var n = Math.Min(count, start.Length - position);
            Array.Copy(start, position, buffer, offset, n);
            position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
