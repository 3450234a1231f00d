using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Pelomar.Core;

namespace Pelomar.Net;

/// <summary>
/// The one HttpClient of the application (one per <see cref="AppServices"/>) and the
/// off-main-thread half of every exchange: it sends a request, reads the body up to a size limit
/// and reports the outcome as a plain record. Nothing here touches scene objects; callers await
/// the result and resume on the main thread.
/// </summary>
internal sealed class HttpTransport
{
    private readonly object Gate = new();
    private readonly AppServices app;
    private TimeSpan exchangeTimeout = TimeSpan.FromMinutes(2);
    private HttpMessageHandler handler;
    private HttpClient client;

    internal HttpTransport(AppServices app)
    {
        this.app = app;
        handler = CreateDefaultHandler();
        client = NewClient(handler);
    }

    /// <summary>The handler under the shared client; tests replace it with a scripted one.</summary>
    internal HttpMessageHandler Handler
    {
        get { lock (Gate) return handler; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                handler = value;
                client = NewClient(value);
            }
        }
    }

    internal HttpClient Client
    {
        get { lock (Gate) return client; }
    }

    /// <summary>Goes back to the real network handler.</summary>
    internal void UseDefaultHandler() => Handler = CreateDefaultHandler();

    private HttpMessageHandler CreateDefaultHandler() => new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Pooled connections are renewed now and then so a changed DNS entry is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // A server that never answers the connection attempt is reported instead of waited for forever.
        ConnectTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = ConnectWithSmallSendBuffer,
    };

    /// <summary>
    /// The socket's send buffer, in bytes. An upload counts as moving while its bytes leave the
    /// app; a large kernel buffer would swallow a whole page at once and then, on a slow link,
    /// stay silent for minutes while it drains. A small one keeps what the app sees close to
    /// what the link carries, and still fills a fast link for pages of this size.
    /// </summary>
    internal int SendBufferBytes { get; set; } = 16 * 1024;

    private async ValueTask<Stream> ConnectWithSmallSendBuffer(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = SendBufferBytes,
        };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The longest an exchange may go without progress: while the request's body is sent, each
    /// block that leaves starts it again; then for the reply's headers, and again for each block
    /// of the reply's body. Without a limit a request that hangs would keep its caller (a screen
    /// with its button disabled) waiting for good; past it the exchange is a network failure and
    /// the caller gets its one callback. A slow upload or download that keeps moving is never
    /// cut off by it.
    /// </summary>
    internal TimeSpan ExchangeTimeout
    {
        get { lock (Gate) return exchangeTimeout; }
        set
        {
            lock (Gate)
            {
                exchangeTimeout = value;
                client = NewClient(handler);
            }
        }
    }

    // The exchange's own limits (below) end it; the client's single time-out would end a slow upload that still moves.
    private static HttpClient NewClient(HttpMessageHandler h) => new(h, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The longest a reply may take from the end of the request, however steadily its body keeps arriving.</summary>
    internal static readonly TimeSpan DefaultOverallTimeout = TimeSpan.FromMinutes(5);

    private TimeSpan overallTimeout = DefaultOverallTimeout;

    /// <summary>
    /// The overall limit of one reply, counted from when the request's body has been sent: a
    /// server that keeps trickling a byte now and then never trips the no-progress limit, so this
    /// one ends it. The app's own upload is not counted: it ends when its bytes are out. Tests
    /// shorten it.
    /// </summary>
    internal TimeSpan OverallTimeout
    {
        get { lock (Gate) return overallTimeout; }
        set { lock (Gate) overallTimeout = value; }
    }

    /// <summary>The largest JSON reply read: the app's lists are a few kilobytes.</summary>
    internal const long JsonBodyLimit = 4L * 1024 * 1024;

    /// <summary>The largest file read: a page, a sticker, a photo or a portrait.</summary>
    internal const long FileBodyLimit = 24L * 1024 * 1024;

    /// <summary>
    /// Sends the request and reads the body, at most <paramref name="maxBody"/> bytes of it.
    /// Never throws: a failure at the network level (connection, name, TLS, a reset in the
    /// middle of the body, a malformed URL, a time limit) comes back as
    /// <see cref="TransferResult.NetworkError"/>, and a body over the limit as
    /// <see cref="TransferResult.TooLarge"/> without reading the rest of it.
    /// </summary>
    internal async Task<TransferResult> SendAsync(Func<HttpRequestMessage> build, TransferProgress? progress = null, long maxBody = JsonBodyLimit)
    {
        var id = app.Exchanges.Begin();
        try { return await Exchange(build, progress, maxBody).ConfigureAwait(false); }
        finally { app.Exchanges.End(id); }
    }

    private async Task<TransferResult> Exchange(Func<HttpRequestMessage> build, TransferProgress? progress, long maxBody)
    {
        // The client's own time-out ends when the headers have arrived. The idle limit also
        // covers the body: it starts again with every block received, so a slow download that
        // keeps moving finishes, while a server that stalls mid-body cannot hold the caller.
        // The overall limit ends a body that trickles for ever.
        // A bundled school still starting is waited for (however its start ended: a failed
        // start shows as the network failure the request then meets).
        var ready = app.ServerReady;
        if (!ready.IsCompleted) await Task.WhenAny(ready).ConfigureAwait(false);
        var timeout = ExchangeTimeout;
        var overall = OverallTimeout;
        using var idle = new CancellationTokenSource(timeout);
        using var whole = new CancellationTokenSource();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, whole.Token);
        var sending = 0;
        try
        {
            using var request = build();
            if (request.Content is { } content)
            {
                // Each block of the body that leaves counts as progress; the reply's own limit starts once all of it is out.
                sending = 1;
                request.Content = new ProgressContent(content, () => idle.CancelAfter(timeout), () =>
                {
                    Volatile.Write(ref sending, 0);
                    whole.CancelAfter(overall);
                });
            }
            else whole.CancelAfter(overall);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            Volatile.Write(ref sending, 0);
            var length = response.Content.Headers.ContentLength;
            if (length > maxBody)
            {
                progress?.Fail();
                return new TransferResult((int)response.StatusCode, response.ReasonPhrase, null, response.Content.Headers.ContentType,
                    TooLargeText(length.Value, maxBody), TooLarge: true);
            }
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var body = length is > 0 ? new MemoryStream((int)length.Value) : new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                idle.CancelAfter(timeout);
                if (body.Length + read > maxBody)
                {
                    // The rest is never read: disposing the response drops the connection.
                    progress?.Fail();
                    return new TransferResult((int)response.StatusCode, response.ReasonPhrase, null, response.Content.Headers.ContentType,
                        TooLargeText(body.Length + read, maxBody), TooLarge: true);
                }
                body.Write(buffer, 0, read);
                progress?.Report(body.Length, length);
            }
            if (length is { } expected && body.Length != expected)
                throw new IOException($"The connection closed after {body.Length} of {expected} bytes.");
            progress?.Finish();
            return new TransferResult((int)response.StatusCode, response.ReasonPhrase, body.ToArray(),
                response.Content.Headers.ContentType, null);
        }
        catch (Exception e)
        {
            progress?.Fail();
            var error = whole.IsCancellationRequested
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The reply took longer than {overall.TotalSeconds:0.###} s in all; the exchange was given up.")
                : idle.IsCancellationRequested && Volatile.Read(ref sending) == 1
                // Nothing left the device: a slow or broken connection, not the server, as far as the app can tell.
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Sending made no progress for {timeout.TotalSeconds:0.###} s (the connection stalled); the exchange was given up.")
                : idle.IsCancellationRequested
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"No reply arrived for {timeout.TotalSeconds:0.###} s; the exchange was given up.")
                : Describe(e);
            return new TransferResult(0, null, null, null, error);
        }
    }

    private static string TooLargeText(long seen, long max) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"The reply was larger than {max / (1024 * 1024)} MB (at least {seen} bytes); it was not read.");

    private static string Describe(Exception e)
    {
        var inner = e.GetBaseException();
        return ReferenceEquals(inner, e) || inner.Message == e.Message ? e.Message : e.Message + " " + inner.Message;
    }

    private static readonly System.Text.RegularExpressions.Regex UrlQuery = new(@"(https?://[^\s""'?#]+)[?#][^\s""']*",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>
    /// The text with the query of every web address cut off: file addresses carry their access
    /// signature there, and the log must not hand out working links.
    /// </summary>
    internal static string WithoutUrlQueries(string text)
    {
        try { return UrlQuery.Replace(text, "$1?…"); }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException) { return "(text with addresses, not logged)"; }
    }

    /// <summary>The encoding that a Content-Type's charset names, UTF-8 when it names none or one this platform lacks.</summary>
    internal static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var name = type?.CharSet?.Trim().Trim('"');
        if (string.IsNullOrEmpty(name)) return new UTF8Encoding(false);
        try { return Encoding.GetEncoding(name); }
        catch (ArgumentException) { return new UTF8Encoding(false); }
    }
}

/// <summary>
/// A request body sent in blocks, telling after each block that it left and once when all of it
/// has: the exchange's no-progress limit starts again with each.
/// </summary>
internal sealed class ProgressContent : HttpContent
{
    private const int BlockBytes = 4 * 1024;
    private readonly HttpContent inner;
    private readonly Action moved;
    private readonly Action done;

    public ProgressContent(HttpContent inner, Action moved, Action done)
    {
        this.inner = inner;
        this.moved = moved;
        this.done = done;
        foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
    {
        var bytes = await inner.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        for (var at = 0; at < bytes.Length; at += BlockBytes)
        {
            await stream.WriteAsync(bytes.AsMemory(at, Math.Min(BlockBytes, bytes.Length - at)), cancellationToken).ConfigureAwait(false);
            await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
            moved();
        }
        done();
    }

    protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        length = inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>Outcome of one HTTP exchange: the status and body, or the network-level error text.</summary>
internal sealed record TransferResult(int Status, string? Reason, byte[]? Body, MediaTypeHeaderValue? ContentType, string? NetworkError,
    bool TooLarge = false)
{
    public bool IsNetworkFailure => NetworkError != null;

    /// <summary>The error text of a failed transfer (network failure or HTTP error status), or null.</summary>
    public string? ErrorText => NetworkError ?? (Status >= 400 ? $"HTTP/1.1 {Status} {Reason}".TrimEnd() : null);
}
